using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Bivu.Servers.Home.Tests.Support;
using Xunit.Abstractions;

namespace Bivu.Servers.Home.Tests;

public sealed class ConnectionTests(ITestOutputHelper output)
{
    private static readonly IPAddress Hoarder = IPAddress.Parse("127.0.0.2");

    [Fact]
    public async Task OneAddressHoldingAThousandConnectionsLeavesTheOthersServed()
    {
        const int attempted = 1000;
        using var dir = new TempDir();
        var logs = new CollectingLogs();
        await using var server = await TestServers.StartAsync(new HomeServerOptions { DataDirectory = dir.Path, Port = 0, PasswordIterations = 1000, LoggerProvider = logs });
        var port = new Uri(server.Origin).Port;
        using var member = new HomeClient(server);
        Assert.True(await member.LoginAsync());
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        // The member polls from 127.0.0.1 all the while another address opens a thousand connections and holds them.
        var served = 0;
        var failed = 0;
        var slowest = TimeSpan.Zero;
        using var flooding = new CancellationTokenSource();
        var polls = Task.Run(async () =>
        {
            while (!flooding.IsCancellationRequested || served < 15)
            {
                var clock = Stopwatch.StartNew();
                var status = (await member.StateAsync()).Status;
                if (clock.Elapsed > slowest) slowest = clock.Elapsed;
                if (status == 200) served++;
                else failed++;
            }
        });

        var sockets = new List<Socket>();
        try
        {
            for (var batch = 0; batch < attempted; batch += 100)
                sockets.AddRange((await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => RawPeer.ConnectAsync(Hoarder, port, timeout.Token)))).OfType<Socket>());
            // The kernel completes connections the server has not yet taken up; on a busy machine it gets to the last of them late.
            var limit = new HomeServerOptions { DataDirectory = "x" }.MaxConnectionsPerAddress;
            var held = sockets.Count;
            for (var look = 0; look < 50 && held > limit; look++)
            {
                await Task.Delay(100, timeout.Token);
                held = sockets.Count(s => !RawPeer.IsClosedByServer(s));
            }
            // While the hoard stands, newcomers (each on a connection of its own) still sign in and read.
            var newcomers = await Task.WhenAll(Enumerable.Range(0, 15).Select(async _ =>
            {
                using var newcomer = new HomeClient(server);
                return await newcomer.LoginAsync() && (await newcomer.StateAsync()).Status == 200;
            }));
            await flooding.CancelAsync();
            await polls.WaitAsync(timeout.Token);

