/*
 * Measures the practice server's commit and reveal path against a minimal endpoint that does one
 * write per request, both hosted in this process. The global setup starts both servers over one
 * temporary folder and signs in 128 players, who share one HTTP client for the whole run. Before
 * each practice iteration NewRooms pairs the players into 64 accepted rooms, because playing a
 * room uses up its turns. Both benchmarks send 1280 requests whatever Rooms is; the parameter
 * changes how many are in flight, not the work done.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Bivu.Servers.Practice;
using Bivu.Servers.Practice.Tests.Support;
using Bivu.Servers.Shared.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Bivu.Bench;

/// <summary>
/// Commit + reveal round trips per second at 1, 16 and 64 rooms playing at once over loopback HTTPS: per turn each player
/// commits, then both reveal. One operation is one player's commit and reveal (two requests, two transactions). Beside it,
/// a bare Kestrel endpoint on the same certificate doing one SQLite write (the same storage layer, full sync) per request,
/// driven with the same requests in flight. Throughput = 1 / mean.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class PracticeServerBenchmarks
{
    /// <summary>
    /// A multiple of each Rooms value, so the lanes share the matches evenly: 64, 4 or 1 matches a
    /// lane.
    /// </summary>
    private const int Matches = 64;
    /// <summary>
    /// 64 matches × 5 turns × 2 players = 640 commit-and-reveal pairs. BenchmarkDotNet divides an
    /// invocation's time by this number, so it must change together with the turn loop in
    /// PracticeCommitReveal.
    /// </summary>
    private const int RoundTrips = Matches * 5 * 2;

    private string data = "";
    private RunningPracticeServer? server;
    private WebApplication? bare;
    private SqliteDatabase? bareDb;
    private string bareOrigin = "";
    private HttpClient? http;
    /// <summary>
    /// Match m belongs to players 2m and 2m + 1: match 3 is created by player 6 and joined by
    /// player 7.
    /// </summary>
    private PracticeClient[] players = [];
    private string[] rooms = [];

    [Params(1, 16, 64)]
    public int Rooms { get; set; }

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        data = BenchFolders.New();
        server = await PracticeServerHost.StartAsync(new PracticeServerOptions { DataDirectory = data, AuthorityKeyDirectory = Path.Combine(data, "authority-key"), Port = 0, PasswordIterations = 1000, MaxRoomsPerWindow = 1_000_000 });
        var handler = AuthorityHandler.Create(server.AuthorityCertificate);
        // One connection for each of the 128 players, so at 64 rooms the client's own limit does
        // not hold requests back.
        handler.MaxConnectionsPerServer = 2 * Matches;
        http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
        players = new PracticeClient[2 * Matches];
        for (var i = 0; i < players.Length; i++)
        {
            await server.AddPlayerAsync("bench-" + i, null, PracticeClient.TestPassword);
            players[i] = new PracticeClient(server.Origin, http);
            if (!await players[i].SignInAsync("bench-" + i)) throw new InvalidOperationException("sign-in failed");
        }

        // The same certificate, one table, one write per request: what any endpoint with a durable write costs.
        bareDb = new SqliteDatabase(Path.Combine(data, "bare.db"), null, "");
        await bareDb.MigrateAsync("bare_version", [["CREATE TABLE writes (id TEXT PRIMARY KEY, body TEXT NOT NULL)"]], CancellationToken.None);
        var db = bareDb;
        (bare, bareOrigin) = await KestrelBaseline.StartAsync(data, app => app.MapPost("/write", async (HttpContext context) =>
        {
            var body = await new StreamReader(context.Request.Body).ReadToEndAsync();
            // The write is committed and disposed before the reply is sent, so the time a caller
            // sees includes the commit.
            await using (var write = await db.BeginWriteAsync(CancellationToken.None))
            {
                await write.Execute("INSERT INTO writes (id, body) VALUES (@id, @b)", CancellationToken.None, ("id", Guid.NewGuid().ToString("D")), ("b", body));
                await write.CommitAsync(CancellationToken.None);
            }
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync("{\"ok\":true}");
        }));
    }

    /// <summary>
    /// With one invocation per iteration this runs before each play-through, so every measured
    /// match starts at turn 1 in a new room. The target keeps it away from the bare benchmark,
    /// which uses no rooms.
    /// </summary>
    [IterationSetup(Target = nameof(PracticeCommitReveal))]
    public void NewRooms() => NewRoomsAsync().GetAwaiter().GetResult();

    private async Task NewRoomsAsync()
    {
        rooms = new string[Matches];
        // Each pass touches its own two players and its own array slot, so the parallel passes
        // need no lock.
        await Parallel.ForAsync(0, Matches, async (m, _) =>
        {
            var (creator, joiner) = (players[2 * m], players[2 * m + 1]);
            var code = PracticeClient.RandomHex();
            var room = Check(await creator.CreateRoomAsync(code)).Str("roomId");
            // Accepting needs the revision from the join reply, which fixes the order: create,
            // join, accept.
            var revision = Check(await joiner.JoinAsync(code)).Json.GetProperty("revision").GetInt64();
            Check(await creator.AcceptAsync(room, revision));
            rooms[m] = room;
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client goes first, then the endpoint before the database its handler writes to. The
        // folder goes last, because both servers keep their files in it.
        http?.Dispose();
        KestrelBaseline.Stop(bare);
        bareDb?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        BenchFolders.Delete(data);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips)]
    public async Task BareKestrelWrite()
    {
        // Two requests per round trip, with as many in flight as the rooms have players.
        var lanes = 2 * Rooms;
        // 1280 requests shared out: 640 for each of 2 lanes, 40 for each of 32, 10 for each of
        // 128. The division leaves no remainder for these Rooms values.
        var each = 2 * RoundTrips / lanes;
        var body = Encoding.UTF8.GetBytes($"{{\"requestId\":\"{Guid.NewGuid():D}\",\"turn\":1,\"commitment\":\"{PracticeClient.RandomHex()}\"}}");
        await Parallel.ForAsync(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, async (_, _) =>
        {
            for (var n = 0; n < each; n++)
            {
                using var content = new ByteArrayContent(body);
                content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
                using var response = await http!.PostAsync(bareOrigin + "/write", content);
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"status {(int)response.StatusCode}");
            }
        });
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public async Task PracticeCommitReveal()
    {
        // Rooms lanes play the 64 matches; within a match both players commit together, then reveal together.
        await Parallel.ForAsync(0, Rooms, new ParallelOptions { MaxDegreeOfParallelism = Rooms }, async (lane, _) =>
        {
            // Stepping by Rooms gives each match to exactly one lane: with 16 rooms, lane 3 plays
            // matches 3, 19, 35 and 51, one after the other.
            for (var m = lane; m < Matches; m += Rooms)
            {
                var room = rooms[m];
                for (var turn = 1; turn <= 5; turn++)
                {
                    var nonces = new[] { PracticeClient.RandomHex(), PracticeClient.RandomHex() };
                    // Waiting for both commits keeps a reveal from overtaking the other player's
                    // commitment. The nonces stay in scope because each reveal must send the one
                    // its commitment was made from.
                    await Task.WhenAll(Enumerable.Range(0, 2).Select(async slot =>
                        Check(await players[2 * m + slot].CommitAsync(room, turn, PracticeClient.Commitment(room, turn, slot, 1, nonces[slot])))));
                    await Task.WhenAll(Enumerable.Range(0, 2).Select(async slot =>
                        Check(await players[2 * m + slot].RevealAsync(room, turn, 1, nonces[slot]))));
                }
            }
        });
    }

    /// <summary>
    /// Throwing ends the run, so a refused request cannot be counted as a quick round trip.
    /// </summary>
    private static Reply Check(Reply reply) => reply.Status == 200 ? reply : throw new InvalidOperationException($"status {reply.Status}: {reply.Body}");
}
