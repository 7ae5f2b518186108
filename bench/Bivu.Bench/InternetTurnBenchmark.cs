using BenchmarkDotNet.Attributes;
using Bivu.Friends;
using Bivu.Internet;
using Bivu.Internet.Tests;
using Bivu.Rules;
using Bivu.Servers.Practice;
using Bivu.Servers.Practice.Tests.Support;

namespace Bivu.Bench;

/// <summary>
/// One internet turn between two clients of the reference practice service on loopback HTTPS: both commit, each
/// reveals once its reads show the reveal phase, both see the resolved turn. Each client's clock moves on by the read
/// pace (0.7 s) whenever an answer arrives, so the next read is due as soon as the last one is in: the app's pacing is
/// left out, its requests are not. Beside it,
/// the service's own round trips for a turn: both commits, then both reveals, sent by a bare HTTP client.
/// One operation is one turn; an iteration plays a fresh five-turn room.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class InternetTurnBenchmark
{
    private const int Turns = 5;
    private const string Password = PracticeClient.TestPassword;

    private readonly TestClock[] clocks = [new(), new()];
    private string data = "";
    private RunningPracticeServer? server;
    private CountingHandler.Counter requests = new();
    private InternetFriendMatchClient[] clients = [];
    private PracticeClient[] bare = [];
    private HttpClient? http;
    private string bareRoom = "";
    private long turnsPlayed;

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        data = Path.Combine(Path.GetTempPath(), "bivu-bench-" + Guid.NewGuid().ToString("N"));
        server = await PracticeServerHost.StartAsync(new PracticeServerOptions { DataDirectory = data, AuthorityKeyDirectory = Path.Combine(data, "authority-key"), Port = 0, PasswordIterations = 1000, MaxRoomsPerWindow = 1_000_000 });
        var port = new Uri(server.Origin).Port;
        clients = new InternetFriendMatchClient[2];
        for (var i = 0; i < 2; i++)
        {
            await server.AddPlayerAsync("client-" + i, null, Password);
            var clock = clocks[i];
            clients[i] = new InternetFriendMatchClient(
                () => new CountingHandler(PracticeNetwork.Redirect(AuthorityHandler.Create(server.AuthorityCertificate), port), requests, clock), clock.Now);
            var result = await clients[i].AuthenticateAsync(InternetFriendMatchClient.OfficialOrigin, "client-" + i, Password, CancellationToken.None);
            if (result != InternetSignInResult.Authenticated) throw new InvalidOperationException(result.ToString());
        }

        http = new HttpClient(AuthorityHandler.Create(server.AuthorityCertificate)) { Timeout = TimeSpan.FromSeconds(30) };
        bare = new PracticeClient[2];
        for (var i = 0; i < 2; i++)
        {
            await server.AddPlayerAsync("bare-" + i, null, Password);
            bare[i] = new PracticeClient(server.Origin, http);
            if (!await bare[i].SignInAsync("bare-" + i)) throw new InvalidOperationException("sign-in failed");
        }
    }

    [IterationSetup(Target = nameof(InternetTurn))]
    public void NewClientRoom()
    {
        var (creator, joiner) = (clients[0], clients[1]);
        creator.Leave();
        joiner.Leave();
        Until(() => Both(s => s.Status == FriendMatchStatus.Cancelled));
        if (creator.Create(18743) is null) throw new InvalidOperationException(creator.Poll().Message);
        Until(() => creator.Poll().Invitation.Length > 0);
        if (!joiner.Join(creator.Poll().Invitation)) throw new InvalidOperationException(joiner.Poll().Message);
        Until(() => Both(_ => true) && creator.CanAcceptPeer);
        creator.AcceptPeer();
        Until(() => Both(s => s.Status == FriendMatchStatus.Playing));
        requests.Reset();
    }

    [IterationSetup(Target = nameof(ServiceRoundTrips))]
    public void NewBareRoom() => NewBareRoomAsync().GetAwaiter().GetResult();

    private async Task NewBareRoomAsync()
    {
        var code = PracticeClient.RandomHex();
        bareRoom = Ok(await bare[0].CreateRoomAsync(code)).Str("roomId");
        var revision = Ok(await bare[1].JoinAsync(code)).Json.GetProperty("revision").GetInt64();
        Ok(await bare[0].AcceptAsync(bareRoom, revision));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (turnsPlayed > 0)
        {
            Console.WriteLine($"// internet client: {(double)requests.Total / Turns:F1} requests per turn in the last room (both clients)");
        }

        foreach (var client in clients)
        {
            client.Dispose();
        }

        http?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(OperationsPerInvoke = Turns)]
    public CompanionResult InternetTurn()
    {
        for (var turn = 1; turn <= Turns; turn++)
        {
            var done = turn;
            foreach (var client in clients)
            {
                Until(() => client.Commit(CompanionMove.Guard));
            }

            Until(() => Both(s => s.LastResolvedTurn == done));
            turnsPlayed++;
        }

        return clients[0].Poll().Result;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Turns)]
    public async Task ServiceRoundTrips()
    {
        for (var turn = 1; turn <= Turns; turn++)
        {
            var nonces = new[] { PracticeClient.RandomHex(), PracticeClient.RandomHex() };
            var at = turn;
            await Task.WhenAll(Enumerable.Range(0, 2).Select(async slot =>
                Ok(await bare[slot].CommitAsync(bareRoom, at, PracticeClient.Commitment(bareRoom, at, slot, 1, nonces[slot])))));
            await Task.WhenAll(Enumerable.Range(0, 2).Select(async slot =>
                Ok(await bare[slot].RevealAsync(bareRoom, at, 1, nonces[slot]))));
        }
    }

    // Polls both clients every time (each one's reads start only from its own polls).
    private bool Both(Func<FriendMatchState, bool> condition)
    {
        var first = condition(clients[0].Poll());
        return condition(clients[1].Poll()) && first;
    }

    private static Reply Ok(Reply reply) => reply.Status == 200 ? reply : throw new InvalidOperationException($"status {reply.Status}: {reply.Body}");

    // Polls until the condition holds; yields rather than sleeps so no timer granularity is measured.
    private void Until(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                throw new InvalidOperationException("timed out: " + clients[0].Poll().Message + " / " + clients[1].Poll().Message);
            }

            Thread.Yield();
        }
    }

    /// <summary>Counts the requests a client sends and moves its clock on by the read pace at every answer.</summary>
    private sealed class CountingHandler(HttpMessageHandler inner, CountingHandler.Counter counter, TestClock clock) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            counter.Add();
            var response = await base.SendAsync(request, cancellationToken);
            clock.Advance(InternetFriendMatchClient.PollSeconds + 0.05);
            return response;
        }

        public sealed class Counter
        {
            private long total;

            public long Total => Interlocked.Read(ref total);

            public void Add() => Interlocked.Increment(ref total);

            public void Reset() => Interlocked.Exchange(ref total, 0);
        }
    }
}
