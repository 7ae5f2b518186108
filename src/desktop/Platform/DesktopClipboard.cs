using Bivu.Engine.Services;

namespace Bivu.Desktop.Platform;

/// <summary>The engine's clipboard on the desktop: the window library's system clipboard, with an in-process copy
/// so copying and pasting inside the game still works where the system clipboard cannot be reached.</summary>
internal sealed class DesktopClipboard : IClipboard
{
    private string local = string.Empty;
    private bool systemWorks = true;

    /// <inheritdoc/>
    public string GetText() => systemWorks ? SdlClipboard.GetText() : local;

    /// <inheritdoc/>
    public void SetText(string text)
    {
        local = text ?? string.Empty;
        systemWorks = SdlClipboard.SetText(local);
    }
}
