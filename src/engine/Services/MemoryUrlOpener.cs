namespace Bivu.Engine.Services;

/// <summary>Records the addresses it is asked to open instead of opening them.</summary>
public sealed class MemoryUrlOpener : IUrlOpener
{
    private readonly List<string> opened = new();

    /// <summary>Every address asked for, in order.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <inheritdoc/>
    public bool Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        opened.Add(url);
        return true;
    }
}
