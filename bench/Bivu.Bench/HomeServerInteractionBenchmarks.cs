/*
 * Measures how fast a home server accepts posts that each name the revision they expect, with one
 * or eight members posting at once. SetupAsync starts the server, logs every member in and reads
 * the anchor id; the benchmark then runs one loop per member, alternating State and Post. The
 * loops share the accepted counter, which ends them all, while each uses its own cookie and token.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Bivu.Servers.Home;

namespace Bivu.Bench;

/// <summary>
/// Accepted interactions per second when several family members race on one companion: each client
/// reads the state and posts against that revision; a 409 sends it back to read again. One operation
/// is one accepted interaction; throughput = 1 / mean.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class HomeServerInteractionBenchmarks
{
    /// <summary>
    /// Serves as both the loops' target and BenchmarkDotNet's divisor for the mean, so the two stay
    /// equal.
    /// </summary>
    private const int AcceptedPerInvoke = 128;

    private string data = "";
    private RunningHomeServer? server;
    private HttpClient? http;
    private (string Cookie, string Token)[] sessions = [];
    private string anchor = "";
    private int accepted;

    [Params(1, 8)]
    public int Clients { get; set; }

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        data = BenchFolders.New();
        server = await HomeServerHost.StartAsync(new HomeServerOptions { DataDirectory = data, AuthorityKeyDirectory = Path.Combine(data, "authority-key"), Port = 0, PasswordIterations = 1000 });
        http = HomeBenchClients.Create(server.AuthorityCertificate, Clients);
        sessions = new (string, string)[Clients];
        for (var i = 0; i < Clients; i++)
        {
            await server.AddMemberAsync("Bench", "member" + i, "bench-password");
            sessions[i] = await HomeBenchClients.LoginAsync(http, server.Origin, "member" + i, "bench-password");
        }
        anchor = (await State(sessions[0].Cookie)).GetProperty("anchorId").GetString()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        BenchFolders.Delete(data);
    }

    [Benchmark(OperationsPerInvoke = AcceptedPerInvoke)]
    public async Task InteractionsUnderContention()
    {
        // Without the reset, the next invocation would find the target already reached and send no
        // request.
        accepted = 0;
        var loops = new Task[Clients];
        for (var i = 0; i < Clients; i++)
        {
            // The lambdas would all share the loop variable i, which may move on before a task
            // starts, so each captures its own session.
            var session = sessions[i];
            loops[i] = Task.Run(async () =>
            {
                // A loop already past this check when the target is reached still finishes its
                // post: with 8 clients the other 7 can each add one, so the counter ends between
                // 128 and 135.
                while (Volatile.Read(ref accepted) < AcceptedPerInvoke)
                {
                    var revision = (await State(session.Cookie)).GetProperty("revision").GetInt64();
                    if (await Post(session, revision) && Interlocked.Increment(ref accepted) >= AcceptedPerInvoke) break;
                }
            });
        }
        await Task.WhenAll(loops);
    }

    private async Task<JsonElement> State(string cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server!.Origin + "/api/ar/state");
        request.Headers.TryAddWithoutValidation("Cookie", cookie);
        using var response = await http!.SendAsync(request);
        // The document is left undisposed because the returned element reads from it and would
        // throw after a Dispose.
        return JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync()).RootElement;
    }

    private async Task<bool> Post((string Cookie, string Token) session, long revision)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server!.Origin + "/api/ar/interactions")
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(
                $"{{\"anchorId\":\"{anchor}\",\"expectedRevision\":{revision},\"requestId\":\"{Guid.NewGuid():D}\",\"action\":\"PET\"}}")),
        };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        request.Headers.TryAddWithoutValidation("Cookie", session.Cookie);
        request.Headers.TryAddWithoutValidation("X-CSRF-TOKEN", session.Token);
        using var response = await http!.SendAsync(request);
        // A 409 is a lost race and returns false; a status other than these two faults the loop,
        // and WhenAll rethrows it once the other loops have ended.
        if ((int)response.StatusCode is not (200 or 409)) throw new InvalidOperationException($"status {(int)response.StatusCode}");
        return response.IsSuccessStatusCode;
    }
}
