namespace Bivu.Engine;

/// <summary>Yield from a routine to wait this many seconds of real time, regardless of the time scale; the instance can be reused.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Creates a wait of the given real seconds.</summary>
    public WaitForSecondsRealtime(double seconds) => Seconds = seconds;

    /// <summary>Real seconds to wait.</summary>
    public double Seconds { get; }
}
