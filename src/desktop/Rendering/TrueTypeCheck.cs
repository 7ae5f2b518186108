/*
 * Walks a font's header, table directory and main tables in order and returns the first problem
 * found as text, or null when it finds none. The order matters: each step reads only bytes whose
 * presence an earlier step has established, so a new check belongs after the ones it leans on.
 * Table does the lookups and answers with an empty span when a table is missing, empty or out of
 * bounds, which lets callers test only the length. Numbers are read big-endian, as the format
 * stores them.
 */
using System.Buffers.Binary;

namespace Bivu.Desktop.Rendering;

/// <summary>
/// Checks the structure of a TrueType or OpenType file before the rasteriser sees it. The rasteriser reads
/// tables through raw pointers and takes the process down on a damaged file, so every table it will look up must
/// lie inside the file, and the glyph index must point inside the glyph table.
/// </summary>
internal static class TrueTypeCheck
{
    /// <summary>
    /// Needed whichever outline format the font uses; the outline tables depend on the tag and are
    /// looked up later.
    /// </summary>
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Null when the file looks sound, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        // Twelve bytes cover the header, so the tag and the table count can be read.
        if (file.Length < 12)
        {
            return "too short for a font";
        }

        int start = 0;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (tag == 0x74746366)
        {
            // A collection: the first font is the one used.
            if (file.Length < 16)
            {
                return "collection header cut short";
            }

            uint first = BinaryPrimitives.ReadUInt32BigEndian(file[12..]);
            // Leaves room for a 12-byte header at the offset: a 100-byte file accepts at most 88.
            // The length is at least 16 here, so the subtraction cannot wrap.
            if (first > (uint)file.Length - 12)
            {
                return "collection points outside the file";
            }

            start = (int)first;
            tag = BinaryPrimitives.ReadUInt32BigEndian(file[start..]);
        }

        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F))
        {
            return "not a TrueType or OpenType font";
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[(start + 4)..]);
        // Computed as long so a large start cannot overflow. Once this fits in the file, the int
        // entry positions below fit too.
        long directoryEnd = start + 12L + tables * 16L;
        if (tables == 0 || directoryEnd > file.Length)
        {
            return "table directory cut short";
        }

        foreach (string name in Required)
        {
            if (Table(file, start, tables, name).Length == 0)
            {
                return "table '" + name + "' missing or outside the file";
            }
        }

        // Covers the tables not named in Required, and repeated tags, of which Table sees only the
        // first.
        for (int i = 0; i < tables; i++)
        {
            int entry = start + 12 + i * 16;
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(file[(entry + 8)..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[(entry + 12)..]);
            // The length is compared with what remains after the offset, because adding the two as
            // uint could wrap to a small number.
            if (offset > file.Length || length > file.Length - offset)
            {
                return "a table lies outside the file";
            }
        }

        ReadOnlySpan<byte> head = Table(file, start, tables, "head");
        ReadOnlySpan<byte> maxp = Table(file, start, tables, "maxp");
        ReadOnlySpan<byte> hhea = Table(file, start, tables, "hhea");
        ReadOnlySpan<byte> cmap = Table(file, start, tables, "cmap");
        // These minimums cover the fixed fields read below, such as the two bytes at 34 in hhea
        // and at 50 in head.
        if (head.Length < 54 || maxp.Length < 6 || hhea.Length < 36 || cmap.Length < 4)
        {
            return "a header table is too short";
        }

        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        // More metrics than glyphs would make the remainder in the next check negative.
        if (glyphs == 0 || metrics == 0 || metrics > glyphs)
        {
            return "glyph counts do not agree";
        }

        // Four bytes for each full metric and two for each glyph after them: 100 glyphs with 40
        // metrics need 160 + 120 = 280 bytes.
        if (Table(file, start, tables, "hmtx").Length < metrics * 4L + (glyphs - metrics) * 2L)
        {
            return "metrics table too short";
        }

        int subtables = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (cmap.Length < 4 + subtables * 8L)
        {
            return "character map cut short";
        }

        for (int i = 0; i < subtables; i++)
        {
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + i * 8 + 4)..]);
            // Offsets count from the start of cmap, and at least four bytes must follow each.
            if (offset > cmap.Length - 4)
            {
                return "character map points outside its table";
            }
        }

        // Fonts with this tag keep their outlines in one table, so the glyph index checks below do
        // not apply.
        if (tag == 0x4F54544F)
        {
            return Table(file, start, tables, "CFF ").Length == 0 ? "outline table missing" : null;
        }

        ReadOnlySpan<byte> loca = Table(file, start, tables, "loca");
        ReadOnlySpan<byte> glyf = Table(file, start, tables, "glyf");
        if (loca.Length == 0 || glyf.Length == 0)
        {
            return "outline tables missing";
        }

        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(head[50..]) != 0;
        // One entry more than there are glyphs, the last marking the end: 100 glyphs need 202
        // bytes short or 404 long.
        long needed = (glyphs + 1L) * (longOffsets ? 4 : 2);
        if (loca.Length < needed)
        {
            return "glyph index too short";
        }

        for (int g = 0; g <= glyphs; g++)
        {
            // Short entries hold half the real offset, hence the doubling.
            long at = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(loca[(g * 4)..]) : BinaryPrimitives.ReadUInt16BigEndian(loca[(g * 2)..]) * 2L;
            // An offset equal to the table's length is allowed, since the end marker points there.
            if (at > glyf.Length)
            {
                return "glyph index points outside the glyph table";
            }
        }

        return null;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> file, int start, int tables, string name)
    {
        // Packs the four characters first byte highest, as the file stores them: "head" becomes
        // 0x68656164. Shorter names need padding, as in "CFF ".
        uint wanted = (uint)(name[0] << 24 | name[1] << 16 | name[2] << 8 | name[3]);
        for (int i = 0; i < tables; i++)
        {
            int entry = start + 12 + i * 16;
            if (BinaryPrimitives.ReadUInt32BigEndian(file[entry..]) != wanted)
            {
                continue;
            }

            uint offset = BinaryPrimitives.ReadUInt32BigEndian(file[(entry + 8)..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[(entry + 12)..]);
            // The first entry with the tag decides, even when it is out of bounds. The casts to
            // int hold because both values fit within the file.
            return offset <= file.Length && length <= file.Length - offset ? file.Slice((int)offset, (int)length) : default;
        }

        return default;
    }
}
