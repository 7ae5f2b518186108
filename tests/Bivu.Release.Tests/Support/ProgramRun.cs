using System.Diagnostics;
using System.Text;

namespace Bivu.Release.Tests.Support;

/// <summary>A started program whose output is collected line by line; stopped (with its children) on dispose.</summary>
internal sealed class ProgramRun : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder error = new();
    private readonly SemaphoreSlim lines = new(0);

    private ProgramRun(Process process) => this.process = process;

    /// <summary>Everything written to standard output so far.</summary>
    public string Output
    {
        get { lock (output) { return output.ToString(); } }
    }

    /// <summary>Everything written to standard error so far.</summary>
    public string Error
    {
        get { lock (error) { return error.ToString(); } }
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public static ProgramRun Start(ProcessStartInfo info, string? input = null)
    {
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = true;
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        var run = new ProgramRun(process);
        process.OutputDataReceived += (_, e) => run.Add(run.output, e.Data);
        process.ErrorDataReceived += (_, e) => run.Add(run.error, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (input is not null)
        {
            process.StandardInput.Write(input);
        }

        process.StandardInput.Close();
        return run;
    }

    /// <summary>Runs a program to its end; a program still running after the time-out is stopped and fails the test.</summary>
    public static (int ExitCode, string Output, string Error) Run(ProcessStartInfo info, TimeSpan timeout, string? input = null)
    {
        using var run = Start(info, input);
        int code = run.WaitForExit(timeout);
        return (code, run.Output, run.Error);
    }

    /// <summary>Waits for the exit code; throws when the program is still running after the time-out.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            Stop();
            throw new TimeoutException($"{process.StartInfo.FileName} still ran after {timeout.TotalSeconds:0} s\n{Output}\n{Error}");
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits until standard output holds a line the test is looking for; null when the program ended or time ran out first.</summary>
    public string? WaitForLine(Func<string, bool> wanted, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            string? hit = Output.Split('\n').Select(l => l.TrimEnd('\r')).FirstOrDefault(wanted);
            if (hit is not null)
            {
                return hit;
            }

            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || (process.HasExited && !lines.Wait(0)))
            {
                return null;
            }

            lines.Wait(left < TimeSpan.FromMilliseconds(250) ? left : TimeSpan.FromMilliseconds(250));
        }
    }

    public void Stop()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }

    private void Add(StringBuilder to, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (to)
        {
            to.Append(line).Append('\n');
        }

        if (ReferenceEquals(to, output))
        {
            lines.Release();
        }
    }
}
