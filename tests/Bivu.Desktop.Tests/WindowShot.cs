/*
 * Loads a picture as four bytes per pixel and lets window tests ask how much of a region matches a
 * colour test. Box turns fractions measured from the bottom left into pixel bounds counted from
 * the top, and Count and Columns take such bounds with a predicate, often built from Luma or Near.
 */
using StbImageSharp;

namespace Bivu.Desktop.Tests;

/// <summary>A screenshot (or any PNG the game wrote) as RGBA pixels, with boxes given as window fractions, origin bottom left, as anchors are.</summary>
internal sealed record WindowShot(int Width, int Height, byte[] Rgba)
{
    public static WindowShot Load(string path)
    {
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new WindowShot(image.Width, image.Height, image.Data);
    }

    /// <summary>
    /// The weights add up to 1000, so the result stays within 0 to 255; integer division rounds
    /// down, so pure green gives 149.
    /// </summary>
    public static int Luma((byte R, byte G, byte B) p) => (p.R * 299 + p.G * 587 + p.B * 114) / 1000;

    public static bool Near((byte R, byte G, byte B) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    /// <summary>
    /// Low edges round up and high edges down, keeping only pixels wholly inside: at Width 10, 0.25
    /// to 0.75 becomes 3 to 7. Y1 supplies the top row because the vertical axis flips.
    /// </summary>
    public (int X0, int Y0, int X1, int Y1) Box((float X0, float Y0, float X1, float Y1) a) => (
        (int)MathF.Ceiling(a.X0 * Width),
        (int)MathF.Ceiling((1f - a.Y1) * Height),
        (int)MathF.Floor(a.X1 * Width),
        (int)MathF.Floor((1f - a.Y0) * Height));

    /// <summary>
    /// The upper bounds are exclusive and the box is clipped to the picture, so an empty or outside
    /// box counts 0.
    /// </summary>
    public int Count((int X0, int Y0, int X1, int Y1) box, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, box.Y0); y < Math.Min(Height, box.Y1); y++)
        {
            for (int x = Math.Max(0, box.X0); x < Math.Min(Width, box.X1); x++)
            {
                n += test(At(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>
    /// Leaves a column at its first match, so the result measures horizontal spread, not the amount
    /// of ink.
    /// </summary>
    public int Columns((int X0, int Y0, int X1, int Y1) box, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int x = Math.Max(0, box.X0); x < Math.Min(Width, box.X1); x++)
        {
            for (int y = Math.Max(0, box.Y0); y < Math.Min(Height, box.Y1); y++)
            {
                if (test(At(x, y)))
                {
                    n++;
                    break;
                }
            }
        }

        return n;
    }

    /// <summary>The pixel at a column and a row counted from the top.</summary>
    public (byte R, byte G, byte B) Pixel(int x, int y) => At(x, y);

    /// <summary>
    /// Needs x below Width, since a larger x would index into the next row.
    /// </summary>
    private (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }
}
