using System.Collections.Concurrent;
using System.Net;
using Bivu.Servers.Shared.Security;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;

namespace Bivu.Servers.Shared.Hosting;

/// <summary>
/// Keeps one client from taking the server's connections: at most so many open connections per address and in all
/// (refused ones are closed at once, before TLS), and a short idle time-out for connections that have not yet carried a
/// signed-in request, so idle strangers give their slots back within seconds. Refusals are logged at a bounded rate.
/// </summary>
public sealed class ConnectionGuard : BackgroundService
{
    private static readonly object WatchKey = new();

    private readonly object gate = new();
    private readonly Dictionary<string, int> perAddress = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<ConnectionWatch, byte> watches = new();
    private readonly RefusalLog refusals;
    private readonly int maxConnections;
    private readonly int maxPerAddress;
    private readonly long idleBeforeSignInMilliseconds;
    private int open;

    public ConnectionGuard(int maxConnections, int maxPerAddress, TimeSpan idleBeforeSignIn, RefusalLog refusals)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConnections, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPerAddress, 1);
        this.maxConnections = maxConnections;
        this.maxPerAddress = maxPerAddress;
        idleBeforeSignInMilliseconds = (long)idleBeforeSignIn.TotalMilliseconds;
        this.refusals = refusals ?? throw new ArgumentNullException(nameof(refusals));
    }

    /// <summary>Connections open now, over all addresses.</summary>
    public int Open => Volatile.Read(ref open);

    /// <summary>The connection middleware; it goes before TLS, so a refused connection costs no handshake.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = ClientAddress.Key((connection.RemoteEndPoint as IPEndPoint)?.Address);
        if (Enter(address) is { } refused)
        {
            refusals.Refused("connections", address, refused);
            // Returning without serving closes the socket at once.
            return;
        }
        var watch = new ConnectionWatch(connection);
        connection.Items[WatchKey] = watch;
        watches[watch] = 0;
        try
        {
            await next(connection);
        }
        finally
        {
            watches.TryRemove(watch, out _);
            Leave(address);
        }
    };

    /// <summary>The request middleware: marks the connection busy while a request runs on it.</summary>
    public static async Task TrackRequestAsync(HttpContext http, RequestDelegate next)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(next);
        var watch = Find(http);
        watch?.RequestStarted();
        try
        {
            await next(http);
        }
        finally
        {
            watch?.RequestEnded();
        }
    }

    /// <summary>The request carried a signed-in session: its connection may stay open idle as long as keep-alive allows.</summary>
    public static void NoteSignedIn(HttpContext http)
    {
        ArgumentNullException.ThrowIfNull(http);
        Find(http)?.SignIn();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Clamp(idleBeforeSignInMilliseconds / 4, 100, 1000)));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                var now = Environment.TickCount64;
                foreach (var watch in watches.Keys)
                    if (watch.IdleStranger(now, idleBeforeSignInMilliseconds)) watch.Close();
                refusals.Flush();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private string? Enter(string address)
    {
        lock (gate)
        {
            if (open >= maxConnections) return $"the server holds its limit of {maxConnections} connections";
            perAddress.TryGetValue(address, out var mine);
            if (mine >= maxPerAddress) return $"that address holds its limit of {maxPerAddress} connections";
            perAddress[address] = mine + 1;
            open++;
            return null;
        }
    }

    private void Leave(string address)
    {
        lock (gate)
        {
            open--;
            if (perAddress.TryGetValue(address, out var mine) && mine > 1) perAddress[address] = mine - 1;
            else perAddress.Remove(address);
        }
    }

    private static ConnectionWatch? Find(HttpContext http)
        => http.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(WatchKey, out var watch) == true ? watch as ConnectionWatch : null;

    /// <summary>What the idle check needs to know of one connection; updated by its requests on any thread.</summary>
    private sealed class ConnectionWatch(ConnectionContext connection)
    {
        private long lastActivity = Environment.TickCount64;
        private int running;
        private int signedIn;
        private int closing;

        public void RequestStarted() => Interlocked.Increment(ref running);

        public void RequestEnded()
        {
            Volatile.Write(ref lastActivity, Environment.TickCount64);
            Interlocked.Decrement(ref running);
        }

        public void SignIn() => Volatile.Write(ref signedIn, 1);

        public bool IdleStranger(long now, long limit)
            => Volatile.Read(ref signedIn) == 0 && Volatile.Read(ref running) == 0 && now - Volatile.Read(ref lastActivity) >= limit
                && Volatile.Read(ref closing) == 0;

        public void Close()
        {
            if (Interlocked.Exchange(ref closing, 1) == 0) connection.Abort(new ConnectionAbortedException("Idle before signing in."));
        }
    }
}
