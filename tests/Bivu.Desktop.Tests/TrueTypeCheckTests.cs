/*
 * Checks that the font checker accepts the two bundled faces, names the right problem for each
 * kind of deliberate damage, and does not throw on randomly altered bytes. The damaged fonts are
 * made in memory from one bundled face by finding a table through the font's directory and
 * overwriting a field, or by cutting the data short. A null result from the checker means the font
 * is sound; otherwise it is a message.
 */
using System.Buffers.Binary;
using Bivu.Desktop.Rendering;

namespace Bivu.Desktop.Tests;

public sealed class TrueTypeCheckTests
{
    /// <summary>
    /// Shared by the tests, so it must be cloned before any byte is changed.
    /// </summary>
    private static readonly byte[] Font = File.ReadAllBytes(Path.Combine(FontLibrary.BundledFolder, FontLibrary.RegularFile));

    [Theory]
    [InlineData(FontLibrary.RegularFile)]
    [InlineData(FontLibrary.BoldFile)]
    public void TheBundledFacesAreSound(string file) =>
        Assert.Null(TrueTypeCheck.Problem(File.ReadAllBytes(Path.Combine(FontLibrary.BundledFolder, file))));

    [Theory]
    [InlineData("random", "not a TrueType")]
    [InlineData("short", "too short")]
    [InlineData("half", "outside the file")]
    [InlineData("directory", "directory cut short")]
    [InlineData("no-cmap", "'cmap' missing")]
    [InlineData("no-glyphs", "glyph counts")]
    [InlineData("cmap-offset", "character map points outside")]
    public void DamagedFontsAreRefusedBeforeTheRasteriserReadsThem(string damage, string expected)
    {
        byte[] bytes = Damage(damage);
        Assert.Contains(expected, TrueTypeCheck.Problem(bytes));
    }

    [Fact]
    public void ScatteredCorruptionNeverThrows()
    {
        // A fixed seed makes a failing round repeatable.
        var random = new Random(20261223);
        for (int round = 0; round < 300; round++)
        {
            byte[] bytes = (byte[])Font.Clone();
            for (int k = 0; k < 4; k++)
            {
                bytes[random.Next(0, 2048)] = (byte)random.Next(256);
            }

            // The result is ignored because a changed byte may land where it does no harm; only an
            // exception fails the test.
            _ = TrueTypeCheck.Problem(bytes);
        }
    }

    private static byte[] Damage(string kind)
    {
        byte[] bytes = (byte[])Font.Clone();
        switch (kind)
        {
            case "random":
                // Covers the 12-byte header and the first three 16-byte directory entries.
                new Random(7).NextBytes(bytes.AsSpan(0, 64));
                break;
            case "short":
                return bytes[..8];
            case "half":
                return bytes[..(bytes.Length / 2)];
            case "directory":
                // Claims 65,535 tables, whose directory would need 12 + 65,535 × 16 = 1,048,572
                // bytes, while only 4,096 are kept.
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), 0xFFFF);
                return bytes[..4096];
            case "no-cmap":
                // The span points into the copy, so this renames the table to "xmap" in place.
                Entry(bytes, "cmap")[0] = (byte)'x';
                break;
            case "no-glyphs":
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(TableOffset(bytes, "maxp") + 4), 0);
                break;
            case "cmap-offset":
                // Overwrites the offset in the first encoding record, after the 4-byte table
                // header and two 2-byte ids. The value is 15 below the largest signed 32-bit
                // number, so adding a table's position to it in that type would overflow.
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(TableOffset(bytes, "cmap") + 8), 0x7FFFFFF0);
                break;
        }

        return bytes;
    }

    private static Span<byte> Entry(byte[] bytes, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            Span<byte> entry = bytes.AsSpan(12 + i * 16, 16);
            if (entry[0] == tag[0] && entry[1] == tag[1] && entry[2] == tag[2] && entry[3] == tag[3])
            {
                return entry;
            }
        }

        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>
    /// An entry holds tag, checksum, offset and length, four bytes each, so the offset starts at
    /// byte 8.
    /// </summary>
    private static int TableOffset(byte[] bytes, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(Entry(bytes, tag)[8..]);
}
