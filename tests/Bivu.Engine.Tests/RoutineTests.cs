/*
 * Checks how routines started on a component wait, nest and stop, and how the engine clock scales
 * time. Frames advance only through Step, with a chosen length where time matters, so each
 * resumption falls on a known frame. Routines report through captured variables or shared lists
 * that the test reads afterwards.
 */
using System.Collections;

namespace Bivu.Engine.Tests;

public sealed class RoutineTests
{
    private sealed class Host : Component
    {
    }

    private static (Headless H, Host Host) Make()
    {
        var h = new Headless();
        var host = h.Engine.CreateObject("host").AddComponent<Host>();
        return (h, host);
    }

    /// <summary>
    /// A frame of -1 means the wait never ended. At half speed each 0.1 s frame adds only 0.05 s of
    /// scaled time, so 0.5 s takes ten frames; twenty are run to leave room.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 5, 5)]   // normal speed: 0.5 s is five frames of 0.1 s for both
    [InlineData(0.5f, 10, 5)]  // half speed: the scaled wait takes twice as long, the real one not
    [InlineData(0f, -1, 5)]    // stopped clock: the scaled wait never ends
    public void ScaledWaitsFollowTimeScaleRealWaitsDoNot(float scale, int scaledFrame, int realFrame)
    {
        var (h, host) = Make();
        h.Engine.Time.TimeScale = scale;
        var scaledAt = -1;
        var realAt = -1;
        // Captured by both callbacks, which read it when they run, so it must hold the number of
        // the frame being stepped.
        var frame = 0;
        host.StartRoutine(Wait(new WaitForSeconds(0.5), () => scaledAt = frame));
        host.StartRoutine(Wait(new WaitForSecondsRealtime(0.5), () => realAt = frame));

        for (frame = 1; frame <= 20; frame++)
        {
            h.Step(1, 0.1);
        }

        Assert.Equal(scaledFrame, scaledAt);
        Assert.Equal(realFrame, realAt);

        static IEnumerator Wait(object wait, Action done)
        {
            yield return wait;
            done();
        }
    }

    /// <summary>
    /// StartRoutine runs at once up to the first real wait, hence two entries at frame 0. When the
    /// inner routine ends, the outer one goes on in the same frame, without losing one.
    /// </summary>
    [Fact]
    public void NullWaitsOneFrameAndNestedRoutinesRunInPlace()
    {
        var (h, host) = Make();
        var log = new List<string>();
        host.StartRoutine(Outer(log, h));
        Assert.Equal(["outer start@0", "inner@0"], log);
        h.Step();
        h.Step();
        Assert.Equal(["outer start@0", "inner@0", "inner again@1", "outer end@1", "last@2"], log);

        static IEnumerator Outer(List<string> log, Headless h)
        {
            log.Add("outer start@" + h.Engine.Time.FrameCount);
            yield return Inner(log, h);
            log.Add("outer end@" + h.Engine.Time.FrameCount);
            yield return null;
            log.Add("last@" + h.Engine.Time.FrameCount);
        }

        static IEnumerator Inner(List<string> log, Headless h)
        {
            log.Add("inner@" + h.Engine.Time.FrameCount);
            yield return null;
            log.Add("inner again@" + h.Engine.Time.FrameCount);
        }
    }

    [Fact]
    public void StoppedOrDeactivatedRoutinesNeverResume()
    {
        var (h, host) = Make();
        var ticks = new int[2];
        var first = host.StartRoutine(Count(ticks, 0));
        var other = h.Engine.CreateObject("other").AddComponent<Host>();
        other.StartRoutine(Count(ticks, 1));
        h.Step(2);

        host.StopRoutine(first);
        other.GameObject.SetActive(false);
        h.Step(3);

        Assert.Equal([3, 3], ticks); // first run + two frames, then nothing
        // Count loops forever, so only StopRoutine can have made it done.
        Assert.True(first.IsDone);

        static IEnumerator Count(int[] ticks, int i)
        {
            while (true)
            {
                ticks[i]++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// The refused -1 leaves the scale at 0.25, so each 0.2 s frame counts as 0.05 s of game time:
    /// after four frames, 0.2 s scaled against 0.8 s real.
    /// </summary>
    [Fact]
    public void TimeReportsScaledAndUnscaledDeltas()
    {
        var h = new Headless();
        h.Engine.Time.TimeScale = 0.25f;
        h.Engine.Time.TimeScale = -1f; // refused
        h.Step(4, 0.2);

        var t = h.Engine.Time;
        Assert.Equal(4, t.FrameCount);
        Assert.Equal(0.2f, t.UnscaledDeltaTime, 5);
        Assert.Equal(0.05f, t.DeltaTime, 5);
        Assert.Equal(0.2, t.GameTime, 5);
        Assert.Equal(0.8, t.RealtimeSinceStartup, 5);
    }
}
