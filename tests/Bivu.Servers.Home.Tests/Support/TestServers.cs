/*
 * Builds the options for a test server and starts a host from them, by default with one member
 * whose fixed credentials tests can log in with.
 */
namespace Bivu.Servers.Home.Tests.Support;

/// <summary>Servers on 127.0.0.1 with a free port and cheap password hashes.</summary>
public static class TestServers
{
    public const string Family = "Kim";
    public const string User = "mina";
    public const string Password = "correct horse 바른 말";

    public static HomeServerOptions Options(string data, string? postgres = null, Func<HomeServerOptions, HomeServerOptions>? tweak = null)
    {
        var options = new HomeServerOptions
        {
            DataDirectory = data,
            Port = 0,
            PostgresConnectionString = postgres,
            PasswordIterations = 1000,
        };
        // The tweak runs last and its result is what counts, so it can override the defaults
        // above.
        return tweak is null ? options : tweak(options);
    }

    public static async Task<RunningHomeServer> StartAsync(HomeServerOptions options, bool addMember = true)
    {
        // The 60 seconds bound the start only; adding the member does not use this token.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var server = await HomeServerHost.StartAsync(options, timeout.Token);
        if (addMember) Assert.Equal(AddMemberStatus.Created, await server.AddMemberAsync(Family, User, Password));
        return server;
    }
}
