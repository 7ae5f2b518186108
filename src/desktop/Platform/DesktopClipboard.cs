using Bivu.Engine.Services;

namespace Bivu.Desktop.Platform;

/// <summary>The engine's clipboard on the desktop: the window library's system clipboard.</summary>
internal sealed class DesktopClipboard : IClipboard
{
    /// <inheritdoc/>
    public string GetText() => SdlClipboard.GetText();

    /// <inheritdoc/>
    public void SetText(string text) => SdlClipboard.SetText(text ?? string.Empty);
}
