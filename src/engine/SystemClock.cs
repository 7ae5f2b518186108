/*
 * Measures seconds from its own construction, so wall-clock changes don't affect it.
 */
using System.Diagnostics;

namespace Bivu.Engine;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>
    /// Zero point of Seconds, in raw Stopwatch ticks; each instance has its own.
    /// </summary>
    private readonly long start = Stopwatch.GetTimestamp();

    /// <inheritdoc/>
    public double Seconds => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
