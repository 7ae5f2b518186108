/*
 * Drives the game in a headless scene, clicking buttons by name and stepping frames, and compares
 * the exact ordered list of cues on the silent sink with the list expected. In the two table tests
 * the moment's name alone chooses the starting state, the clicks and the time stepped, so the
 * names in a table and in its switch must agree. The sink is cleared once the setup is done, so
 * the sounds of getting there do not count. The other two tests feed a friend match from scripted
 * client states, and follow the sound panel's choices into the settings store and back.
 */
using Bivu.Engine;
using Bivu.Engine.Audio;
using Bivu.Rules;
using static Bivu.Engine.Audio.SoundCue;

namespace Bivu.Play.Tests;

/// <summary>Which moment of play makes which sound, heard on the silent sink of a headless scene.</summary>
public sealed class SoundCueTests
{
    /// <summary>
    /// Parts of these names are tested as well as the whole: "duel", "coach", "AR", "muted",
    /// "whole" and "greet that" each switch on a setup step or the longer wait. Rewording a name
    /// can therefore change what its row does.
    /// </summary>
    public static TheoryData<string, SoundCue[]> HomeAndDuel => new()
    {
        { "greet pressed", [Greet] },
        { "snack pressed", [Snack] },
        { "jump together pressed", [Hop] },
        { "a whole first greet", [Greet, CareDone, StarEarned] },    // the star is announced after the chime
        { "greet that reaches level 2", [Greet, CareDone, StarEarned, LevelUp] },
        { "greet that earns the third star", [Greet, CareDone, StarEarned, Unlock] },
        { "care with AR on and no marker", [Wrong] },
        { "a button without a sound of its own", [Tap] },
        { "a decoration put on", [Equip] },
        { "spark into the coach's focus", [DuelHit] },
        { "guard while the coach gathers", [Tap] },
        { "focus while the coach gathers", [Focus] },
        { "guard against the coach's spark", [DuelGuard] },
        { "focus into the coach's spark", [DuelHurt] },
        { "a won duel", [DuelHit, DuelGuard, DuelHit, Focus, DuelHit, Win, StarEarned, Unlock] },   // three stars open a decoration
        { "a lost duel", [Focus, DuelHurt, DuelHurt, TryAgain, StarEarned] },
        { "anything while muted", [] },
    };

    /// <summary>
    /// Each name is used twice, first to pick the kind of round and then to pick the action. The
    /// second switch has no default, so a name it does not know would act on nothing and compare
    /// against an empty sink.
    /// </summary>
    public static TheoryData<string, SoundCue[]> Rounds => new()
    {
        { "a star caught", [StarCaught] },
        { "a memory card turned", [CardFlip] },
        { "two cards that differ", [CardFlip, Wrong] },
        { "two cards that match", [CardFlip, PairMatched] },
        { "the right bridge", [Right] },
        { "a wrong bridge", [Wrong] },
        { "a pattern check that fails", [Wrong] },
        { "a prop placed", [Equip] },
        { "the rhythm round's first beats", [Beat, Beat, Beat] },    // a count-in tick, then beats 0 and 1
        { "a beat tapped in time", [BeatHit] },
        { "a tap between beats", [Wrong] },
        { "a volleyball jump", [Jump] },
        { "a round won", [Right, Right, Right, Win] },
        { "a round not won", [TryAgain] },
    };

