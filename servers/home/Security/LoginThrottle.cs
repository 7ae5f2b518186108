using System.Collections.Concurrent;

namespace Bivu.Servers.Home.Security;

/// <summary>Counts failed logins per account and per client address in a fixed window; past the limit logins are refused unchecked.</summary>
internal sealed class LoginThrottle
{
    private readonly ConcurrentDictionary<string, Window> accounts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Window> addresses = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private readonly TimeSpan length;
    private readonly int perAccount;
    private readonly int perAddress;

    public LoginThrottle(TimeProvider time, TimeSpan length, int perAccount, int perAddress)
    {
        this.time = time;
        this.length = length;
        this.perAccount = perAccount;
        this.perAddress = perAddress;
    }

    public bool IsBlocked(string account, string address)
    {
        var now = time.GetUtcNow();
        return Count(accounts, account, now) >= perAccount || Count(addresses, address, now) >= perAddress;
    }

    public void RecordFailure(string account, string address)
    {
        var now = time.GetUtcNow();
        Add(accounts, account, now);
        Add(addresses, address, now);
        if (accounts.Count + addresses.Count > 100_000) Sweep(now);
    }

    /// <summary>A successful login clears the account's count, not the address's (one address may try many accounts).</summary>
    public void RecordSuccess(string account) => accounts.TryRemove(account, out _);

    private int Count(ConcurrentDictionary<string, Window> map, string key, DateTimeOffset now)
        => map.TryGetValue(key, out var w) && now - w.Start < length ? w.Failures : 0;

    private void Add(ConcurrentDictionary<string, Window> map, string key, DateTimeOffset now)
        => map.AddOrUpdate(key, _ => new Window(now, 1),
            (_, w) => now - w.Start < length ? w with { Failures = w.Failures + 1 } : new Window(now, 1));

    // Bounds memory under a flood of distinct names or addresses.
    private void Sweep(DateTimeOffset now)
    {
        foreach (var map in new[] { accounts, addresses })
            foreach (var pair in map)
                if (now - pair.Value.Start >= length) map.TryRemove(pair.Key, out _);
    }

    private sealed record Window(DateTimeOffset Start, int Failures);
}
