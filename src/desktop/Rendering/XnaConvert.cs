using Microsoft.Xna.Framework;
using EngineColor = Bivu.Engine.Color;

namespace Bivu.Desktop.Rendering;

/// <summary>Conversions between the engine's System.Numerics and colour types and MonoGame's.</summary>
internal static class XnaConvert
{
    /// <summary>A straight-alpha engine colour as the premultiplied colour SpriteBatch blends with.</summary>
    public static Color Premultiplied(EngineColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>An engine colour without premultiplying (clear colours, vertex colours of opaque meshes).</summary>
    public static Color Straight(EngineColor c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>Pixels read back from the GPU as RGBA bytes, every one opaque (a picture of what was on screen).</summary>
    public static byte[] OpaqueRgba(Color[] pixels)
    {
        var rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            rgba[i * 4] = pixels[i].R;
            rgba[i * 4 + 1] = pixels[i].G;
            rgba[i * 4 + 2] = pixels[i].B;
            rgba[i * 4 + 3] = 255;
        }

        return rgba;
    }

    public static Vector3 Xna(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Same layout on both sides: row-major, row vectors.</summary>
    public static Matrix Xna(System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// <summary>An engine rectangle already in window pixels (origin top left).</summary>
    public static RectangleF Window(Bivu.Engine.Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>A region given with its origin at the bottom left (engine textures) as a top-left-origin source rectangle.</summary>
    public static Rectangle SourceFromBottomLeft(Bivu.Engine.Rect r, int textureHeight)
    {
        int x = (int)MathF.Round(r.X), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        int y = textureHeight - (int)MathF.Round(r.Y) - h;
        return new Rectangle(x, y, w, h);
    }
}
