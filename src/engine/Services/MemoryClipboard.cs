namespace Bivu.Engine.Services;

/// <summary>A clipboard held in memory, for tests and machines without one.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    /// <inheritdoc/>
    public string GetText() => text;

    /// <inheritdoc/>
    public void SetText(string text) => this.text = text ?? "";
}
