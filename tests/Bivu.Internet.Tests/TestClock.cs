namespace Bivu.Internet.Tests;

/// <summary>The client's clock, moved only by the test.</summary>
internal sealed class TestClock
{
    private long ticks;

    public TimeSpan Now() => TimeSpan.FromTicks(Interlocked.Read(ref ticks));

    public void Advance(double seconds) => Interlocked.Add(ref ticks, TimeSpan.FromSeconds(seconds).Ticks);
}
