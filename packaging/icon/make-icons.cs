// Draws the game's icon (Bivu, the blue drop, under its halo on a lavender tile) and writes every form the
// releases need into assets/icon: PNGs for the Linux icon theme, Icon.bmp for the window, bivu.ico for the
// Windows program file and Bivu.icns for the macOS bundle.
//   dotnet run packaging/icon/make-icons.cs [OUTPUT_FOLDER]
using System.Buffers.Binary;
using System.IO.Compression;

// Without an argument the path is relative to the current directory, so the default run belongs in
// the repository root. Existing icons of the same names are overwritten.
string output = args.Length > 0 ? args[0] : Path.Combine("assets", "icon");
Directory.CreateDirectory(output);

foreach (int size in new[] { 48, 128, 256, 512 })
{
    File.WriteAllBytes(Path.Combine(output, $"bivu-{size}.png"), Png(size, Draw(size)));
}

File.WriteAllBytes(Path.Combine(output, "Icon.bmp"), Bmp(128, Draw(128)));
File.WriteAllBytes(Path.Combine(output, "bivu.ico"), Ico([16, 24, 32, 48, 64, 256]));
// Each type code stands for a fixed pixel size in the icns format (ic07 is 128, ic08 is 256, ic09
// is 512), so a code and its size must change together.
File.WriteAllBytes(Path.Combine(output, "Bivu.icns"), Icns([("ic07", 128), ("ic08", 256), ("ic09", 512)]));
Console.WriteLine("icons written to " + Path.GetFullPath(output));

// Straight RGBA, rows top to bottom. Each pixel averages 8 x 8 samples of the drawing made in a 256-unit square.
static byte[] Draw(int size)
{
    const int Samples = 8;
    var rgba = new byte[size * size * 4];
    // Drawing units per pixel: 0.5 at size 512 but 16 at size 16, where the averaging has to carry
    // most of the detail.
    float unit = 256f / size;
    for (int y = 0; y < size; y++)
    {
        for (int x = 0; x < size; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < Samples; sy++)
            {
                for (int sx = 0; sx < Samples; sx++)
                {
                    // The half step puts each sample in the middle of its cell, from 0.0625 to
                    // 0.9375 of the pixel, so the grid favours no side.
                    var c = Sample((x + (sx + 0.5f) / Samples) * unit, (y + (sy + 0.5f) / Samples) * unit);
                    // Colours are weighted by alpha, so clear samples, which are black, do not
                    // darken the tile's edge. With 32 of 64 samples on the tile, r / a is still
                    // the full lavender and alpha comes out as 0.5, stored as 128.
                    r += c.R * c.A;
                    g += c.G * c.A;
                    b += c.B * c.A;
                    a += c.A;
                }
            }

            int i = (y * size + x) * 4;
            // A fully clear pixel keeps its zero bytes; dividing by an alpha of 0 would give NaN.
            if (a > 0)
            {
                rgba[i] = ToByte(r / a);
                rgba[i + 1] = ToByte(g / a);
                rgba[i + 2] = ToByte(b / a);
            }

            rgba[i + 3] = ToByte(a / (Samples * Samples));
        }
    }

    return rgba;
}

static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