    [Theory]
    [MemberData(nameof(HomeAndDuel))]
    public void HomeAndDuelMomentsPlayTheirSounds(string moment, SoundCue[] expected)
    {
        // Records that stand one greet short of the event: 19 points before level 2, and 2 stars
        // before the third. careMask 6 is 4 + 2, which leaves its lowest bit clear. Null means a
        // start with no saved record.
        var record = moment switch
        {
            "greet that reaches level 2" => new CompanionProgress { proficiencyXp = 19 },
            "greet that earns the third star" => new CompanionProgress { stars = 2, careMask = 6 },
            "a decoration put on" => new CompanionProgress { stars = 3 },
            _ => null,
        };
        var rig = new PlayRig(saved: record is null ? null : CompanionProgressJson.Write(record));
        var h = rig.Driver;
        var sink = (SilentAudioSink)h.Engine.Sound.Sink;
        // Covers the rows about the coach's single moves and the two whole duels. Both clicks come
        // before the sink is cleared, so their sounds stay out of the result.
        if (moment.Contains("duel") || moment.Contains("coach"))
        {
            Assert.True(h.Click("AI 코치"));
            Assert.True(h.Click("Start duel"));
        }

        // The search minds upper and lower case, so only "care with AR on and no marker" gets
        // here.
        if (moment.Contains("AR"))
        {
            rig.StartArWithoutMarker();
        }

        if (moment.Contains("muted"))
        {
            h.Engine.Sound.Settings = h.Engine.Sound.Settings with { Muted = true };
        }

        // From here on only the sounds of the moment itself are recorded.
        sink.Clear();
        switch (moment)
        {
            // Both rows press the same button. With AR running and no marker the press is refused,
            // so Wrong is expected in place of Greet.
            case "greet pressed":
            case "care with AR on and no marker":
                Assert.True(h.Click("Greet"));
                break;
            case "snack pressed":
                Assert.True(h.Click("Snack"));
                break;
            case "jump together pressed":
                Assert.True(h.Click("Jump together"));
                break;
            case "a button without a sound of its own":
                Assert.True(h.Click("Worlds"));
                break;
            case "a decoration put on":
                Assert.True(h.Click("내 방"));
                // Opening the room is only the way there, so its sound is dropped. The record's
                // three stars are what make the decoration available to put on.
                sink.Clear();
                Assert.True(h.Click("Decoration 1"));
                break;
            case "spark into the coach's focus":
                Assert.True(h.Click("Spark"));
                break;
            case "guard while the coach gathers":
                Assert.True(h.Click("Guard"));
                break;
            case "focus while the coach gathers":
                Assert.True(h.Click("Focus"));
                break;
            // The coach focuses first and sparks second, so one Focus is spent to reach the spark
            // and its cue is cleared. The second click is the answer under test.
            case "guard against the coach's spark":
            case "focus into the coach's spark":
                Assert.True(h.Click("Focus"));
                sink.Clear();
                Assert.True(h.Click(moment.StartsWith("guard") ? "Guard" : "Focus"));
                break;
            case "a won duel":
                // Coach 0 plays focus, spark, spark, guard, spark: it ends at 0 health against our 2.
                foreach (var move in new[] { "Spark", "Guard", "Spark", "Focus", "Spark" })
                {
                    Assert.True(h.Click(move));
                }

                break;
            case "a lost duel":
                // The coach's first three moves are focus, spark, spark. The first Focus is
                // therefore free and the next two are hurt, which already ends the duel.
                foreach (var move in new[] { "Focus", "Focus", "Focus" })
                {
                    Assert.True(h.Click(move));
                }

                break;
            case "anything while muted":
                // Unmuted, these two clicks give Greet and Tap in the rows above, so an empty list
                // shows that muting silences both.
                Assert.True(h.Click("Greet"));
                Assert.True(h.Click("Worlds"));
                break;
            // Serves the three greets that are heard to their end: the whole first one, the one
            // that reaches level 2 and the one that earns the third star.
            default:
                Assert.True(h.Click("Greet"));
                break;
        }

        // Six seconds let the late cues arrive, such as CareDone and StarEarned after a greet, or
        // Win after the last move. The other rows get 0.1 s, so "greet pressed" ends before its
        // CareDone and holds Greet alone. The coach's single moves lack the word "duel" and take
        // the short wait too.
        h.StepSeconds(moment.Contains("whole") || moment.Contains("greet that") || moment.Contains("duel") ? 6 : 0.1);
        Assert.Equal(expected, sink.Played);
    }

