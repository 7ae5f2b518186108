using Bivu.Servers.Practice.Tests.Support;
using Xunit.Abstractions;

namespace Bivu.Servers.Practice.Tests;

public sealed class LoadTests(ITestOutputHelper output)
{
    [Fact]
    public async Task TwoHundredRoomsPlayToTheEndTogether()
    {
        using var dir = new TempDir();
        // All 400 players come from one address here, so its per-address limits are those of a crowd.
        await using var server = await PracticeServerHost.StartAsync(new PracticeServerOptions
        {
            DataDirectory = dir.Path, Port = 0, PasswordIterations = 1000, MaxConnectionsPerAddress = 512, AnonymousSessionsPerAddress = 1000,
        });
        const int rooms = 200;
        await Task.WhenAll(Enumerable.Range(0, 2 * rooms).Select(i => server.AddPlayerAsync($"load-{i}", null, PracticeServers.Password)));
        var handler = AuthorityHandler.Create(server.AuthorityCertificate);
        handler.MaxConnectionsPerServer = 256;
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };

        // Human pace compressed about tenfold: moves after 20–80 ms of thought, polls every 100 ms instead of 700.
        var report = await new PracticeLoad(server.Origin, http, i => $"load-{i}", PracticeServers.Password).RunAsync(rooms, TimeSpan.FromSeconds(120));
        output.WriteLine(report.ToString());
        Assert.True(report.Errors == 0, report.ToString());
        Assert.Equal(rooms, report.Completed);
    }
}
