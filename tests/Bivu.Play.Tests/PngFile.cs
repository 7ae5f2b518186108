using System.Buffers.Binary;
using System.IO.Compression;

namespace Bivu.Play.Tests;

/// <summary>Reads back the PNG files the game writes (8-bit RGBA, rows unfiltered), so a test can look at their pixels.</summary>
internal sealed record PngFile(int Width, int Height, byte[] Rgba)
{
    public static PngFile Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG: " + path);
        int width = 0, height = 0;
        using var data = new MemoryStream();
        for (var at = 8; at < bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var body = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                Assert.Equal(6, body[9]);
            }
            else if (type == "IDAT")
            {
                data.Write(body);
            }

            at += 12 + length;
        }

        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            Assert.Equal(0, rows[y * (width * 4 + 1)]);
            Array.Copy(rows, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }

        return new PngFile(width, height, rgba);
    }

    /// <summary>How many pixels pass a test.</summary>
    public int Count(Func<byte, byte, byte, bool> test)
    {
        var n = 0;
        for (var i = 0; i < Rgba.Length; i += 4)
        {
            n += test(Rgba[i], Rgba[i + 1], Rgba[i + 2]) ? 1 : 0;
        }

        return n;
    }

    /// <summary>The companion's sky-blue body, lit or in shade; the room, table and marker are never this blue.</summary>
    public static bool SkyBlue(byte r, byte g, byte b) => b > 120 && b > r + 40 && g > r + 20;
}
