namespace Bivu.Engine.UI;

/// <summary>A rectangle showing a texture (for example a camera's render texture) as it is.</summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;
    private Rect uvRect = new(0, 0, 1, 1);

    /// <summary>The texture shown, or null for a plain colour.</summary>
    public Texture? Texture
    {
        get => texture;
        set { texture = value; OnContentChanged(); }
    }

    /// <summary>The part of the texture shown, in fractions.</summary>
    public Rect UvRect
    {
        get => uvRect;
        set { uvRect = value; OnContentChanged(); }
    }
}
