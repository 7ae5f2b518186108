using Bivu.Desktop.Hosting;

namespace Bivu.Desktop.Tests;

/// <summary>A window test: skipped, with the reason, only on a machine without Xvfb or the X tools it names (./bivu test installs them).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    private string[] tools = [];

    public XvfbFactAttribute()
    {
        if (PrivateXServer.FindXvfb() is null)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb); window tests need a virtual screen.";
        }
    }

    /// <summary>Programs the test drives the window with (xdotool, xwd); a missing one skips the test.</summary>
    public string[] Tools
    {
        get => tools;
        set
        {
            tools = value;
            foreach (string tool in value)
            {
                if (Skip is null && !OnPath(tool))
                {
                    Skip = tool + " is not installed; this window test needs it (./bivu test installs xdotool and x11-apps).";
                }
            }
        }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