    [Theory]
    [MemberData(nameof(Rounds))]
    public void RoundMomentsPlayTheirSounds(string moment, SoundCue[] expected)
    {
        // The arms are tried from the top and Rhythm takes what is left, which is the three rows
        // about beats. A new row that matches no arm would open a rhythm round.
        var kind = moment switch
        {
            "a star caught" or "a round not won" => CompanionChallengeKind.StarCatch,
            _ when moment.Contains("card") => CompanionChallengeKind.MemoryPairs,
            _ when moment.Contains("bridge") => CompanionChallengeKind.Adventure,
            _ when moment.Contains("pattern") => CompanionChallengeKind.PatternPuzzle,
            "a prop placed" => CompanionChallengeKind.Workshop,
            _ when moment.Contains("volleyball") => CompanionChallengeKind.Volleyball,
            "a round won" => CompanionChallengeKind.SpiritFind,
            _ => CompanionChallengeKind.Rhythm,
        };
        var rig = new ChallengeRig(openAll: true);
        var h = rig.H;
        rig.Open(kind);
        var sink = (SilentAudioSink)h.Engine.Sound.Sink;
        sink.Clear();
        // A card's position is the index and its face is the value. This holds because the round
        // is dealt from the same seed.
        var faces = ChildPlayer.MemoryFaces(ChallengeRig.Seed);
        switch (moment)
        {
            case "a star caught":
                // The star's button can be clicked only while it is active, so frames are stepped
                // up to that moment.
                while (!h.IsActive("반짝 별"))
                {
                    h.Step();
                }

                Assert.True(h.Click("반짝 별"));
                break;
            case "a memory card turned":
                Assert.True(h.Click("기억 카드 0"));
                break;
            case "two cards that differ":
                // The first card of face 0 and the first of face 1 can never be a pair.
                Assert.True(h.Click("기억 카드 " + Array.IndexOf(faces, 0)));
                Assert.True(h.Click("기억 카드 " + Array.IndexOf(faces, 1)));
                break;
            case "two cards that match":
                // The first and last positions of face 0 are the two cards of one pair.
                Assert.True(h.Click("기억 카드 " + Array.IndexOf(faces, 0)));
                Assert.True(h.Click("기억 카드 " + Array.LastIndexOf(faces, 0)));
                break;
            case "the right bridge":
            case "a wrong bridge":
                // "a wrong bridge" does not contain "right", so it takes choice 0.
                Assert.True(h.Click("World choice " + (moment.Contains("right") ? 1 : 0)));   // the first clue is 달
                break;
            case "a pattern check that fails":
                // The check is pressed before any tile has been touched, so the pattern is not yet
                // solved.
                Assert.True(h.Click("World check"));
                break;
            case "a prop placed":
                Assert.True(h.Click("World tile 0"));
                break;
            case "the rhythm round's first beats":
                // The sink is not cleared again, because the ticks themselves are the cues under
                // test. Two seconds must hold exactly three of them.
                h.StepSeconds(2);
                break;
            case "a beat tapped in time":
                // The tap comes 0.05 s after beat 0, close enough to count. Clearing first drops
                // the ticks heard on the way, so BeatHit stands alone.
                h.StepSeconds(RhythmRound.BeatAt(0) + 0.05);
                sink.Clear();
                Assert.True(h.Click("리듬 톡"));
                break;
            case "a tap between beats":
                // At 1.4 s the round is between two beats and outside the time allowed around
                // either, so the tap counts as a miss.
                h.StepSeconds(1.4);
                sink.Clear();
                Assert.True(h.Click("리듬 톡"));
                break;
            case "a volleyball jump":
                Assert.True(h.Click("배구 점프"));
                break;
            case "a round won":
                ChildPlayer.Play(rig, kind, win: true);
                break;
            case "a round not won":
                rig.RunOut();
                break;
        }

        Assert.Equal(expected, sink.Played);
    }