// One point of the drawing, painted back to front.
static (float R, float G, float B, float A) Sample(float x, float y)
{
    var c = (R: 0f, G: 0f, B: 0f, A: 0f);

    // The tile: a rounded square, lavender fading to a lighter top.
    if (RoundedSquare(x, y, 10f, 246f, 54f))
    {
        // 236 is the tile's height (246 - 10), so t runs from 0 at the top edge to 1 at the
        // bottom. Move the tile and both numbers must follow.
        float t = (y - 10f) / 236f;
        c = (Mix(0.95f, 0.84f, t), Mix(0.93f, 0.80f, t), 1f, 1f);
    }
    else
    {
        // Leaving here clips every later layer to the tile. A sample's alpha is therefore 0 or 1,
        // and soft edges come only from the averaging in Draw.
        return c;
    }

    // A soft shadow under the drop.
    if (Ellipse(x, y, 128f, 224f, 58f, 11f))
    {
        c = Over(c, (0.45f, 0.40f, 0.75f), 0.35f);
    }

    // The drop: a round body narrowing to a curved point.
    const float cx = 128f, cy = 154f, radius = 66f, tip = 60f;
    // The body replaces the colour outright and so hides the shadow down to its own lowest point,
    // y = 154 + 66 = 220; the shadow shows from there to 235. Shine, eyes, cheeks and smile are
    // tested only inside the body, which clips them to it.
    if (Drop(x, y, cx, cy, radius, tip))
    {
        // Light grows towards the upper left: 0.5 at (96, 110), about 0.70 at the tip (128, 60),
        // and clamped to 0 near the lower right.
        float light = Math.Clamp(((x - 96f) * -0.4f + (y - 110f) * -0.9f) / 160f + 0.5f, 0f, 1f);
        c = (Mix(0.16f, 0.55f, light), Mix(0.52f, 0.82f, light), Mix(0.90f, 1f, light), 1f);

        // A shine on the upper left.
        if (Ellipse(x, y, 100f, 132f, 12f, 22f, -0.45f))
        {
            c = Over(c, (1f, 1f, 1f), 0.55f);
        }

        // Eyes: dark, each with a bright catch-light.
        foreach (float ex in new[] { 106f, 150f })
        {
            if (Ellipse(x, y, ex, 160f, 11f, 15f))
            {
                c = (0.10f, 0.12f, 0.22f, 1f);
                if (Ellipse(x, y, ex + 3.5f, 154f, 4.2f, 4.8f))
                {
                    c = (1f, 1f, 1f, 1f);
                }
            }
        }

        // Cheeks.
        foreach (float ex in new[] { 90f, 166f })
        {
            if (Ellipse(x, y, ex, 182f, 9f, 5.5f))
            {
                c = Over(c, (1f, 0.55f, 0.65f), 0.6f);
            }
        }

        // A small smile.
        float sd = MathF.Sqrt((x - 128f) * (x - 128f) + (y - 176f) * (y - 176f));
        // This is a ring of radius 9 around (128, 176), cut to the part below y = 180 so that only
        // its lower arc remains.
        if (y > 180f && MathF.Abs(sd - 9f) < 2.4f)
        {
            c = (0.10f, 0.12f, 0.22f, 1f);
        }
    }

    // The halo above the point: a golden ring, its far half a little darker.
    float ring = EllipseDistance(x, y, 128f, 40f, 40f, 10f);
    // The ring value is a ratio, so the band from 0.84 to 1.16 is 6.4 units to either side at the
    // left and right ends but only 1.6 at top and bottom, like a ring seen at a slant. It reaches
    // down to y = 51.6 and stays clear of the tip at 60.
    if (MathF.Abs(ring - 1f) < 0.16f)
    {
        float shade = y < 40f ? 0.82f : 1f;
        c = (0.98f * shade, 0.80f * shade, 0.26f * shade, 1f);
    }

    return c;
}

static float Mix(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

// Alpha is taken from the layer below, so painting over a clear point would leave it clear.
static (float R, float G, float B, float A) Over((float R, float G, float B, float A) under, (float R, float G, float B) colour, float alpha) =>
    (Mix(under.R, colour.R, alpha), Mix(under.G, colour.G, alpha), Mix(under.B, colour.B, alpha), under.A);

static bool RoundedSquare(float x, float y, float min, float max, float corner)
{
    // Distance past the line through the corner centres, 64 and 192 for this tile, and 0 between
    // them. At (10, 128) it is 54 by 0, inside; at (10, 10) it is 54 by 54, beyond the corner's
    // circle.
    float qx = MathF.Max(MathF.Max(min + corner - x, x - (max - corner)), 0f);
    float qy = MathF.Max(MathF.Max(min + corner - y, y - (max - corner)), 0f);
    return x >= min && x <= max && y >= min && y <= max && qx * qx + qy * qy <= corner * corner;
}

// Gives a ratio, not a length: 0 at the centre, 1 on the outline, more outside. The offset is
// first turned by the angle (in radians) onto the ellipse's own axes. Both radii must be above
// zero.
static float EllipseDistance(float x, float y, float cx, float cy, float rx, float ry, float angle = 0f)
{
    float dx = x - cx, dy = y - cy;
    float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
    float u = dx * cos + dy * sin, v = -dx * sin + dy * cos;
    return MathF.Sqrt(u * u / (rx * rx) + v * v / (ry * ry));
}

static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry, float angle = 0f) =>
    EllipseDistance(x, y, cx, cy, rx, ry, angle) <= 1f;

