using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using OpenCvSharp;

namespace Bivu.Tracking;

/// <summary>
/// The printable marker: a 300 dpi PNG whose top 12 cm square is the reference image, and an A4 PDF that draws it
/// in vector form exactly 12 cm wide with a 12 cm scale line under it. Both carry a line saying how to print it.
/// </summary>
public static class MarkerSheet
{
    /// <summary>Print resolution of the PNG.</summary>
    public const int Dpi = 300;

    /// <summary>The line printed under the marker.</summary>
    public const string PrintNote = "BIVU_VESK_V1 - print at 100 % (actual size, no fit to page): the grey square is exactly 12.0 cm wide.";

    /// <summary>Pixels per metre at 300 dpi, as PNG records it.</summary>
    public const int PixelsPerMetre = 11811;

    /// <summary>The PNG's width in pixels: 12 cm at 300 dpi.</summary>
    public static int PngSide => (int)Math.Round(MarkerDesign.WidthMeters * PixelsPerMetre);

    // Height of the strip under the image that holds the printed note.
    private const int NoteStripPixels = 150;

    // PDF points per metre (72 per inch).
    private const double PointsPerMetre = 72 / 0.0254;
    private const double PageWidth = 595.276;  // A4
    private const double PageHeight = 841.89;

    /// <summary>Writes FILE.png and FILE.pdf (any extension of `path` is replaced); returns both paths.</summary>
    public static (string Png, string Pdf) Write(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var stem = Path.ChangeExtension(Path.GetFullPath(path), null);
        var png = stem + ".png";
        var pdf = stem + ".pdf";
        var dir = Path.GetDirectoryName(png);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        WriteAtomically(png, Png());
        WriteAtomically(pdf, Pdf());
        return (png, pdf);
    }

