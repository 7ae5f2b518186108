namespace Bivu.Engine;

/// <summary>Texture sampling.</summary>
public enum FilterMode
{
    /// <summary>Nearest texel.</summary>
    Point = 0,

    /// <summary>Blend of the four nearest texels.</summary>
    Bilinear = 1,
}
