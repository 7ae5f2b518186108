namespace Bivu.Engine;

/// <summary>An RGBA image made in code; row 0 is the bottom row. Call Apply after changing pixels so renderers upload them.</summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] pixels;

    /// <summary>Creates a transparent black texture.</summary>
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive and at most 16 M pixels.");
        }

        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    /// <summary>RGBA bytes, row by row from the bottom.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>Sets one pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var i = (y * Width + x) * 4;
        var (r, g, b, a) = color.ToBytes();
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    /// <summary>Reads one pixel; outside the texture it is clear.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return Color.Clear;
        }

        var i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Replaces every pixel at once (RGBA rows from the bottom, exactly Width × Height × 4 bytes), e.g. with a camera frame.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length)
        {
            throw new ArgumentException("The pixel data must be exactly Width × Height × 4 bytes.", nameof(rgba));
        }

        rgba.CopyTo(pixels);
    }

    /// <summary>Marks the pixels changed so renderers upload them again.</summary>
    public void Apply() => Version++;
}
