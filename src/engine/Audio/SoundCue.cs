namespace Bivu.Engine.Audio;

/// <summary>The short sounds of the game: one for each kind of thing a player does or earns.</summary>
public enum SoundCue
{
    /// <summary>A button pressed that has no sound of its own.</summary>
    Tap = 0,

    /// <summary>Greeting the companion.</summary>
    Greet = 1,

    /// <summary>A snack: three little munches.</summary>
    Snack = 2,

    /// <summary>Jumping together.</summary>
    Hop = 3,

    /// <summary>A care action finished.</summary>
    CareDone = 4,

    /// <summary>Stars added to the star total.</summary>
    StarEarned = 5,

    /// <summary>A falling star caught in the star round.</summary>
    StarCaught = 6,

    /// <summary>A memory card turned over.</summary>
    CardFlip = 7,

    /// <summary>Two memory cards that match.</summary>
    PairMatched = 8,

    /// <summary>A right answer in a world round.</summary>
    Right = 9,

    /// <summary>A wrong answer, a mismatch or a lost beat: gentle, never harsh.</summary>
    Wrong = 10,

    /// <summary>The companion's spark hits the coach.</summary>
    DuelHit = 11,

    /// <summary>The companion is hit.</summary>
    DuelHurt = 12,

    /// <summary>A spark blocked by a guard.</summary>
    DuelGuard = 13,

    /// <summary>Gathering energy.</summary>
    Focus = 14,

    /// <summary>A round or duel won.</summary>
    Win = 15,

    /// <summary>A round or duel that ended without a win: kind, not sad.</summary>
    TryAgain = 16,

    /// <summary>A new level reached.</summary>
    LevelUp = 17,

    /// <summary>A decoration or room theme unlocked.</summary>
    Unlock = 18,

    /// <summary>A beat of the rhythm round.</summary>
    Beat = 19,

    /// <summary>A beat tapped in time.</summary>
    BeatHit = 20,

    /// <summary>A decoration or room theme put on.</summary>
    Equip = 21,

    /// <summary>A jump in volleyball.</summary>
    Jump = 22,

    /// <summary>The ball returned in volleyball.</summary>
    BallHit = 23,

    /// <summary>A point scored in volleyball.</summary>
    Point = 24,

    /// <summary>An AR photo taken.</summary>
    Shutter = 25,
}
