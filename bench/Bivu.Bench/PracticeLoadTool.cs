using System.Globalization;
using Bivu.Servers.Practice;
using Bivu.Servers.Practice.Tests.Support;

namespace Bivu.Bench;

/// <summary>
/// Many concurrent matches against an in-process practice service on loopback, at human pace (thinking 0.5–3 s before
/// each move, polling every 0.7 s like the client). It stops by itself: every match ends, or the time limit is reached.
/// </summary>
internal static class PracticeLoadTool
{
    public static async Task<int> RunAsync(string[] args)
    {
        var rooms = Read(args, "--rooms", 200);
        var minutes = Read(args, "--minutes", 5);
        if (rooms is < 1 or > 5000 || minutes is < 1 or > 60)
        {
            Console.Error.WriteLine("practice-load: --rooms 1–5000, --minutes 1–60");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "bivu-load-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await PracticeServerHost.StartAsync(new PracticeServerOptions
            {
                DataDirectory = data, AuthorityKeyDirectory = Path.Combine(data, "authority-key"), Port = 0, PasswordIterations = 1000,
                // Every player comes from this one address: its per-address limits are those of a crowd.
                MaxConnectionsPerAddress = 1024, AnonymousSessionsPerAddress = 20_000,
                PostgresConnectionString = Environment.GetEnvironmentVariable("BIVU_PRACTICE_POSTGRES"),
            });
            Console.WriteLine($"practice-load: {rooms} rooms against {server.Origin}, at most {minutes} min");
            for (var i = 0; i < 2 * rooms; i += 100)
                await Task.WhenAll(Enumerable.Range(i, Math.Min(100, 2 * rooms - i)).Select(n => server.AddPlayerAsync($"load-{n}", null, PracticeClient.TestPassword)));
            var handler = AuthorityHandler.Create(server.AuthorityCertificate);
            handler.MaxConnectionsPerServer = 512;
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            var load = new PracticeLoad(server.Origin, http, n => $"load-{n}", PracticeClient.TestPassword)
            {
                ThinkMin = TimeSpan.FromMilliseconds(500),
                ThinkMax = TimeSpan.FromMilliseconds(3000),
                PollInterval = TimeSpan.FromMilliseconds(700),
            };
            var report = await load.RunAsync(rooms, TimeSpan.FromMinutes(minutes));
            Console.WriteLine("practice-load: " + report);
            return report.Errors == 0 ? 0 : 1;
        }
        finally
        {
            BenchFolders.Delete(data);
        }
    }

    private static int Read(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
