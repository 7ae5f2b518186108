namespace Bivu.Engine;

/// <summary>A clock that moves only when told to, for tests and benchmarks.</summary>
public sealed class FakeClock : IClock
{
    private double seconds;

    /// <inheritdoc/>
    public double Seconds => Volatile.Read(ref seconds);

    /// <summary>Moves the clock forward; negative or non-finite amounts are ignored.</summary>
    public void Advance(double delta)
    {
        if (double.IsFinite(delta) && delta > 0)
        {
            Volatile.Write(ref seconds, seconds + delta);
        }
    }
}
