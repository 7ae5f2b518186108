using Bivu.Desktop.Hosting;

namespace Bivu.Desktop.Tests;

/// <summary>A window test: skipped, with the reason, only on a machine without Xvfb (./bivu test installs it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (PrivateXServer.FindXvfb() is null)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb); window tests need a virtual screen.";
        }
    }
}
