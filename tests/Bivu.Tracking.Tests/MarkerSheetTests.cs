/*
 * Tests the printable marker sheet as PNG, as PDF and as the pair of files written to disk.
 * Physical size is the main concern, since a tracker can only measure distance from a print of
 * known width. The PNG's resolution is read from its raw chunks by PngChunk, and the PDF's shapes
 * are measured in points through PdfPig.
 */
using System.Buffers.Binary;
using System.Text;
using OpenCvSharp;
using UglyToad.PdfPig;

namespace Bivu.Tracking.Tests;

public sealed class MarkerSheetTests
{
    /// <summary>
    /// PDF lengths are in points, 72 to the inch, so one centimetre is about 28.35.
    /// </summary>
    private const double PointsPerCm = 72 / 2.54;

    [Fact]
    public void PngIsTwelveCentimetresWideAtThreeHundredDpiWithThePrintNote()
    {
        var png = MarkerSheet.Png();
        // The chunk holds pixels per metre across and down, then a unit byte where 1 means metre;
        // 300 dpi / 0.0254 is 11811. A missing chunk gives zeros and fails the comparison.
        Assert.Equal(PngChunk(png, "pHYs") is { } phys ? (BinaryPrimitives.ReadInt32BigEndian(phys), BinaryPrimitives.ReadInt32BigEndian(phys.AsSpan(4)), phys[8]) : default, (11811, 11811, (byte)1));
        Assert.Contains("print at 100 %", Encoding.Latin1.GetString(PngChunk(png, "tEXt")!));

        using var image = Cv2.ImDecode(png, ImreadModes.Grayscale);
        // 12 cm / 2.54 × 300 dpi is 1417.3, cut to whole pixels.
        Assert.Equal(1417, image.Cols);
        Assert.Equal(12.0, image.Cols / 11811.0 * 100, 1); // centimetres, to a tenth of a millimetre
        Assert.True(image.Rows > image.Cols, "the note sits in a strip under the square image");
    }

    [Fact]
    public void PdfDrawsTheMarkerExactlyTwelveCentimetresWideWithItsScaleLineAndNote()
    {
        using var document = PdfDocument.Open(MarkerSheet.Pdf());
        var page = document.GetPage(1);
        // This is the width of A4, 21 cm, compared to the whole point.
        Assert.Equal(595.3, page.Width, 0);
        var text = string.Concat(page.Letters.Select(l => l.Value));
        Assert.Contains("12 cm", text);
        Assert.Contains("print at 100 %", text);
        Assert.Contains("exactly 12.0 cm wide", text);

        // The filled shapes span the cut line's square: 12 cm across and down.
        var filled = page.Paths.Where(p => p.IsFilled).Select(p => p.GetBoundingRectangle()!.Value).ToList();
        var left = filled.Min(r => r.Left);
        var right = filled.Max(r => r.Right);
        var bottom = filled.Min(r => r.Bottom);
        var top = filled.Max(r => r.Top);
        Assert.Equal(12 * PointsPerCm, right - left, 2);
        Assert.Equal(12 * PointsPerCm, top - bottom, 2);

        // The black square inside: 9.6 cm, one module (1.2 cm) in from each side.
        var black = page.Paths.Where(p => p.IsFilled && p.FillColor?.ToRGBValues() == (0, 0, 0)).Select(p => p.GetBoundingRectangle()!.Value).ToList();
        Assert.Equal(9.6 * PointsPerCm, black.Max(r => r.Right) - black.Min(r => r.Left), 2);
        Assert.Equal(left + 1.2 * PointsPerCm, black.Min(r => r.Left), 2);
    }

    [Fact]
    public void WriteMakesBothFilesBesideTheGivenName()
    {
        var dir = Directory.CreateTempSubdirectory("bivu-marker-");
        try
        {
            // "sub" does not exist yet, so Write must create it, and the PNG's name must come from
            // the PDF's.
            var (png, pdf) = MarkerSheet.Write(Path.Combine(dir.FullName, "sub", "marker.pdf"));
            Assert.Equal(Path.Combine(dir.FullName, "sub", "marker.png"), png);
            Assert.True(new FileInfo(png).Length > 1000);
            Assert.StartsWith("%PDF-1.4", File.ReadAllText(pdf));
            // No temporary file may be left beside the results.
            Assert.Empty(Directory.GetFiles(Path.Combine(dir.FullName, "sub"), "*.tmp"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static byte[]? PngChunk(byte[] png, string type)
    {
        // Chunks follow the 8-byte signature, each with a 4-byte length, a 4-byte type, the data
        // and a 4-byte checksum, hence the step of 12 + length. A first chunk with 13 data bytes
        // at 8 puts the next at 33. The first match is returned, or null if there is none.
        for (var at = 8; at + 8 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (Encoding.ASCII.GetString(png, at + 4, 4) == type)
            {
                return png.AsSpan(at + 8, length).ToArray();
            }

            at += 12 + length;
        }

        return null;
    }
}
