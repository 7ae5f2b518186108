namespace Bivu.Servers.Shared.Security;

/// <summary>
/// A token bucket per client address: <c>capacity</c> at once, refilled evenly over <c>refill</c>. Used where each request
/// costs the server something lasting (an anonymous session row), so one address cannot spend it for everyone.
/// </summary>
public sealed class AddressBudget
{
    private const int SweepAbove = 50_000;

    private readonly object gate = new();
    private readonly Dictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private readonly double capacity;
    private readonly double perTick;

    public AddressBudget(TimeProvider time, int capacity, TimeSpan refill)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(refill, TimeSpan.Zero);
        this.time = time;
        this.capacity = capacity;
        perTick = capacity / (double)refill.Ticks;
    }

    /// <summary>Takes one unit for the address; false, with how long until one is back, when it has none.</summary>
    public bool TryTake(string address, out TimeSpan wait)
    {
        ArgumentNullException.ThrowIfNull(address);
        var now = time.GetUtcNow().UtcTicks;
        lock (gate)
        {
            if (!buckets.TryGetValue(address, out var bucket))
            {
                if (buckets.Count >= SweepAbove) Sweep(now);
                bucket = new Bucket { Tokens = capacity, At = now };
                buckets[address] = bucket;
            }
            bucket.Tokens = Math.Min(capacity, bucket.Tokens + Math.Max(0, now - bucket.At) * perTick);
            bucket.At = now;
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                wait = TimeSpan.Zero;
                return true;
            }
            wait = TimeSpan.FromTicks((long)Math.Ceiling((1 - bucket.Tokens) / perTick));
            return false;
        }
    }

    // A full bucket holds nothing worth remembering; past four times the sweep size every address starts afresh.
    private void Sweep(long now)
    {
        foreach (var key in buckets.Where(p => p.Value.Tokens + (now - p.Value.At) * perTick >= capacity).Select(p => p.Key).ToList())
            buckets.Remove(key);
        if (buckets.Count >= 4 * SweepAbove) buckets.Clear();
    }

    private sealed class Bucket
    {
        public double Tokens;
        public long At;
    }
}
