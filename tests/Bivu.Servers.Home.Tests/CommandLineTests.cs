/*
 * Runs the home server through its command line and judges it by exit code and output, then by
 * what it left behind. Run hands arguments and standard input to ServerProcess.Home and returns
 * once the command has ended. The start test needs a live process instead, so it starts one, reads
 * the lines it announces and kills it. Each test works in temporary folders of its own.
 */
using Bivu.Servers.Home.Tests.Support;

namespace Bivu.Servers.Home.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("add-member --family Kim --user mina", "pw from stdin\n", 0, "Added mina to family Kim.")]
    [InlineData("add-member --family Kim --user mina --password secret", "", 2, "unknown option --password")]   // never on the command line
    [InlineData("add-member --family Kim --user mina", "", 2, "no password on standard input")]
    [InlineData("add-member --family Kim --user m.n", "pw\n", 1, "user name must be")]
    [InlineData("--port many", "", 2, "--port needs a number")]
    public async Task AddMemberReadsThePasswordFromStandardInput(string arguments, string input, int exitCode, string message)
    {
        using var dir = new TempDir();
        var (code, output) = await Run(arguments + " --data " + dir.Path, input);
        Assert.Equal(exitCode, code);
        Assert.Contains(message, output);
        // A refused command ends the check here. The accepted row goes on to prove that the member
        // is stored and that the line end after "pw from stdin" is not part of the password.
        if (exitCode != 0) return;

        await using var server = await TestServers.StartAsync(TestServers.Options(dir.Path), addMember: false);
        using var client = new HomeClient(server);
        Assert.True(await client.LoginAsync("mina", "pw from stdin"));
    }

    [Fact]
    public async Task APortInUseEndsWithOneClearLine()
    {
        using var dir = new TempDir();
        // Port 0 lets the system pick a free port; the listener keeps it taken until the test
        // ends, so the server's own bind must fail.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var (code, output) = await Run($"--data {dir.Path} --port {port}", "");
        Assert.Equal(1, code);
        Assert.Contains("address already in use", output);
        // One line: no log lines or stack trace from the framework before it.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public async Task TheStartSaysWhereTheAuthorityAndItsKeyAre()
    {
        using var dir = new TempDir();
        using var keys = new TempDir();
        using var process = ServerProcess.Home.Start(dir.Path, "--authority-key", keys.Path);
        try
        {
            var certificate = await ServerProcess.ReadLineAsync(process, "Authority certificate");
            Assert.EndsWith(Path.Combine(dir.Path, "certs", "authority.crt"), certificate);
            var key = await ServerProcess.ReadLineAsync(process, "Authority key");
            Assert.EndsWith(Path.Combine(keys.Path, "authority.key"), key);
            Assert.True(File.Exists(Path.Combine(keys.Path, "authority.key")));
            Assert.False(Directory.Exists(dir.KeyFolder));
        }
        finally
        {
            // The server would run on, and it must be gone before the using declarations dispose
            // both folders.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static Task<(int Code, string Output)> Run(string arguments, string input) => ServerProcess.Home.RunAsync(arguments, input);
}
