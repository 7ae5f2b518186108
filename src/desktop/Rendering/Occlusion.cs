using Bivu.Engine.UI;
using Microsoft.Xna.Framework;

namespace Bivu.Desktop.Rendering;

/// <summary>
/// Finds elements that a later opaque flat fill covers completely, so they are not drawn: an opaque fill replaces
/// every pixel it covers whatever was under it, so skipping what lies wholly beneath it changes no pixel.
/// Elements are numbered in draw order across the root canvases.
/// </summary>
internal sealed class Occlusion
{
    private readonly List<(int Order, Rectangle Inner)> fills = new();
    private readonly Dictionary<Bivu.Engine.Sprite, (int Version, bool MiddleOnly, bool Opaque)> opaqueSprites = new();

    /// <summary>Collects the opaque flat fills of this frame's canvases.</summary>
    public void Build(IReadOnlyList<Canvas> canvases, Rectangle window)
    {
        fills.Clear();
        foreach ((int order, Graphic g) in new DrawnElements(canvases))
        {
            if (g is Image image && image.FinalColor.A >= 1f && OpaquePart(image) is { } part)
            {
                Rectangle inner = Rectangle.Intersect(Inner(part), window);
                if (image.ScreenClipRect is { } mask)
                {
                    inner = Rectangle.Intersect(inner, Inner(mask));
                }

                if (inner.Width > 0 && inner.Height > 0)
                {
                    fills.Add((order, inner));
                }
            }
        }
    }

    /// <summary>True when a fill drawn after the element at this draw position covers all of the given pixels.</summary>
    public bool Covers(int order, Rectangle pixels)
    {
        for (int i = fills.Count - 1; i >= 0 && fills[i].Order > order; i--)
        {
            if (fills[i].Inner.Contains(pixels))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The pixels an element may touch: its rectangle rounded outwards, inside its mask and the window.</summary>
    public static Rectangle Outer(Graphic g, Rectangle window)
    {
        Rectangle outer = Rectangle.Intersect(XnaConvert.Window(g.ScreenRect).ToCovering(), window);
        return g.ScreenClipRect is { } mask ? Rectangle.Intersect(outer, XnaConvert.Window(mask).ToCovering()) : outer;
    }

    // Where an opaque-coloured image paints only opaque pixels: all of a flat fill; the middle of a nine-sliced
    // sprite whose middle (and the texels around it, which smooth sampling reaches) is opaque; a plain sprite that is
    // opaque throughout. A pixel is kept off each edge for sampling across it. Null when nothing is surely opaque.
    private RectangleF? OpaquePart(Image image)
    {
        RectangleF area = XnaConvert.Window(image.ScreenRect);
        if (image.Sprite is not { } sprite)
        {
            return area;
        }

        if (sprite.Texture.IsDestroyed)
        {
            return area;
        }

        bool sliced = image.Type == ImageType.Sliced && image.ScreenBorder != System.Numerics.Vector4.Zero;
        if (!OpaqueTexels(sprite, sliced))
        {
            return null;
        }

        // Borders wider than the image shrink in proportion, as the nine-slice drawing does.
        (float left, float bottom, float right, float top) = NineSlice.Fit(sliced ? image.ScreenBorder : System.Numerics.Vector4.Zero, area);
        return new RectangleF(area.X + left + 1f, area.Y + top + 1f, area.Width - left - right - 2f, area.Height - top - bottom - 2f);
    }

    private bool OpaqueTexels(Bivu.Engine.Sprite sprite, bool middleOnly)
    {
        Bivu.Engine.Texture2D texture = sprite.Texture;
        if (opaqueSprites.TryGetValue(sprite, out var known) && known.Version == texture.Version && known.MiddleOnly == middleOnly)
        {
            return known.Opaque;
        }

        // The sprite's region in texels (origin bottom left), less its borders when only the middle counts, plus
        // one texel all round.
        var rect = sprite.Rect;
        System.Numerics.Vector4 b = middleOnly ? sprite.Border : System.Numerics.Vector4.Zero;
        int x0 = Math.Max(0, (int)MathF.Floor(rect.X + b.X) - 1), y0 = Math.Max(0, (int)MathF.Floor(rect.Y + b.Y) - 1);
        int x1 = Math.Min(texture.Width, (int)MathF.Ceiling(rect.X + rect.Width - b.Z) + 1);
        int y1 = Math.Min(texture.Height, (int)MathF.Ceiling(rect.Y + rect.Height - b.W) + 1);
        ReadOnlySpan<byte> px = texture.Pixels;
        bool opaque = x1 > x0 && y1 > y0;
        for (int y = y0; y < y1 && opaque; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (px[(y * texture.Width + x) * 4 + 3] != 255)
                {
                    opaque = false;
                    break;
                }
            }
        }

        opaqueSprites[sprite] = (texture.Version, middleOnly, opaque);
        return opaque;
    }

    // The whole pixels inside a rectangle: every one of them has its centre inside, so a fill of it paints them all.
    private static Rectangle Inner(Bivu.Engine.Rect r) => Inner(XnaConvert.Window(r));

    private static Rectangle Inner(RectangleF r)
    {
        int x0 = (int)MathF.Ceiling(r.X), y0 = (int)MathF.Ceiling(r.Y);
        int x1 = (int)MathF.Floor(r.Right), y1 = (int)MathF.Floor(r.Bottom);
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : Rectangle.Empty;
    }
}
