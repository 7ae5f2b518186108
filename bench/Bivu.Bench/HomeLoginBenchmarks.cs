using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Bivu.HomeServer;
using Bivu.HomeServer.Tests;

namespace Bivu.Bench;

/// <summary>One whole home-server login on loopback HTTPS with keep-alive, and the login reply reader beside a bare JSON walk.</summary>
[MemoryDiagnoser]
public class HomeLoginBenchmarks
{
    private static readonly byte[] MeReply = Encoding.UTF8.GetBytes(FakeHomeServer.MeBody());
    private FakeHomeServer? server;
    private VeskLoginFlow? flow;

    [GlobalSetup]
    public void Setup()
    {
        server = new FakeHomeServer();
        flow = new VeskLoginFlow();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        flow?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>CSRF, login, fresh CSRF and identity over one kept-alive connection.</summary>
    [Benchmark]
    public async Task<VeskLoginState> WholeLogin()
    {
        using var outcome = await flow!.LoginAsync(server!.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, CancellationToken.None);
        return outcome.State == VeskLoginState.Authenticated ? outcome.State : throw new InvalidOperationException(outcome.State.ToString());
    }

    /// <summary>The strict login reply reader on an identity reply.</summary>
    [Benchmark]
    public int LoginReplyReader() => VeskLoginJson.Parse(MeReply).Count;

    /// <summary>A bare Utf8JsonReader walk over the same bytes, the yardstick for the reader.</summary>
    [Benchmark(Baseline = true)]
    public int Utf8JsonReaderWalk()
    {
        var reader = new Utf8JsonReader(MeReply);
        int tokens = 0;
        while (reader.Read())
        {
            tokens++;
        }

        return tokens;
    }
}
