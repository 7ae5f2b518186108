using Bivu.Engine.Services;

namespace Bivu.Desktop.Platform;

/// <summary>The engine's browser opener on the desktop: https links only, started without a shell.</summary>
internal sealed class DesktopUrlOpener : IUrlOpener
{
    /// <inheritdoc/>
    public bool Open(string url) => HttpsLinkOpener.Open(url);
}
