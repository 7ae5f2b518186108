using System.Diagnostics;

namespace Bivu.Servers.Shared.Security;

/// <summary>How the login throttle counts.</summary>
/// <param name="FailuresBeforeDelay">Wrong passwords one address may send for one account before each further try waits.</param>
/// <param name="FailuresPerAddressBeforeDelay">Wrong passwords one address may send over all accounts before its tries wait.</param>
/// <param name="FirstDelay">The first wait; it doubles with every further failure.</param>
/// <param name="LongestDelay">The wait never grows beyond this.</param>
/// <param name="Memory">Failures are forgotten this long after the last one.</param>
public sealed record LoginThrottleSettings(int FailuresBeforeDelay, int FailuresPerAddressBeforeDelay, TimeSpan FirstDelay, TimeSpan LongestDelay, TimeSpan Memory);

/// <summary>Whether a login may go on to the password check.</summary>
public enum LoginAdmissionStatus
{
    /// <summary>Go on; report the verdict on the attempt.</summary>
    Admitted = 0,
    /// <summary>Too many failures: the next try is allowed after <see cref="LoginAdmission.RetryAfter"/>.</summary>
    Delayed = 1,
    /// <summary>Other tries still being checked hold every slot, and did not finish in time.</summary>
    Busy = 2,
}

/// <summary>The throttle's answer: admitted with an attempt to settle, delayed with the wait, or busy.</summary>
public readonly record struct LoginAdmission(LoginAdmissionStatus Status, TimeSpan RetryAfter, LoginAttempt? Attempt);

/// <summary>One admitted try. Report <see cref="Succeeded"/> or <see cref="Failed"/>; disposing it unreported counts it for nothing.</summary>
public sealed class LoginAttempt : IDisposable
{
    private readonly LoginThrottle throttle;
    private readonly string account;
    private readonly string address;
    private int settled;

    internal LoginAttempt(LoginThrottle throttle, string account, string address)
    {
        this.throttle = throttle;
        this.account = account;
        this.address = address;
    }

    /// <summary>The right password: the account's count from this address starts again.</summary>
    public void Succeeded()
    {
        if (Interlocked.Exchange(ref settled, 1) == 0) throttle.Settle(account, address, LoginVerdict.Succeeded);
    }

    /// <summary>A wrong password (or unknown account): counted for the account and the address.</summary>
    public void Failed()
    {
        if (Interlocked.Exchange(ref settled, 1) == 0) throttle.Settle(account, address, LoginVerdict.Failed);
    }

    /// <summary>A try that never reached a verdict (a fault, a client gone) costs nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref settled, 1) == 0) throttle.Settle(account, address, LoginVerdict.Abandoned);
    }
}

internal enum LoginVerdict
{
    Succeeded = 0,
    Failed = 1,
    Abandoned = 2,
}

/// <summary>
/// Counts wrong passwords per account and address, and per address, with growing waits instead of a lock: one device's
/// failures never hold back another device, and the right password works again as soon as the wait has passed.
/// Tries still being checked take slots from what is left before the wait begins, so guesses sent all at once get no
/// more checks than the limit; a try beyond the free slots waits for one to settle instead of being refused, so
/// logins with the right password sent together all go through.
/// </summary>
public sealed class LoginThrottle
{
    private const int SweepAbove = 50_000;
    private const int MaxEntries = 200_000;

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> pairs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> addresses = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private readonly LoginThrottleSettings settings;
    private TaskCompletionSource settledSignal = NewSignal();

