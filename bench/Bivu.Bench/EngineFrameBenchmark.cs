using BenchmarkDotNet.Attributes;
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Bench;

/// <summary>One steady headless frame of an interface of about 300 elements (nothing changes, so no layout runs).</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private Headless headless = null!;
    private Text counter = null!;
    private string[] captions = [];
    private int tick;

    /// <summary>Builds the scene and runs it until it is steady.</summary>
    [GlobalSetup]
    public void Setup()
    {
        headless = new Headless(1080, 2400);
        headless.Register("bench", _ => EngineBenchScene.Build(headless.Engine));
        headless.Load("bench");
        headless.Step(3);
        counter = headless.Find("Panel 0").FindDescendant("Real count")!.GetComponent<Text>()!;
        captions = ["인사  1", "인사  2"];
    }

    /// <summary>One frame: input, updates, routines, late updates, layout check, render view check.</summary>
    [Benchmark]
    public void SteadyFrame()
    {
        headless.Clock.Advance(Headless.FrameSeconds);
        headless.Engine.Step();
    }

    /// <summary>One frame in which a single label changes (its text is re-laid, every rectangle recomputed).</summary>
    [Benchmark]
    public void FrameWithOneLabelChange()
    {
        counter.Content = captions[tick++ & 1];
        headless.Clock.Advance(Headless.FrameSeconds);
        headless.Engine.Step();
    }
}
