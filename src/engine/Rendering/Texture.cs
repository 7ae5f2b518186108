namespace Bivu.Engine;

/// <summary>Base of pixel images: in-memory textures and render targets.</summary>
public abstract class Texture : Asset
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; protected init; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; protected init; }

    /// <summary>How pixels are sampled between texels.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
}