    public LoginThrottle(TimeProvider time, LoginThrottleSettings settings)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.FailuresBeforeDelay < 1 || settings.FailuresPerAddressBeforeDelay < 1) throw new ArgumentOutOfRangeException(nameof(settings));
        this.time = time;
        this.settings = settings;
    }

    /// <summary>The wait after <paramref name="failures"/> failures against a limit of <paramref name="limit"/>; zero below it.</summary>
    public TimeSpan DelayAfter(int failures, int limit)
    {
        if (failures < limit) return TimeSpan.Zero;
        var doublings = failures - limit;
        if (doublings >= 30) return settings.LongestDelay;
        var delay = settings.FirstDelay * (1L << doublings);
        return delay < settings.LongestDelay ? delay : settings.LongestDelay;
    }

    /// <summary>
    /// Admits a try for the account from the address, waiting up to <paramref name="wait"/> (real time) while other tries
    /// being checked hold the free slots.
    /// </summary>
    public async Task<LoginAdmission> EnterAsync(string account, string address, TimeSpan wait, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(account);
        ArgumentNullException.ThrowIfNull(address);
        var pairKey = account + "\n" + address;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Task settledOnce;
            lock (gate)
            {
                var now = time.GetUtcNow();
                var pair = Get(pairs, pairKey);
                var mine = Get(addresses, address);
                var pairState = Check(pair, settings.FailuresBeforeDelay, now, out var pairWait);
                var addressState = Check(mine, settings.FailuresPerAddressBeforeDelay, now, out var addressWait);
                if (pairState == Slot.Delayed || addressState == Slot.Delayed)
                {
                    Drop(pairs, pairKey, pair);
                    Drop(addresses, address, mine);
                    return new LoginAdmission(LoginAdmissionStatus.Delayed, pairWait > addressWait ? pairWait : addressWait, null);
                }
                if (pairState == Slot.Free && addressState == Slot.Free)
                {
                    pair.InFlight++;
                    mine.InFlight++;
                    return new LoginAdmission(LoginAdmissionStatus.Admitted, TimeSpan.Zero, new LoginAttempt(this, pairKey, address));
                }
                settledOnce = settledSignal.Task;
            }
            var left = wait - clock.Elapsed;
            if (left <= TimeSpan.Zero) return new LoginAdmission(LoginAdmissionStatus.Busy, TimeSpan.Zero, null);
            try
            {
                await settledOnce.WaitAsync(left, ct);
            }
            catch (TimeoutException)
            {
                return new LoginAdmission(LoginAdmissionStatus.Busy, TimeSpan.Zero, null);
            }
        }
    }

    internal void Settle(string pairKey, string address, LoginVerdict verdict)
    {
        TaskCompletionSource done;
        lock (gate)
        {
            var now = time.GetUtcNow();
            var pair = Get(pairs, pairKey);
            var mine = Get(addresses, address);
            pair.InFlight = Math.Max(0, pair.InFlight - 1);
            mine.InFlight = Math.Max(0, mine.InFlight - 1);
            switch (verdict)
            {
                case LoginVerdict.Failed:
                    Fail(pair, settings.FailuresBeforeDelay, now);
                    Fail(mine, settings.FailuresPerAddressBeforeDelay, now);
                    break;
                case LoginVerdict.Succeeded:
                    pair.Failures = 0;
                    pair.NotBefore = DateTimeOffset.MinValue;
                    // One address may hold several accounts: a success earns back one failure, not all of them.
                    mine.Failures = Math.Max(0, mine.Failures - 1);
                    if (mine.Failures < settings.FailuresPerAddressBeforeDelay) mine.NotBefore = DateTimeOffset.MinValue;
                    break;
            }
            Drop(pairs, pairKey, pair);
            Drop(addresses, address, mine);
            if (pairs.Count + addresses.Count > SweepAbove) Sweep(now);
            done = settledSignal;
            settledSignal = NewSignal();
        }
        done.TrySetResult();
    }

    private void Fail(Entry entry, int limit, DateTimeOffset now)
    {
        entry.Failures = entry.Failures == int.MaxValue ? int.MaxValue : entry.Failures + 1;
        entry.LastFailure = now;
        if (entry.Failures >= limit) entry.NotBefore = now + DelayAfter(entry.Failures, limit);
    }

    private Slot Check(Entry entry, int limit, DateTimeOffset now, out TimeSpan wait)
    {
        wait = TimeSpan.Zero;
        if (entry.Failures > 0 && entry.InFlight == 0 && now - entry.LastFailure >= settings.Memory)
        {
            entry.Failures = 0;
            entry.NotBefore = DateTimeOffset.MinValue;
        }
        if (now < entry.NotBefore)
        {
            wait = entry.NotBefore - now;
            return Slot.Delayed;
        }
        // Past the limit, one try at a time: its verdict decides whether the next one waits again.
        var capacity = entry.Failures < limit ? limit - entry.Failures : 1;
        return entry.InFlight < capacity ? Slot.Free : Slot.Full;
    }

    private static Entry Get(Dictionary<string, Entry> map, string key)
    {
        if (!map.TryGetValue(key, out var entry))
        {
            entry = new Entry();
            map[key] = entry;
        }
        return entry;
    }

    private static void Drop(Dictionary<string, Entry> map, string key, Entry entry)
    {
        if (entry.Failures == 0 && entry.InFlight == 0) map.Remove(key);
    }

    // Bounds memory under a flood of distinct names or addresses: forgotten entries first, then those not yet waiting.
    private void Sweep(DateTimeOffset now)
    {
        foreach (var map in new[] { pairs, addresses })
            foreach (var key in map.Where(p => p.Value.InFlight == 0 && now - p.Value.LastFailure >= settings.Memory).Select(p => p.Key).ToList())
                map.Remove(key);
        if (pairs.Count + addresses.Count <= MaxEntries) return;
        foreach (var map in new[] { pairs, addresses })
            foreach (var key in map.Where(p => p.Value.InFlight == 0 && now >= p.Value.NotBefore).Select(p => p.Key).ToList())
                map.Remove(key);
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private enum Slot
    {
        Free = 0,
        Full = 1,
        Delayed = 2,
    }

    private sealed class Entry
    {
        public int Failures;
        public int InFlight;
        public DateTimeOffset LastFailure;
        public DateTimeOffset NotBefore = DateTimeOffset.MinValue;
    }
}