    /// <summary>
    /// Each state put on the client has a higher Revision than the one before, and frames are
    /// stepped after it so the page takes it in before the next replaces it. The cues come from the
    /// change between states: Playing after Hosting gives Right, and a newly resolved turn gives
    /// the cue of its two moves.
    /// </summary>
    [Fact]
    public void AFriendMatchIsHeardFromTheFriendsArrivalToItsEnd()
    {
        var client = new ScriptedInternetClient { IsAuthenticated = true };
        using var p = new FriendPlayer(c => c.InternetClient = client);
        p.Click("게임 로비");
        var sink = (SilentAudioSink)p.Driver.Engine.Sound.Sink;
        p.Click("New game room");
        client.State = new Bivu.Friends.FriendMatchState { Status = Bivu.Friends.FriendMatchStatus.Hosting, Revision = 1 };
        p.Driver.Step(2);
        // Opening the room and waiting in it are not part of the match, so their sounds are
        // dropped.
        sink.Clear();

        client.State = new Bivu.Friends.FriendMatchState { Status = Bivu.Friends.FriendMatchStatus.Playing, Revision = 2, Turn = 1 };
        p.Driver.Step(2);
        client.State = new Bivu.Friends.FriendMatchState
        {
            Status = Bivu.Friends.FriendMatchStatus.Playing, Revision = 3, Turn = 2, LastResolvedTurn = 1,
            LastOwnMove = CompanionMove.Guard, LastPeerMove = CompanionMove.Spark,
        };
        p.Driver.Step(2);
        // This one state brings both a newly resolved turn and the result. Spark into focus must
        // be heard as DuelHit before Win.
        client.State = new Bivu.Friends.FriendMatchState
        {
            Status = Bivu.Friends.FriendMatchStatus.Completed, Revision = 4, Turn = 5, LastResolvedTurn = 2, Result = CompanionResult.Won,
            LastOwnMove = CompanionMove.Spark, LastPeerMove = CompanionMove.Focus, LastPeerDamage = 3, OwnHp = 6, PeerHp = 0,
        };
        // One second is enough for Win to follow the hit, and short enough that the confetti is
        // still in the air.
        p.Driver.StepSeconds(1);
        Assert.Equal([Right, DuelGuard, DuelHit, Win], sink.Played);
        Assert.True(p.Controller.Celebration!.ConfettiFalling);
    }

    /// <summary>
    /// The panel's choices must reach the store and a later start. The first and last rigs share
    /// one store for that, while the rig in between has settings of its own.
    /// </summary>
    [Fact]
    public void TheRhythmRoundHoldsTheMusicBackAndTheSoundPanelKeepsItsChoices()
    {
        var store = new Bivu.Engine.Services.MemorySettingsStore();
        var rig = new PlayRig(settings: store);
        var h = rig.Driver;
        var sink = (SilentAudioSink)h.Engine.Sound.Sink;
        Assert.True(sink.MusicPlaying);

        Assert.True(h.Click("Sound"));
        Assert.True(h.IsActive("Sound settings"));
        Assert.Equal("소리 크기 4 / 5", rig.Text("Sound level"));
        Assert.True(h.Click("Softer"));
        Assert.True(h.Click("Softer"));
        Assert.True(h.Click("Music"));
        Assert.False(sink.MusicPlaying);
        // The button names what the next press will do, so with the music off it offers to turn it
        // on.
        Assert.Equal("음악 켜기", rig.Text("Music"));
        Assert.True(h.Click("Mute"));
        Assert.Equal("소리 켜기", rig.Text("Mute"));
        // Two presses of Softer took the level from 4 to 2. Muting keeps that level and only adds
        // the mark for off.
        Assert.Equal("소리 크기 2 / 5 · 꺼짐", rig.Text("Sound level"));
        // The three values are muted, level 2 and music off, read back from the stored text.
        Assert.Equal(new SoundSettings(true, 2, false), SoundSettings.Parse(store.GetString(SoundSettings.Key)));
        Assert.True(h.Click("Sound close"));
        Assert.False(h.IsActive("Sound settings"));

        // A new start reads the choices back; the music waits while a rhythm round plays its beat.
        var again = new ChallengeRig(openAll: true);
        // This rig was not given the store, so its music is on. Without that, the silence during
        // the round would prove nothing.
        Assert.True(again.H.Engine.Sound.Settings.Music);
        var music = (SilentAudioSink)again.H.Engine.Sound.Sink;
        again.Open(CompanionChallengeKind.Rhythm);
        again.H.Step();
        Assert.False(music.MusicPlaying);
        Assert.True(again.H.Click("도전 그만하기"));
        // Leaving the round brings the music back at once, with no frame stepped in between.
        Assert.True(music.MusicPlaying);
        Assert.Equal(new SoundSettings(true, 2, false), new PlayRig(settings: store).Driver.Engine.Sound.Settings);
    }
}
