using System.Diagnostics;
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
        if (exitCode != 0) return;

        await using var server = await TestServers.StartAsync(TestServers.Options(dir.Path), addMember: false);
        using var client = new HomeClient(server);
        Assert.True(await client.LoginAsync("mina", "pw from stdin"));
    }

    [Fact]
    public async Task APortInUseEndsWithOneClearLine()
    {
        using var dir = new TempDir();
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var (code, output) = await Run($"--data {dir.Path} --port {port}", "");
        Assert.Equal(1, code);
        Assert.Contains("address already in use", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    private static async Task<(int Code, string Output)> Run(string arguments, string input)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bivu.Servers.Home.dll"));
        foreach (var arg in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)) start.ArgumentList.Add(arg);
        start.Environment.Remove("BIVU_HOME_POSTGRES");
        using var process = Process.Start(start)!;
        await process.StandardInput.WriteAsync(input);
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        return (process.ExitCode, await stdout + await stderr);
    }
}
