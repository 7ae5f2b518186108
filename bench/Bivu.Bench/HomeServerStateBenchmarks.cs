/*
 * Compares the home server's state request with a bare app's reply of the same body, at 1, 8 or 64
 * parallel request loops and on either store. SetupAsync starts the server, logs one member in,
 * captures one state reply and hands those bytes to the bare app. Both benchmarks go through Run
 * and Get with the same client, cookie and headers, so only the origin differs.
 */
using BenchmarkDotNet.Attributes;
using Bivu.Servers.Home;
using Microsoft.AspNetCore.Builder;

namespace Bivu.Bench;

/// <summary>
/// GET "/api/ar/state" over loopback HTTPS with keep-alive, beside a bare Kestrel endpoint that returns
/// the same bytes from memory. Each operation is one request; throughput = 1 / mean.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class HomeServerStateBenchmarks
{
    private const int RequestsPerInvoke = 1024;

    private string data = "";
    private string? database;
    private RunningHomeServer? server;
    private WebApplication? bare;
    private string bareOrigin = "";
    private HttpClient? http;
    private string cookie = "";

    [Params(1, 8, 64)]
    public int Connections { get; set; }

    /// <summary>"sqlite", or "postgres" when BIVU_BENCH_POSTGRES names a database (the run is skipped without one).</summary>
    [Params("sqlite", "postgres")]
    public string Store { get; set; } = "sqlite";

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        data = BenchFolders.New();
        // The chained assignment also keeps the connection string in the database field, which
        // Cleanup passes to the drop.
        server = await HomeServerHost.StartAsync(new HomeServerOptions
        {
            DataDirectory = data, AuthorityKeyDirectory = Path.Combine(data, "authority-key"), Port = 0, PasswordIterations = 1000, PostgresConnectionString = database = BenchPostgres.For(Store),
            // Every connection comes from this one address: it stands for as many clients.
            MaxConnectionsPerAddress = 256,
        });
        await server.AddMemberAsync("Bench", "bench", "bench-password");
        http = HomeBenchClients.Create(server.AuthorityCertificate, Connections);
        (cookie, _) = await HomeBenchClients.LoginAsync(http, server.Origin, "bench", "bench-password");
        // Get throws on a failed status, so a login that did not work stops setup here. The bare
        // app starts after the server and loads its certificate from the certs folder under the
        // same data directory.
        var body = await Get(server.Origin, cookie);

        // The same certificate and bytes, without sessions, database or routing.
        (bare, bareOrigin) = await KestrelBaseline.StartAsync(data, app => app.Run(async context =>
        {
            context.Response.ContentType = "application/json";
            // With the length declared, Kestrel does not chunk the body over HTTP/1.1.
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body);
        }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http?.Dispose();
        KestrelBaseline.Stop(bare);
        // The server stops before its database is dropped and its folder deleted.
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        BenchPostgres.Drop(database);
        BenchFolders.Delete(data);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RequestsPerInvoke)]
    public Task BareKestrel() => Run(bareOrigin);

    [Benchmark(OperationsPerInvoke = RequestsPerInvoke)]
    public Task HomeServerState() => Run(server!.Origin);

    private async Task Run(string origin)
    {
        var loops = new Task[Connections];
        // 1024 divides evenly by 1, 8 and 64, giving 1024, 128 and 16 requests a loop. A count
        // that leaves a remainder would send fewer than the mean is divided by: 100 loops of 10
        // make only 1000.
        var each = RequestsPerInvoke / Connections;
        for (var i = 0; i < loops.Length; i++)
            loops[i] = Task.Run(async () =>
            {
                for (var n = 0; n < each; n++) await Get(origin, cookie);
            });
        await Task.WhenAll(loops);
    }

    private async Task<byte[]> Get(string origin, string sessionCookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, origin + "/api/ar/state");
        request.Headers.TryAddWithoutValidation("Accept", "application/json");
        request.Headers.TryAddWithoutValidation("Accept-Encoding", "identity");
        request.Headers.TryAddWithoutValidation("Cookie", sessionCookie);
        using var response = await http!.SendAsync(request);
        // A refused request faults its loop, so it cannot pass for a quick answer in the mean.
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"status {(int)response.StatusCode}");
        return await response.Content.ReadAsByteArrayAsync();
    }
}