    /// <summary>The PNG file's bytes: grey, 300 dpi, the 12 cm reference image on top and the print note below it.</summary>
    public static byte[] Png()
    {
        var side = PngSide;
        using var sheet = new Mat(side + NoteStripPixels, side, MatType.CV_8UC1, Scalar.All(255));
        using (var image = Mat.FromPixelData(side, side, MatType.CV_8UC1, MarkerDesign.Render(side)))
        using (var top = new Mat(sheet, new Rect(0, 0, side, side)))
        {
            image.CopyTo(top);
        }

        // Two lines of Hershey text fit the 12 cm width at a size a parent can read (about 2 mm high).
        Cv2.PutText(sheet, "BIVU_VESK_V1 - print at 100 % (actual size, no fit to page):", new Point(14, side + 60), HersheyFonts.HersheySimplex, 1.0, Scalar.All(40), 2, LineTypes.AntiAlias);
        Cv2.PutText(sheet, "the grey square is exactly 12.0 cm wide.", new Point(14, side + 110), HersheyFonts.HersheySimplex, 1.0, Scalar.All(40), 2, LineTypes.AntiAlias);
        Cv2.ImEncode(".png", sheet, out var encoded, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
        return WithChunks(encoded, PixelsPerMetre, "Description", PrintNote);
    }

    /// <summary>The PDF file's bytes: one A4 page with the marker drawn as filled squares, exactly 12 cm wide.</summary>
    public static byte[] Pdf()
    {
        var inv = CultureInfo.InvariantCulture;
        var width = MarkerDesign.WidthMeters * PointsPerMetre;
        var module = width / MarkerDesign.Modules;
        var left = (PageWidth - width) / 2;
        var top = PageHeight - 110;
        var content = new StringBuilder();
        string N(double v) => v.ToString("0.###", inv);

        // The cut line: a thin grey frame on the image's edge.
        var cut = MarkerDesign.CutLineMeters * PointsPerMetre;
        content.Append(N(MarkerDesign.CutLineGrey / 255.0)).Append(" g\n");
        content.Append(N(left)).Append(' ').Append(N(top - width)).Append(' ').Append(N(width)).Append(' ').Append(N(width)).Append(" re ");
        content.Append(N(left + cut)).Append(' ').Append(N(top - width + cut)).Append(' ').Append(N(width - 2 * cut)).Append(' ').Append(N(width - 2 * cut)).Append(" re f*\n");

        // Every dark cell in one path, filled once, so neighbouring cells print as one shape without seams.
        content.Append("0 g\n");
        for (var r = 0; r < MarkerDesign.CodeCells + 2; r++)
        {
            for (var c = 0; c < MarkerDesign.CodeCells + 2; c++)
            {
                if (MarkerDesign.SquareCellDark(c, r))
                {
                    var x = left + (c + 1) * module;
                    var y = top - (r + 2) * module;
                    content.Append(N(x)).Append(' ').Append(N(y)).Append(' ').Append(N(module)).Append(' ').Append(N(module)).Append(" re\n");
                }
            }
        }

        content.Append("f\n");

        // A 12 cm scale line with end ticks, to check the print with a ruler.
        var ruler = top - width - 28;
        content.Append("0.5 w 0 G\n");
        content.Append(N(left)).Append(' ').Append(N(ruler)).Append(" m ").Append(N(left + width)).Append(' ').Append(N(ruler)).Append(" l S\n");
        content.Append(N(left)).Append(' ').Append(N(ruler - 5)).Append(" m ").Append(N(left)).Append(' ').Append(N(ruler + 5)).Append(" l S\n");
        content.Append(N(left + width)).Append(' ').Append(N(ruler - 5)).Append(" m ").Append(N(left + width)).Append(' ').Append(N(ruler + 5)).Append(" l S\n");
        Text(content, left + width / 2 - 14, ruler + 8, 10, "12 cm");
        Text(content, 56, ruler - 30, 10, "BIVU_VESK_V1 - print at 100 % (actual size, no fit to page or scaling):");
        Text(content, 56, ruler - 44, 10, "the grey square is exactly 12.0 cm wide, the same as the line above. Measure it before you play.");
        Text(content, 56, ruler - 58, 10, "Keep the sheet flat, on matte paper, and leave the white border round the black square uncovered.");

        var stream = Encoding.ASCII.GetBytes(content.ToString());
        var objects = new[]
        {
            "<< /Type /Catalog /Pages 2 0 R >>",
            "<< /Type /Pages /Kids [3 0 R] /Count 1 >>",
            "<< /Type /Page /Parent 2 0 R /MediaBox [0 0 " + N(PageWidth) + " " + N(PageHeight) + "] /Resources << /Font << /F1 5 0 R >> >> /Contents 4 0 R >>",
            "<< /Length " + stream.Length.ToString(inv) + " >>\nstream\n" + Encoding.ASCII.GetString(stream) + "endstream",
            "<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica /Encoding /WinAnsiEncoding >>",
            "<< /Title (BIVU_VESK_V1 marker, 12 cm) /Producer (Bivu) >>",
        };
        var pdf = new StringBuilder("%PDF-1.4\n");
        var offsets = new List<int>();
        for (var i = 0; i < objects.Length; i++)
        {
            offsets.Add(pdf.Length);
            pdf.Append((i + 1).ToString(inv)).Append(" 0 obj\n").Append(objects[i]).Append("\nendobj\n");
        }

        var xref = pdf.Length;
        pdf.Append("xref\n0 ").Append((objects.Length + 1).ToString(inv)).Append("\n0000000000 65535 f \n");
        foreach (var o in offsets)
        {
            pdf.Append(o.ToString("D10", inv)).Append(" 00000 n \n");
        }

        pdf.Append("trailer\n<< /Size ").Append((objects.Length + 1).ToString(inv)).Append(" /Root 1 0 R /Info 6 0 R >>\nstartxref\n")
            .Append(xref.ToString(inv)).Append("\n%%EOF\n");
        return Encoding.ASCII.GetBytes(pdf.ToString());
    }

    private static void Text(StringBuilder content, double x, double y, double size, string text)
    {
        var inv = CultureInfo.InvariantCulture;
        var escaped = text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("(", "\\(", StringComparison.Ordinal).Replace(")", "\\)", StringComparison.Ordinal);
        content.Append("BT /F1 ").Append(size.ToString(inv)).Append(" Tf ").Append(x.ToString("0.###", inv)).Append(' ').Append(y.ToString("0.###", inv))
            .Append(" Td (").Append(escaped).Append(") Tj ET\n");
    }

    // Puts the physical size (pHYs) and a text note right after the header chunk of an encoded PNG.
    private static byte[] WithChunks(byte[] png, int pixelsPerMetre, string keyword, string text)
    {
        const int HeaderEnd = 8 + 4 + 4 + 13 + 4; // signature, then IHDR's length, type, data and CRC
        var phys = new byte[9];
        BinaryPrimitives.WriteInt32BigEndian(phys, pixelsPerMetre);
        BinaryPrimitives.WriteInt32BigEndian(phys.AsSpan(4), pixelsPerMetre);
        phys[8] = 1; // unit: metre
        var note = Encoding.Latin1.GetBytes(keyword + "\0" + text);
        using var output = new MemoryStream();
        output.Write(png, 0, HeaderEnd);
        Bivu.Engine.PngWriter.Chunk(output, "pHYs"u8, phys);
        Bivu.Engine.PngWriter.Chunk(output, "tEXt"u8, note);
        output.Write(png, HeaderEnd, png.Length - HeaderEnd);
        return output.ToArray();
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
