using BenchmarkDotNet.Attributes;
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Bench;

/// <summary>One steady headless frame of an interface of about 300 elements (nothing changes, so no layout runs).</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private Headless headless = null!;

    /// <summary>Builds the scene and runs it until it is steady.</summary>
    [GlobalSetup]
    public void Setup()
    {
        headless = new Headless(1080, 2400);
        headless.Register("bench", _ => EngineBenchScene.Build(headless.Engine));
        headless.Load("bench");
        headless.Step(3);
    }

    /// <summary>One frame: input, updates, routines, late updates, layout check, render view check.</summary>
    [Benchmark]
    public void SteadyFrame()
    {
        headless.Clock.Advance(Headless.FrameSeconds);
        headless.Engine.Step();
    }
}
