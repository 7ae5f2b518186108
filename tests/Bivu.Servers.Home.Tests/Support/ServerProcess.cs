using System.Diagnostics;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>A server program run as its own process, the way the command line runs it, with SQLite (its PostgreSQL variable removed).</summary>
public sealed class ServerProcess(string dll, string postgresVariable, string listeningLine)
{
    public static readonly ServerProcess Home = new("Bivu.Servers.Home.dll", "BIVU_HOME_POSTGRES", "Bivu home server listening on ");

    /// <summary>Starts serving a data folder on any free port; read the origin with <see cref="ReadOriginAsync"/>.</summary>
    public Process Start(string data, params string[] more)
    {
        var process = Process.Start(Info(["--data", data, "--port", "0", .. more])) ?? throw new InvalidOperationException("dotnet did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.StandardInput.Close();
        return process;
    }

    /// <summary>The origin the started server prints.</summary>
    public async Task<string> ReadOriginAsync(Process process)
    {
        var line = await ReadLineAsync(process, listeningLine);
        // Keep draining so the child never blocks on a full pipe.
        _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        return line[(line.IndexOf(listeningLine, StringComparison.Ordinal) + listeningLine.Length)..].Trim();
    }

    /// <summary>The first line the started server prints that holds <paramref name="text"/>.</summary>
    public static async Task<string> ReadLineAsync(Process process, string text)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            if (line.Contains(text, StringComparison.Ordinal)) return line;
        throw new InvalidOperationException($"the server exited before it printed \"{text}\"");
    }

    /// <summary>Runs one command to its end with the given standard input; returns the exit code and everything it printed.</summary>
    public async Task<(int Code, string Output)> RunAsync(string arguments, string input)
    {
        using var process = Process.Start(Info(arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)))!;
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

    private ProcessStartInfo Info(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var arg in arguments) start.ArgumentList.Add(arg);
        start.Environment.Remove(postgresVariable);
        return start;
    }
}