            output.WriteLine($"{Hoarder} tried {attempted} connections and held {held}; meanwhile 127.0.0.1 was served {served} of {served + failed} state reads "
                + $"on an open connection (the slowest in {slowest.TotalMilliseconds:F0} ms) and {newcomers.Count(n => n)} of {newcomers.Length} newcomers signed in and read");
            Assert.InRange(held, 1, limit);
            Assert.Equal(0, failed);
            Assert.All(newcomers, Assert.True);
            // Every refusal was counted, but only a line or two reached the log.
            var refusalLines = logs.Lines.Count(l => l.StartsWith("Bivu.Servers.Refusals", StringComparison.Ordinal));
            output.WriteLine($"{refusalLines} refusal line(s) in the log");
            Assert.InRange(refusalLines, 1, 3);
            Assert.Contains(logs.Lines, l => l.Contains($"from {Hoarder}", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
    }

    [Fact]
    public async Task IdleStrangersAreClosedSoonWhileSignedInClientsStay()
    {
        using var dir = new TempDir();
        await using var server = await TestServers.StartAsync(new HomeServerOptions
        {
            DataDirectory = dir.Path, Port = 0, PasswordIterations = 1000, IdleBeforeSignIn = TimeSpan.FromSeconds(1),
        });
        var port = new Uri(server.Origin).Port;
        using var member = new HomeClient(server);
        Assert.True(await member.LoginAsync());
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        using var silent = await RawPeer.ConnectAsync(Hoarder, port, timeout.Token);
        await using var http2 = await RawPeer.TlsAsync((await RawPeer.ConnectAsync(Hoarder, port, timeout.Token))!, SslApplicationProtocol.Http2, timeout.Token);
        await RawPeer.Http2PrefaceAsync(http2, timeout.Token);
        await using var anonymous = await RawPeer.TlsAsync((await RawPeer.ConnectAsync(Hoarder, port, timeout.Token))!, SslApplicationProtocol.Http11, timeout.Token);
        Assert.Equal(200, await RawPeer.GetAsync(anonymous, "/api/csrf", null, timeout.Token));
        await using var signedIn = await RawPeer.TlsAsync((await RawPeer.ConnectAsync(Hoarder, port, timeout.Token))!, SslApplicationProtocol.Http11, timeout.Token);
        Assert.Equal(200, await RawPeer.GetAsync(signedIn, "/api/ar/state", member.Cookie, timeout.Token));
        // Someone who fetched a token and then types a password for a while.
        using var typist = new HomeClient(server);
        Assert.Equal(200, (await typist.CsrfAsync()).Status);

        // Strangers: silent TCP, an HTTP/2 connection that only said hello, and one that fetched a token and went quiet.
        Assert.True(await RawPeer.WaitForCloseAsync(http2, TimeSpan.FromSeconds(15)));
        Assert.True(await RawPeer.WaitForCloseAsync(anonymous, TimeSpan.FromSeconds(15)));
        Assert.True(RawPeer.IsClosedByServer(silent!));
        // The signed-in connection outlives them and still serves.
        Assert.Equal(200, await RawPeer.GetAsync(signedIn, "/api/ar/state", member.Cookie, timeout.Token));
        // The typist's connection went with them; the client notices and signs in on a new one.
        Assert.Equal(200, (await typist.PostLoginAsync(TestServers.User, TestServers.Password)).Status);
    }

    [Fact]
    public async Task AnonymousSessionsAreBoundedPerAddressAndInAll()
    {
        using var dir = new TempDir();
        var time = new ManualTime();
        await using var server = await TestServers.StartAsync(new HomeServerOptions
        {
            DataDirectory = dir.Path, Port = 0, PasswordIterations = 1000, Time = time,
            AnonymousSessionsPerAddress = 5, MaxAnonymousSessions = 20, AnonymousSessionLifetime = TimeSpan.FromMinutes(10),
        });
        var flooders = Enumerable.Range(0, 6).Select(_ => new HomeClient(server, Hoarder)).ToList();
        var others = Enumerable.Range(1, 30).Select(i => new HomeClient(server, IPAddress.Parse($"127.0.1.{i}"))).ToList();
        try
        {
            for (var i = 0; i < 5; i++) Assert.Equal(200, (await flooders[i].CsrfAsync()).Status);
            var refused = await flooders[5].CsrfAsync();
            Assert.Equal(429, refused.Status);
            Assert.Empty(refused.SetCookies);
            Assert.Equal(TimeSpan.FromMinutes(2), refused.Headers.RetryAfter!.Delta);       // one session's worth of the allowance
            time.Advance(TimeSpan.FromMinutes(2));
            Assert.Equal(200, (await flooders[5].CsrfAsync()).Status);

            // Thirty addresses, one session each: the table keeps the newest 20, and the newest can still log in.
            foreach (var other in others)
            {
                time.Advance(TimeSpan.FromMilliseconds(1));
                Assert.Equal(200, (await other.CsrfAsync()).Status);
            }
            Assert.Equal(20, await AnonymousRows(dir.Path));
            Assert.Equal(200, (await others[^1].PostLoginAsync(TestServers.User, TestServers.Password)).Status);
            time.Advance(TimeSpan.FromSeconds(2));          // past the cache's second: the oldest were trimmed for good
            Assert.Equal(403, (await others[0].PostLoginAsync(TestServers.User, TestServers.Password)).Status);
        }
        finally
        {
            foreach (var client in flooders.Concat(others)) client.Dispose();
        }
    }

    private static Task<long> AnonymousRows(string data)
        => SqliteFile.CountAsync(Path.Combine(data, "home.db"), "SELECT COUNT(*) FROM sessions WHERE member_id IS NULL");
}
