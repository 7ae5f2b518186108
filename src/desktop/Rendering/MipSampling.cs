using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Desktop.Rendering;

/// <summary>
/// Which mip levels a camera texture's sampling reaches where a canvas shows it, and samplers limited to them, so
/// the levels below are never made. Making each level is a separate pass in a software renderer, and a stage shown
/// at a quarter of its size needs only the first few.
/// </summary>
internal static class MipSampling
{
    private const float LevelMargin = 0.1f;

    private static readonly SamplerState[] Smooth = Samplers(TextureFilter.Linear);
    private static readonly SamplerState[] Sharp = Samplers(TextureFilter.Point);

    /// <summary>
    /// The coarsest level sampling reaches for a texture of this size shown through uv over a screen rectangle:
    /// the level of detail is log2 of texels per pixel, filtering between it and the next level. A level of detail
    /// just under a whole number counts as the next one, for the rasteriser's own rounding of that logarithm.
    /// </summary>
    public static int CoarsestLevel(int width, int height, Bivu.Engine.Rect uv, Bivu.Engine.Rect screen)
    {
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return 1;
        }

        float texels = MathF.Max(MathF.Abs(uv.Width) * width / screen.Width, MathF.Abs(uv.Height) * height / screen.Height);
        if (!float.IsFinite(texels) || texels <= 1f)
        {
            return 1;
        }

        return Math.Clamp((int)MathF.Floor(MathF.Log2(texels) + LevelMargin) + 1, 1, Smooth.Length - 1);
    }

    /// <summary>A clamped sampler reaching mip levels 0 to level (at least 1).</summary>
    public static SamplerState Sampler(int level, bool smooth) => (smooth ? Smooth : Sharp)[Math.Clamp(level, 1, Smooth.Length - 1)];

    private static SamplerState[] Samplers(TextureFilter filter)
    {
        var all = new SamplerState[16];
        for (int level = 0; level < all.Length; level++)
        {
            // Level 0 means "no limit" to the sampler, so it is never handed out.
            all[level] = new SamplerState
            {
                Filter = filter,
                AddressU = TextureAddressMode.Clamp,
                AddressV = TextureAddressMode.Clamp,
                AddressW = TextureAddressMode.Clamp,
                MaxMipLevel = level,
            };
        }

        return all;
    }
}
