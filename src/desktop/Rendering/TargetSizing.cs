using Microsoft.Xna.Framework;

namespace Bivu.Desktop.Rendering;

/// <summary>
/// How large the GPU surface of a camera texture is made: by the window pixels the canvases show it over, not by
/// the texture's own size. A stage described as 1024 × 1024 but shown over 250 pixels would otherwise shade
/// sixteen texels for every pixel a player sees, and then pay for the mip levels that filter them down again.
/// Two texels a pixel each way keep its edges as smooth as those filtered mip levels did: sampled bilinearly
/// between four texels, that is a box filter over them, without any level being made.
/// </summary>
internal static class TargetSizing
{
    /// <summary>Texels the surface holds for each shown pixel, along each side.</summary>
    public const float Supersampling = 2f;

    // A surface within this share of the wanted size is kept: a layout that moves a little must not make it again.
    private const float Slack = 0.2f;

    // Sides are rounded up to a multiple of this, so nearby sizes end up alike.
    private const int Step = 16;

    // Beyond this many texels a pixel, bilinear sampling alone skips texels and the surface needs its mip levels;
    // it comes only from a texture shown at more than one size, since the surface is sized for the largest.
    private const float MaxUnfilteredTexels = Supersampling * (1f + Slack) + 0.1f;

    /// <summary>
    /// The share of its own size at which a texture of this size, shown through uv over a screen rectangle, gets
    /// the supersampling it needs there; at most 1, as the scene's own size is as much detail as it asks for.
    /// </summary>
    public static float Scale(int width, int height, Bivu.Engine.Rect uv, Bivu.Engine.Rect screen)
    {
        float across = MathF.Abs(uv.Width) * width, down = MathF.Abs(uv.Height) * height;
        if (!(across > 0f) || !(down > 0f) || !(screen.Width > 0f) || !(screen.Height > 0f))
        {
            return 0f;
        }

        float scale = Supersampling * MathF.Max(screen.Width / across, screen.Height / down);
        return float.IsFinite(scale) ? Math.Clamp(scale, 0f, 1f) : 1f;
    }

    /// <summary>The surface size for a texture of this size at the scale wanted, keeping the current surface while it is near enough.</summary>
    public static Point Size(int width, int height, float scale, Point current)
    {
        int wide = Math.Clamp((int)MathF.Ceiling(width * scale / Step) * Step, 1, width);
        int high = Math.Clamp((int)MathF.Round((float)wide * height / width), 1, height);
        bool whole = wide == width && high == height;
        bool near = current.X > 0 && current.Y > 0 && MathF.Abs(current.X - wide) <= Slack * wide && current.X <= width && current.Y <= height;
        return whole ? new Point(width, height) : near ? current : new Point(wide, high);
    }

    /// <summary>True when a surface of this size, shown through uv over a screen rectangle, must be filtered by mip levels.</summary>
    public static bool NeedsMips(Point surface, Bivu.Engine.Rect uv, Bivu.Engine.Rect screen)
    {
        if (!(screen.Width > 0f) || !(screen.Height > 0f))
        {
            return false;
        }

        float texels = MathF.Max(MathF.Abs(uv.Width) * surface.X / screen.Width, MathF.Abs(uv.Height) * surface.Y / screen.Height);
        return !float.IsFinite(texels) || texels > MaxUnfilteredTexels;
    }
}
