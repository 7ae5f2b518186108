/*
 * Starts practice servers for tests from one set of cheap options and, unless told otherwise,
 * registers the same three players on each. A test class either starts its own server or shares
 * one through the xUnit fixture, which ties a server's life to a temporary data directory.
 */
namespace Bivu.Servers.Practice.Tests.Support;

/// <summary>Practice servers on 127.0.0.1 with a free port, cheap password hashes and three players.</summary>
public static class PracticeServers
{
    public const string Password = PracticeClient.TestPassword;
    /// <summary>
    /// The names hold Hangul and, in the last, double quotes, which JSON has to escape.
    /// </summary>
    public static readonly (string User, string Name)[] Players = [("mina", "미나"), ("junho", "준호"), ("sora", "소라 \"별\"")];

    public static PracticeServerOptions Options(string data, string? postgres = null, TimeProvider? time = null) => new()
    {
        DataDirectory = data,
        Port = 0,
        PostgresConnectionString = postgres,
        PasswordIterations = 1000,
        Time = time ?? TimeProvider.System,
    };

    public static async Task<RunningPracticeServer> StartAsync(PracticeServerOptions options, bool addPlayers = true)
    {
        // The 60 seconds limit only the start; adding players does not take the token.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var server = await PracticeServerHost.StartAsync(options, timeout.Token);
        if (addPlayers)
            foreach (var (user, name) in Players)
                Assert.Equal(AddPlayerStatus.Created, await server.AddPlayerAsync(user, name, Password));
        return server;
    }
}

/// <summary>One SQLite-backed server for a test class whose tests do not disturb each other.</summary>
public sealed class SharedPracticeServer : IAsyncLifetime
{
    private readonly TempDir dir = new();

    public RunningPracticeServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await PracticeServers.StartAsync(PracticeServers.Options(dir.Path));

    public async Task DisposeAsync()
    {
        // The server stops first because its data lies in the directory deleted next.
        await Server.DisposeAsync();
        dir.Dispose();
    }
}
