/*
 * Checks drawing code by its numbers alone, without a window or graphics device. The first test
 * lays out a nine-slice image and checks that its corners keep their size where there is room and
 * that its parts fill the target area. The other two write PNG data with PngWriter and read it
 * back with StbImageSharp, so the writer is judged by an independent decoder.
 */
using Bivu.Desktop.Rendering;
using Microsoft.Xna.Framework;
using StbImageSharp;

namespace Bivu.Desktop.Tests;

public sealed class DrawingMathTests
{
    [Theory]
    // x, y, w, h, scale, expected left/right border width, expected top/bottom border height
    [InlineData(0, 0, 200, 100, 1f, 18f, 18f)]   // roomy: corners keep their size
    [InlineData(10, 20, 200, 100, 2f, 36f, 36f)] // HiDPI: corners scale with the pixels
    [InlineData(0, 0, 30, 100, 1f, 15f, 18f)]    // narrower than both borders: they shrink to half each
    [InlineData(0, 0, 200, 12, 1f, 18f, 6f)]
    public void NineSliceKeepsCornersAndCoversTheArea(float x, float y, float w, float h, float scale, float side, float cap)
    {
        // Index 0 is the top left part, 4 the centre and 8 the bottom right.
        Span<Rectangle> src = stackalloc Rectangle[9];
        Span<RectangleF> dst = stackalloc RectangleF[9];
        NineSlice.Layout(new Rectangle(0, 0, 64, 64), new System.Numerics.Vector4(18), new System.Numerics.Vector4(18 * scale), new RectangleF(x, y, w, h), src, dst);

        Assert.Equal(new Rectangle(0, 0, 18, 18), src[0]);
        // An 18 pixel border in a 64 pixel image leaves 64 - 36 = 28 for the centre and starts the
        // last part at 46. The scale changes only the target, never these source parts.
        Assert.Equal(new Rectangle(18, 18, 28, 28), src[4]);
        Assert.Equal(new Rectangle(46, 46, 18, 18), src[8]);
        Assert.Equal(side, dst[0].Width, 3);
        Assert.Equal(cap, dst[0].Height, 3);
        Assert.Equal(side, dst[8].Width, 3);

        // The nine parts tile the area exactly.
        Assert.Equal(x, dst[0].X, 3);
        Assert.Equal(y, dst[0].Y, 3);
        Assert.Equal(x + w, dst[8].Right, 3);
        Assert.Equal(y + h, dst[8].Bottom, 3);
        float area = 0;
        foreach (RectangleF r in dst)
        {
            // Parts may be empty but not negative. In the 30 by 100 row the middle column has
            // width 0, and the two 15 wide columns still add up to 3000.
            Assert.True(r.Width >= 0 && r.Height >= 0);
            area += r.Width * r.Height;
        }

        Assert.Equal(w * h, area, 1);
    }

    [Fact]
    public void PngRoundTripsThroughAStandardDecoder()
    {
        const int w = 5, h = 3;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++)
        {
            // The cast wraps at 256, so index 7 gives 259 - 256 = 3. As 37 is odd, all 60 bytes
            // differ, and a swapped channel, row or column would show up.
            rgba[i] = (byte)(i * 37);
        }

        using var stream = new MemoryStream();
        Bivu.Engine.PngWriter.Encode(stream, w, h, rgba);
        // Encoding leaves the position at the end, so the decoder needs it set back to the start.
        stream.Position = 0;
        ImageResult image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (image.Width, image.Height));
        Assert.Equal(rgba, image.Data);
    }

    [Fact]
    public void PngSaveReplacesTheFileWhole()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bivu-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither folder exists yet, so Save has to create both.
            string path = Path.Combine(dir, "nested", "a.png");
            Bivu.Engine.PngWriter.Save(path, 1, 1, [1, 2, 3, 255]);
            // The second image is wider, so a width of 2 proves the first was replaced. The folder
            // listing then shows that no helper file stays behind.
            Bivu.Engine.PngWriter.Save(path, 2, 1, [1, 2, 3, 255, 4, 5, 6, 255]);
            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(2, image.Width);
            Assert.Equal(["a.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
