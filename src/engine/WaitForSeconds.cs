namespace Bivu.Engine;

/// <summary>Yield from a routine to wait this many seconds of scaled game time; the instance can be reused.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Creates a wait of the given scaled seconds.</summary>
    public WaitForSeconds(double seconds) => Seconds = seconds;

    /// <summary>Scaled seconds to wait.</summary>
    public double Seconds { get; }
}
