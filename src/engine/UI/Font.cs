namespace Bivu.Engine.UI;

/// <summary>A font by name or file; the desktop loads the file, headless metrics need neither.</summary>
public sealed class Font
{
    /// <summary>Creates a font reference.</summary>
    public Font(string name, string? path = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Path = path;
    }

    /// <summary>The font's name.</summary>
    public string Name { get; }

    /// <summary>TrueType file to load, or null for the renderer's default face.</summary>
    public string? Path { get; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
