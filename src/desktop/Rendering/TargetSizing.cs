using Microsoft.Xna.Framework;

namespace Bivu.Desktop.Rendering;

/// <summary>
/// How large the GPU surface of a camera texture is made: by the window pixels the canvases show it over, not by
/// the texture's own size. A stage described as 1024 × 1024 but shown over 250 pixels would otherwise shade
/// sixteen texels for every pixel a player sees, and then pay for the mip levels that filter them down again.
/// The surface holds two texels a pixel along each side, and the picture is drawn over whole pixels, so bilinear
/// sampling lands between four texels and averages them evenly: edges as smooth as four samples a pixel give,
/// without any mip level being made. The sides may be stretched differently: the camera films with the texture's
/// own proportions either way, and showing it stretches the picture to the rectangle just the same.
/// </summary>
internal static class TargetSizing
{
    /// <summary>Texels the surface holds for each shown pixel, along each side.</summary>
    public const int Supersampling = 2;

    // Beyond this many texels a pixel, bilinear sampling alone skips texels and the surface needs its mip levels;
    // it comes only from a texture shown at more than one size, since the surface is sized for the largest.
    private const float MaxUnfilteredTexels = Supersampling + 0.5f;

    /// <summary>The whole-pixel rectangle a camera texture with a sized surface is drawn over: its edges rounded.</summary>
    public static RectangleF Snap(RectangleF shown)
    {
        float x0 = MathF.Round(shown.X), y0 = MathF.Round(shown.Y);
        return new RectangleF(x0, y0, MathF.Round(shown.Right) - x0, MathF.Round(shown.Bottom) - y0);
    }

    /// <summary>
    /// The surface a texture of this size needs to be shown through uv over a screen rectangle: two texels a pixel of
    /// the snapped rectangle, at most the texture's own size (as much detail as the scene asks for), at least one.
    /// </summary>
    public static Point Wanted(int width, int height, Bivu.Engine.Rect uv, RectangleF screen)
    {
        RectangleF snapped = Snap(screen);
        return new Point(Side(snapped.Width, uv.Width, width), Side(snapped.Height, uv.Height, height));
    }

    /// <summary>True when a surface of this size, shown through uv over a screen rectangle, must be filtered by mip levels.</summary>
    public static bool NeedsMips(Point surface, Bivu.Engine.Rect uv, RectangleF screen)
    {
        RectangleF snapped = Snap(screen);
        if (!(snapped.Width > 0f) || !(snapped.Height > 0f))
        {
            return false;
        }

        float texels = MathF.Max(MathF.Abs(uv.Width) * surface.X / snapped.Width, MathF.Abs(uv.Height) * surface.Y / snapped.Height);
        return !float.IsFinite(texels) || texels > MaxUnfilteredTexels;
    }

    private static int Side(float pixels, float uvSide, int texels)
    {
        float wanted = Supersampling * pixels / MathF.Abs(uvSide);
        return float.IsFinite(wanted) ? Math.Clamp((int)MathF.Round(wanted), 1, texels) : texels;
    }
}