// Below the centre a circle; above it the half-width shrinks from the radius to nothing at the tip, meeting the
// circle with the same vertical tangent.
static bool Drop(float x, float y, float cx, float cy, float radius, float tip)
{
    if (y >= cy)
    {
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;
    }

    if (y < tip)
    {
        return false;
    }

    float t = (y - tip) / (cy - tip);
    // The exponent 1.5 makes the sides close in to a sharp point; a plain sine would end in a
    // wedge. Halfway up, at y = 107, t is 0.5 and the half-width is 66 x 0.595, about 39.
    float half = radius * MathF.Pow(MathF.Sin(t * MathF.PI / 2f), 1.5f);
    return MathF.Abs(x - cx) <= half;
}

static byte[] Png(int size, byte[] rgba)
{
    using var file = new MemoryStream();
    file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
    var header = new byte[13];
    BinaryPrimitives.WriteInt32BigEndian(header, size);
    BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
    // Eight bits per channel, then colour type 6, which is RGBA. The three bytes left at zero
    // select deflate, the standard filter set and no interlacing.
    header[8] = 8;
    header[9] = 6;
    PngChunk(file, "IHDR", header);
    using var pixels = new MemoryStream();
    // The block must close before pixels is read, because disposing the compressor writes the last
    // data and the checksum. leaveOpen keeps pixels open for that read.
    using (var z = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
    {
        for (int y = 0; y < size; y++)
        {
            // Each row starts with its filter type; 0 means the bytes are stored unfiltered.
            z.WriteByte(0);
            z.Write(rgba, y * size * 4, size * 4);
        }
    }

    PngChunk(file, "IDAT", pixels.ToArray());
    PngChunk(file, "IEND", []);
    return file.ToArray();
}

static void PngChunk(Stream output, string type, byte[] data)
{
    var word = new byte[4];
    // The length counts the data alone, while the checksum below covers the type and the data.
    BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
    output.Write(word);
    byte[] named = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
    output.Write(named);
    // The CRC-32 that PNG requires, worked bit by bit: it starts from all ones and is inverted
    // when written.
    uint crc = 0xFFFFFFFFu;
    foreach (byte b in named)
    {
        crc ^= b;
        for (int k = 0; k < 8; k++)
        {
            crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
    }

    BinaryPrimitives.WriteUInt32BigEndian(word, ~crc);
    output.Write(word);
}

// A 32-bit bottom-up BMP with a version 4 header, so the alpha channel is kept when SDL loads it.
static byte[] Bmp(int size, byte[] rgba)
{
    const int FileHeader = 14, InfoHeader = 108;
    int pixels = size * size * 4;
    var bmp = new byte[FileHeader + InfoHeader + pixels];
    var s = bmp.AsSpan();
    s[0] = (byte)'B';
    s[1] = (byte)'M';
    BinaryPrimitives.WriteInt32LittleEndian(s[2..], bmp.Length);
    BinaryPrimitives.WriteInt32LittleEndian(s[10..], FileHeader + InfoHeader);
    var h = s[FileHeader..];
    BinaryPrimitives.WriteInt32LittleEndian(h, InfoHeader);
    BinaryPrimitives.WriteInt32LittleEndian(h[4..], size);
    // A positive height declares the rows bottom-up, which the row flip in the copy loop must
    // match.
    BinaryPrimitives.WriteInt32LittleEndian(h[8..], size);
    BinaryPrimitives.WriteInt16LittleEndian(h[12..], 1);
    BinaryPrimitives.WriteInt16LittleEndian(h[14..], 32);
    BinaryPrimitives.WriteInt32LittleEndian(h[16..], 3); // bit fields
    BinaryPrimitives.WriteInt32LittleEndian(h[20..], pixels);
    BinaryPrimitives.WriteInt32LittleEndian(h[24..], 2835);
    BinaryPrimitives.WriteInt32LittleEndian(h[28..], 2835);
    // Read as little-endian words, these masks put the bytes in the order blue, green, red, alpha,
    // the order the copy loop writes.
    BinaryPrimitives.WriteUInt32LittleEndian(h[40..], 0x00FF0000u);
    BinaryPrimitives.WriteUInt32LittleEndian(h[44..], 0x0000FF00u);
    BinaryPrimitives.WriteUInt32LittleEndian(h[48..], 0x000000FFu);
    BinaryPrimitives.WriteUInt32LittleEndian(h[52..], 0xFF000000u);
    BinaryPrimitives.WriteUInt32LittleEndian(h[56..], 0x73524742u); // sRGB
    var p = s[(FileHeader + InfoHeader)..];
    for (int y = 0; y < size; y++)
    {
        for (int x = 0; x < size; x++)
        {
            int from = (y * size + x) * 4, to = ((size - 1 - y) * size + x) * 4;
            p[to] = rgba[from + 2];
            p[to + 1] = rgba[from + 1];
            p[to + 2] = rgba[from];
            p[to + 3] = rgba[from + 3];
        }
    }

    return bmp;
}

// Every size as a PNG entry, which Windows has read since Vista.
static byte[] Ico(int[] sizes)
{
    // All images are made first because each directory entry needs its image's length and offset.
    var images = sizes.Select(size => Png(size, Draw(size))).ToArray();
    using var ico = new MemoryStream();
    var header = new byte[6];
    BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(2), 1);
    BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(4), (short)sizes.Length);
    ico.Write(header);
    // Image data starts after the 6-byte header and one 16-byte entry per size: 102 for six sizes.
    // Each entry then moves the offset on by its image's length, so the images must follow in the
    // same order.
    int offset = 6 + 16 * sizes.Length;
    for (int i = 0; i < sizes.Length; i++)
    {
        var entry = new byte[16];
        // One byte cannot hold 256, so the format writes it as 0.
        entry[0] = (byte)(sizes[i] >= 256 ? 0 : sizes[i]);
        entry[1] = entry[0];
        BinaryPrimitives.WriteInt16LittleEndian(entry.AsSpan(4), 1);
        BinaryPrimitives.WriteInt16LittleEndian(entry.AsSpan(6), 32);
        BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(8), images[i].Length);
        BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(12), offset);
        ico.Write(entry);
        offset += images[i].Length;
    }

    foreach (var image in images)
    {
        ico.Write(image);
    }

    return ico.ToArray();
}

static byte[] Icns((string Type, int Size)[] entries)
{
    var images = entries.Select(e => (e.Type, Data: Png(e.Size, Draw(e.Size)))).ToArray();
    using var icns = new MemoryStream();
    var word = new byte[4];
    icns.Write("icns"u8);
    // Lengths in this format include their own 8-byte header, both here for the whole file and
    // below for each entry.
    BinaryPrimitives.WriteInt32BigEndian(word, 8 + images.Sum(i => 8 + i.Data.Length));
    icns.Write(word);
    foreach (var (type, data) in images)
    {
        icns.Write(System.Text.Encoding.ASCII.GetBytes(type));
        BinaryPrimitives.WriteInt32BigEndian(word, 8 + data.Length);
        icns.Write(word);
        icns.Write(data);
    }

    return icns.ToArray();
}
