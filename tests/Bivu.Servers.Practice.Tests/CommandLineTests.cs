/*
 * Runs the practice server's program with real arguments and standard input, and checks its exit
 * code and printed text. For the row that adds a player with a display name, a server is then
 * started on the same folder to prove that the player was stored and can sign in. The second test
 * holds a port open and expects the program to fail on it with a single line.
 */
using Bivu.Servers.Practice.Tests.Support;

namespace Bivu.Servers.Practice.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Code 2 goes with a command line or input that is incomplete or not understood, 1 with a
    /// value that is refused, and help ends with 0. For example, the five characters of "short"
    /// give 1, while an empty standard input gives 2.
    /// </summary>
    [Theory]
    [InlineData("add-player --user mina --display-name 미나", "pw from stdin\n", 0, "Added player mina.")]
    [InlineData("add-player --user mina --password secret", "", 2, "unknown option --password")]   // never on the command line
    [InlineData("add-player --user mina", "", 2, "no password on standard input")]
    [InlineData("add-player --user mina", "short\n", 1, "8 to 128 characters")]
    [InlineData("add-player --user m.n", "pw from stdin\n", 1, "user name must be")]
    [InlineData("add-player", "", 2, "'--user' is required")]
    [InlineData("--port many", "", 2, "--port needs a number")]
    [InlineData("--help", "", 0, "add-player")]
    [InlineData("add-player --help", "", 0, "--display-name")]
    public async Task EachCommandAnswersInOneStyle(string arguments, string input, int exitCode, string message)
    {
        using var dir = new TempDir();
        var (code, output) = await PracticeProcess.Server.RunAsync(arguments + " --data " + dir.Path, input);
        Assert.Equal(exitCode, code);
        Assert.Contains(message, output);
        // Code 2 also points to the help, except when only the password is missing.
        if (code == 2 && !message.StartsWith("no password", StringComparison.Ordinal)) Assert.Contains("practice-server: see \"practice-server", output);
        if (!arguments.StartsWith("add-player --user mina --display-name", StringComparison.Ordinal)) return;

        // With addPlayers false, the sign-in can succeed only through the player the command
        // added. It uses the password without the line feed, so the command must not have kept
        // that as part of it.
        await using var server = await PracticeServers.StartAsync(PracticeServers.Options(dir.Path), addPlayers: false);
        using var client = new PracticeClient(server);
        Assert.True(await client.SignInAsync("mina", "pw from stdin"));
        Assert.Equal("미나", (await client.GetAsync("/api/practice/session")).Str("displayName"));
    }

    [Fact]
    public async Task APortInUseEndsWithOneClearLine()
    {
        using var dir = new TempDir();
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The port is chosen when the listener starts, so it can be read only after this; the
        // listener then keeps it taken until the test ends.
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var (code, output) = await PracticeProcess.Server.RunAsync($"--data {dir.Path} --port {port}", "");
        Assert.Equal(1, code);
        Assert.Contains("address already in use", output);
        // One line: no log lines or stack trace from the framework before it.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
