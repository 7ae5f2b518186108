/*
 * Guards the cost of an idle frame: once the bench scene has settled, a hundred steps must
 * allocate no bytes on this thread and run no further layout pass.
 */
using Bivu.Bench;

namespace Bivu.Engine.Tests;

public sealed class SteadyFrameTests
{
    [Fact]
    public void SteadyFramesAllocateNothingAndSkipLayout()
    {
        var h = new Headless(1080, 2400);
        h.Register("bench", _ => EngineBenchScene.Build(h.Engine));
        h.Load("bench");
        // First-time work belongs to these frames, so it stays out of both baselines.
        h.Step(3);
        var passes = h.Engine.UI.LayoutPasses;
        Assert.True(h.Engine.RenderView.Canvases[0].Drawables.Count >= 300);

        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(passes, h.Engine.UI.LayoutPasses);
    }
}
