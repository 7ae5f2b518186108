using BenchmarkDotNet.Attributes;
using Bivu.Engine;
using Bivu.Play;
using Bivu.Rules;
using Bivu.Scenes;

namespace Bivu.Bench;

/// <summary>
/// One frame of the play scene while a round runs: the star catch (the most sprites, a falling star laid out
/// every frame) and the volleyball court (three bodies moved every frame). Each iteration starts a fresh round
/// and runs ten seconds of frames, well inside either round.
/// </summary>
[MemoryDiagnoser]
public class ChallengeFrameBenchmark
{
    private Headless headless = null!;
    private BivuChallengeScreens screens = null!;

    /// <summary>The round being played.</summary>
    [Params(CompanionChallengeKind.StarCatch, CompanionChallengeKind.Volleyball)]
    public CompanionChallengeKind Kind { get; set; }

    /// <summary>Builds the play scene the program opens, with every round open.</summary>
    [GlobalSetup]
    public void Setup()
    {
        headless = new Headless(420, 840);
        SceneCatalog.Load(headless, SceneCatalog.DefaultScene);
        screens = headless.Find("BIVU Companion Play").GetComponent<BivuCompanionPlayController>()!.ChallengeScreens!;
        screens.OpenAll = true;
        screens.UtcNow = static () => new DateTime(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>A fresh round, a few frames in.</summary>
    [IterationSetup]
    public void StartRound()
    {
        screens.StartChallenge(Kind);
        headless.Step(3);
    }

    /// <summary>One frame: input, updates, the round tick and page refresh, layout.</summary>
    [Benchmark]
    [InvocationCount(600)]
    public void RoundFrame()
    {
        headless.Clock.Advance(Headless.FrameSeconds);
        headless.Engine.Step();
    }
}
