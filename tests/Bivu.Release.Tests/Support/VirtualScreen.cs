/*
 * Gives a test its own X display by running Xvfb and passing on the number it reports. Start
 * returns an object only after that number has been read, and the object then owns the process
 * until Dispose kills it.
 */
using System.Diagnostics;
using System.Globalization;

namespace Bivu.Release.Tests.Support;

/// <summary>An Xvfb screen of the test's own, on a display number Xvfb picks; stopped on dispose.</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process process;

    private VirtualScreen(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    /// <summary>The DISPLAY value, e.g. ":42".</summary>
    public string Display { get; }

    public static VirtualScreen Start()
    {
        string xvfb = WithoutDotnet.FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed (./bivu test installs it)");
        var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // "-displayfd 1" makes Xvfb write its chosen display number to standard output, which is
        // the line awaited below.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(a);
        }

        var p = Process.Start(info)!;
        // The empty handler keeps standard error drained, so a full pipe can't block Xvfb.
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        // If Xvfb exits early the line is null, which fails TryParse and ends in the same clean-up
        // as a timeout.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            p.Kill();
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display");
        }

        return new VirtualScreen(p, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5_000);
        }

        process.Dispose();
    }
}
