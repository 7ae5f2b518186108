using Bivu.Engine;
using Bivu.Rules;
using Bivu.Scenes;

namespace Bivu.Play.Tests;

/// <summary>The play scene in a headless engine with a fixed day and a fixed round clock.</summary>
internal sealed class ChallengeRig
{
    // 2026-12-23 00:00 UTC; its ticks' low 32 bits seed every round.
    public static readonly DateTime RoundClock = new(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc);

    public const int Day = 20261223;

    private BivuCompanionPlayController? shell;

    public ChallengeRig(bool openAll)
    {
        H = new Headless(420, 840);
        H.Register("BivuCompanionPlay", _ =>
        {
            var context = new SceneContext(H.Engine, new SceneOptions(), output: TextWriter.Null, error: TextWriter.Null);
            shell = CompanionPlayScene.Compose(context).Controller;
            shell.DayToday = () => Day;
        });
        H.Load("BivuCompanionPlay");
        Screens = Shell.ChallengeScreens!;
        Screens.OpenAll = openAll;
        Screens.UtcNow = () => RoundClock;
    }

    public static int Seed => unchecked((int)RoundClock.Ticks);

    public Headless H { get; }

    public BivuCompanionPlayController Shell => shell!;

    public BivuChallengeScreens Screens { get; }

    public CompanionGame Game => Shell.Game!;

    public CompanionProgress Record => Game.Progress;

    public CompanionProgress? Saved => CompanionProgressJson.Read(H.Engine.Settings.GetString(CompanionProgressJson.StorageKey, ""));

    public string Outcome => H.TextOf("Challenge outcome") ?? "";

    public bool Running => Game.Challenge is { Completed: false };

    /// <summary>Opens a round the way a child does: the home buttons for the everyday rounds, the world cards for the others.</summary>
    public void Open(CompanionChallengeKind kind)
    {
        switch (kind)
        {
            case CompanionChallengeKind.StarCatch:
                Assert.True(H.Click("Star catch"));
                break;
            case CompanionChallengeKind.MemoryPairs:
                Assert.True(H.Click("Memory pairs"));
                break;
            default:
                Assert.True(H.Click("Worlds"));
                int world = Array.Find(new[] { 0, 1, 2, 4, 5, 6 }, w => BivuChallengeScreens.WorldRound(w) == kind);
                Assert.True(H.Click(BivuChallengeScreens.WorldNames[world]));
                break;
        }

        Assert.Equal("challenge", Shell.Page);
        Assert.True(Running);
    }

    /// <summary>Steps frames until the round is over (bounded by the round's own length).</summary>
    public void RunOut()
    {
        for (int i = 0; i < 200 * 60 && Game.Challenge is not null; i++)
        {
            H.Step();
        }

        Assert.Null(Game.Challenge);
    }
}
