namespace Bivu.Rules;

/// <summary>The eight kinds of challenge round; world rounds start at 2 (world slot = value − 2).</summary>
public enum CompanionChallengeKind
{
    /// <summary>Catch the shining stars.</summary>
    StarCatch = 0,

    /// <summary>Find the three pairs of cards.</summary>
    MemoryPairs = 1,

    /// <summary>Three-step clue adventure.</summary>
    Adventure = 2,

    /// <summary>Side-view volleyball against the coach.</summary>
    Volleyball = 3,

    /// <summary>Search for the light spirit on a 3 × 3 board.</summary>
    SpiritFind = 4,

    /// <summary>Turn three tiles to the target pattern.</summary>
    PatternPuzzle = 5,

    /// <summary>Tap six beats in time.</summary>
    Rhythm = 6,

    /// <summary>Place three coloured props in the garden.</summary>
    Workshop = 7,
}
