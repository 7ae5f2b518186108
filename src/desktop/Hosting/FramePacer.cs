using System.Diagnostics;

namespace Bivu.Desktop.Hosting;

/// <summary>
/// Holds the frame loop to a steady rate by sleeping until each frame's start time. Start times are fixed steps
/// apart, not measured from the last wake-up, so a sleep that oversleeps by a fraction of a millisecond shortens the
/// next wait instead of slowing the rate; a loop that falls more than one frame behind starts counting afresh.
/// </summary>
internal sealed class FramePacer
{
    private readonly long step;
    private long next;

    /// <summary>Paces at the given number of frames per second.</summary>
    public FramePacer(double framesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(framesPerSecond, 0);
        step = Math.Max(1, (long)Math.Round(Stopwatch.Frequency / framesPerSecond));
    }

    /// <summary>Frames per second this pacer holds to.</summary>
    public double Rate => Stopwatch.Frequency / (double)step;

    /// <summary>Waits until the next frame may start.</summary>
    public void Wait()
    {
        long now = Stopwatch.GetTimestamp();
        if (next == 0 || now - next > step)
        {
            next = now + step;
            return;
        }

        // Whole milliseconds only: waking a little early costs nothing, since the next start stays where it was.
        long left = next - now;
        int milliseconds = (int)(left * 1000 / Stopwatch.Frequency);
        if (milliseconds > 0)
        {
            Thread.Sleep(milliseconds);
        }

        next += step;
    }
}
