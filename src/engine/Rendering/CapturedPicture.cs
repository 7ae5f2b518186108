namespace Bivu.Engine;

/// <summary>One picture read from a camera: RGBA bytes, top row first.</summary>
public sealed class CapturedPicture
{
    /// <summary>The longest side a capture may have.</summary>
    public const int MaximumSide = 4096;

    private readonly byte[] rgba;

    /// <summary>Wraps pixels of a given size; the array is kept, not copied.</summary>
    public CapturedPicture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width is < 1 or > MaximumSide || height is < 1 or > MaximumSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A picture's sides are 1–" + MaximumSide + " pixels.");
        }

        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixels do not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public ReadOnlySpan<byte> Rgba => rgba;

    /// <summary>The pixel at a column and a row counted from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return Color.Clear;
        }

        var i = (y * Width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>The picture as a texture to show (texture rows run from the bottom).</summary>
    public Texture2D ToTexture(string name = "")
    {
        var texture = new Texture2D(Width, Height, name);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                texture.SetPixel(x, Height - 1 - y, GetPixel(x, y));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Writes the picture as a PNG.</summary>
    public void WritePng(Stream output) => PngWriter.Encode(output, Width, Height, rgba);
}
