using System.Diagnostics;
using System.Globalization;

namespace Bivu.Desktop.Hosting;

/// <summary>A private Xvfb screen for windowless machines, stopped when disposed.</summary>
internal sealed class PrivateXServer : IDisposable
{
    private const int StartTimeoutMs = 15_000;
    private readonly Process process;

    private PrivateXServer(Process process, int display)
    {
        this.process = process;
        Display = display;
    }

    /// <summary>The display number Xvfb chose.</summary>
    public int Display { get; }

    /// <summary>The server's process id.</summary>
    public int ProcessId => process.Id;

    /// <summary>The DISPLAY value of this screen.</summary>
    public string DisplayName => ":" + Display.ToString(CultureInfo.InvariantCulture);

    /// <summary>Finds Xvfb on PATH, or null when it is not installed.</summary>
    public static string? FindXvfb()
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Starts Xvfb and waits until it accepts clients; null with a reason when it could not. Unless told to
    /// outlive them, the server ends with its last client.</summary>
    public static PrivateXServer? TryStart(string xvfb, int width, int height, out string? error, bool outliveClients = false)
    {
        error = null;
        var info = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };

        // -displayfd lets the server pick a free display number and print it once it is ready,
        // so there is no race with other servers. -terminate ends it with its last client,
        // should this process die before it can stop the server itself.
        // The screen is at least 1280 x 1024 and always large enough to hold the whole window.
        string screen = Math.Max(1280, width).ToString(CultureInfo.InvariantCulture) + "x" + Math.Max(1024, height).ToString(CultureInfo.InvariantCulture) + "x24";
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(a);
        }

        if (!outliveClients)
        {
            info.ArgumentList.Add("-terminate");
        }

        Process p;
        try
        {
            p = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = "could not start Xvfb: " + e.Message;
            return null;
        }

        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        Task<string?> line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeoutMs) || line.Result is null
            || !int.TryParse(line.Result.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int display))
        {
            error = "Xvfb did not report a display within " + (StartTimeoutMs / 1000).ToString(CultureInfo.InvariantCulture) + " s";
            Stop(p);
            return null;
        }

        return new PrivateXServer(p, display);
    }

    /// <summary>Stops the server.</summary>
    public void Dispose() => Stop(process);

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        finally
        {
            p.Dispose();
        }
    }
}
