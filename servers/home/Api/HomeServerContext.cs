using Bivu.Servers.Home.Security;
using Bivu.Servers.Home.Storage;

namespace Bivu.Servers.Home.Api;

/// <summary>What the endpoints share: settings, store, throttle and the decoy hash.</summary>
internal sealed class HomeServerContext
{
    private long nextPurge;

    public HomeServerContext(HomeServerOptions options, IHomeStore store)
    {
        Options = options;
        Store = store;
        Throttle = new LoginThrottle(options.Time, options.ThrottleWindow, options.MaxFailuresPerAccount, options.MaxFailuresPerAddress);
        DecoyHash = PasswordHashing.Hash(Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)), options.PasswordIterations);
    }

    public HomeServerOptions Options { get; }

    public IHomeStore Store { get; }

    public LoginThrottle Throttle { get; }

    public string DecoyHash { get; }

    /// <summary>Slow hashes run at most this many at a time, so a burst of logins cannot take every core.</summary>
    public SemaphoreSlim PasswordChecks { get; } = new(Math.Max(2, Environment.ProcessorCount / 2));

    public long Now => Options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Drops expired sessions at most once a minute, so unused anonymous sessions do not pile up.</summary>
    public async Task PurgeSometimesAsync(CancellationToken ct)
    {
        var now = Now;
        var due = Interlocked.Read(ref nextPurge);
        if (now < due || Interlocked.CompareExchange(ref nextPurge, now + 60_000, due) != due) return;
        await Store.PurgeExpiredSessionsAsync(now, ct);
    }
}
