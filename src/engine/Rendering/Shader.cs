namespace Bivu.Engine;

/// <summary>A named shading model; the engine offers one built-in lit shader, "Standard".</summary>
public sealed class Shader
{
    internal Shader(string name, bool lit)
    {
        Name = name;
        IsLit = lit;
    }

    /// <summary>The shader's name.</summary>
    public string Name { get; }

    /// <summary>True when it is lit by the scene's lights.</summary>
    public bool IsLit { get; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
