namespace Bivu.Servers.Shared.Security;

/// <summary>
/// Counts failed logins per account and per client address in a fixed window; past the limit logins are refused unchecked.
/// A try is counted when it begins, so guesses sent all at once cannot slip past the limit while the slow hash runs;
/// a try that succeeds or is never checked is given back.
/// </summary>
public sealed class LoginThrottle
{
    private readonly object gate = new();
    private readonly Dictionary<string, Window> accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Window> addresses = new(StringComparer.Ordinal);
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

    /// <summary>Takes one try for the account and the address; false, taking nothing, when either has none left in its window.</summary>
    public bool TryBegin(string account, string address)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            if (Count(accounts, account, now) >= perAccount || Count(addresses, address, now) >= perAddress) return false;
            Add(accounts, account, now);
            Add(addresses, address, now);
            if (accounts.Count + addresses.Count > 100_000) Sweep(now);
            return true;
        }
    }

    /// <summary>A successful login clears the account's count and gives the address its try back (one address may try many accounts).</summary>
    public void Succeeded(string account, string address)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            accounts.Remove(account);
            GiveBack(addresses, address, now);
        }
    }

    /// <summary>A try that never reached the password check counts for neither.</summary>
    public void Abandoned(string account, string address)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            GiveBack(accounts, account, now);
            GiveBack(addresses, address, now);
        }
    }

    private int Count(Dictionary<string, Window> map, string key, DateTimeOffset now)
        => map.TryGetValue(key, out var w) && now - w.Start < length ? w.Failures : 0;

    private void Add(Dictionary<string, Window> map, string key, DateTimeOffset now)
        => map[key] = map.TryGetValue(key, out var w) && now - w.Start < length ? w with { Failures = w.Failures + 1 } : new Window(now, 1);

    private void GiveBack(Dictionary<string, Window> map, string key, DateTimeOffset now)
    {
        if (!map.TryGetValue(key, out var w) || now - w.Start >= length) return;
        if (w.Failures <= 1) map.Remove(key);
        else map[key] = w with { Failures = w.Failures - 1 };
    }

    // Bounds memory under a flood of distinct names or addresses.
    private void Sweep(DateTimeOffset now)
    {
        foreach (var map in new[] { accounts, addresses })
            foreach (var key in map.Where(pair => now - pair.Value.Start >= length).Select(pair => pair.Key).ToList())
                map.Remove(key);
    }

    private sealed record Window(DateTimeOffset Start, int Failures);
}
