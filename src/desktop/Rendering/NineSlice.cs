using Microsoft.Xna.Framework;

namespace Bivu.Desktop.Rendering;

/// <summary>Cuts a sprite and its destination into the nine parts of a nine-slice drawing.</summary>
internal static class NineSlice
{
    /// <summary>The left, bottom, right and top borders in window pixels as drawn over the area: a rectangle
    /// smaller than its borders shrinks them in proportion, so corners never overlap.</summary>
    public static (float Left, float Bottom, float Right, float Top) Fit(System.Numerics.Vector4 screenBorder, RectangleF area)
    {
        float l = screenBorder.X, b = screenBorder.Y, r = screenBorder.Z, t = screenBorder.W;
        if (l + r > area.Width && l + r > 0)
        {
            float f = area.Width / (l + r);
            l *= f;
            r *= f;
        }

        if (t + b > area.Height && t + b > 0)
        {
            float f = area.Height / (t + b);
            t *= f;
            b *= f;
        }

        return (l, b, r, t);
    }

    /// <summary>Fills nine source and nine destination rectangles, row by row from the top.</summary>
    /// <param name="source">Sprite region in texture pixels (origin top left).</param>
    /// <param name="border">Left, bottom, right, top border in texture pixels.</param>
    /// <param name="screenBorder">The same borders in window pixels.</param>
    /// <param name="area">Destination in window pixels.</param>
    public static void Layout(Rectangle source, System.Numerics.Vector4 border, System.Numerics.Vector4 screenBorder, RectangleF area, Span<Rectangle> sources, Span<RectangleF> targets)
    {
        (float l, float b, float r, float t) = Fit(screenBorder, area);

        int sl = (int)border.X, sb = (int)border.Y, sr = (int)border.Z, st = (int)border.W;
        Span<int> sx = [source.X, source.X + sl, source.Right - sr, source.Right];
        Span<int> sy = [source.Y, source.Y + st, source.Bottom - sb, source.Bottom];
        Span<float> dx = [area.X, area.X + l, area.Right - r, area.Right];
        Span<float> dy = [area.Y, area.Y + t, area.Bottom - b, area.Bottom];

        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                int i = row * 3 + col;
                sources[i] = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                targets[i] = new RectangleF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
            }
        }
    }
}
