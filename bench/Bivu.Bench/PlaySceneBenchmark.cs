using BenchmarkDotNet.Attributes;
using Bivu.Engine;
using Bivu.Scenes;
using Bivu.Visual;

namespace Bivu.Bench;

/// <summary>The full play scene: a steady headless frame (tick, breathing, halo, AR check, layout check) and building one companion body.</summary>
[MemoryDiagnoser]
public class PlaySceneBenchmark
{
    private Headless headless = null!;

    /// <summary>Builds the play scene the program opens and runs it until it is steady.</summary>
    [GlobalSetup]
    public void Setup()
    {
        headless = new Headless(420, 840);
        SceneCatalog.Load(headless, SceneCatalog.DefaultScene);
        headless.Step(10);
    }

    /// <summary>One steady frame of the home page with the companion breathing on the stage.</summary>
    [Benchmark]
    public void SteadyFrame()
    {
        headless.Clock.Advance(Headless.FrameSeconds);
        headless.Engine.Step();
    }

    /// <summary>Builds one companion body (three meshes, four materials, the rig) and releases it.</summary>
    [Benchmark]
    public void BuildCompanionBody()
    {
        var go = headless.Engine.CreateObject("Bench body");
        go.SetActive(false);
        var body = go.AddComponent<BivuProceduralVisual>();
        body.EnsureVisuals();
        headless.Engine.DestroyImmediate(go);
    }
}
