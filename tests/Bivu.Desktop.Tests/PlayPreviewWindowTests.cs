/*
 * Runs the desktop game once per scene in a child process, has it save a screenshot, and judges
 * the picture by counting pixels. Each test names a scene, gets the decoded image back, and asks
 * how many pixels in a given region are dark or close to an expected colour. Regions are fractions
 * of a page, nested inside one another and turned into pixel boxes only when counted. The
 * thresholds are deliberately loose shares or minimum counts, so small drawing differences do not
 * matter.
 */
using StbImageSharp;

namespace Bivu.Desktop.Tests;

/// <summary>The worlds page and two running rounds drawn in a real 420 × 840 window on a private Xvfb screen.</summary>
public sealed class PlayPreviewWindowTests
{
    // Anchors (x0, y0, x1, y1) of the safe area's pages and their parts, origin bottom left.
    private static readonly Anchors WorldsPage = new(0.025f, 0.105f, 0.975f, 0.865f);
    private static readonly Anchors ChallengePage = new(0.025f, 0.105f, 0.975f, 0.975f);
    /// <summary>
    /// Fractions of the page, not of the window: the left edge is 0.025 + 0.04 × 0.95 = 0.063 and
    /// the bottom 0.105 + 0.17 × 0.87 = 0.2529. At 420 × 840 this covers columns 27 to 392 and rows
    /// 270 to 626.
    /// </summary>
    private static readonly Anchors PlayArea = ChallengePage.Inner(0.04f, 0.17f, 0.96f, 0.66f);
    private static readonly Anchors Court = ChallengePage.Inner(0.04f, 0.3f, 0.96f, 0.66f);
    private static readonly Anchors Title = ChallengePage.Inner(0.06f, 0.87f, 0.94f, 0.97f);
    private static readonly Anchors Clock = ChallengePage.Inner(0.66f, 0.8f, 0.96f, 0.9f);

    [XvfbFact]
    public void TheWorldsPageShowsEightLegibleCardsAndOnlyTheOpenOnesInFullColour()
    {
        Shot shot = Take("Worlds", allFeatures: false);
        Assert.True(shot.Ink(WorldsPage.Inner(0.04f, 0.91f, 0.96f, 0.995f)) > 400, "the heading is not drawn");
        for (int w = 0; w < 8; w++)
        {
            // Two columns filled row by row from the top. Card 3 is odd and in row 3 / 2 = 1, so
            // it starts at x 0.515, y 0.725 − 0.18 = 0.545.
            float x = w % 2 == 0 ? 0.03f : 0.515f;
            float y = 0.725f - 0.18f * (w / 2);
            Anchors card = WorldsPage.Inner(x, y, x + 0.455f, y + 0.165f);
            Assert.True(shot.Ink(card) > 250, "card " + w + " has no caption");
            (int r, int g, int b) = w == 3 ? (142, 218, 255) : (255, 219, 122);
            // Counts only the undimmed background colour; a dimmed card's background must fall
            // outside the tolerance of 6.
            int full = shot.Count(card, p => Near(p, r, g, b, 6));
            bool open = w is 3 or 7;
            // The two limits lie far apart, over half the card against under a twentieth, so
            // captions and pictures covering part of a card cannot blur the verdict.
            Assert.True(open ? full > shot.Area(card) / 2 : full < shot.Area(card) / 20, "card " + w + (open ? " is dimmed" : " is not dimmed"));
        }
    }

    [XvfbFact]
    public void AStarCatchRoundShowsItsClockAndAFallingGoldStarOnTheNightSky()
    {
        Shot shot = Take("StarCatch", allFeatures: false);
        Assert.True(shot.Ink(Title) > 300, "the title is not drawn");
        Assert.True(shot.Ink(Clock) > 150, "the clock is not drawn");
        // The sky itself is dark enough to count as ink (its brightness is 75, under 110), so the
        // title and clock boxes must stay above this area.
        Assert.True(shot.Count(PlayArea, p => Near(p, 62, 70, 142, 6)) > shot.Area(PlayArea) / 2, "the night sky is missing");
        Assert.True(shot.Count(PlayArea, p => Near(p, 255, 222, 104, 10)) > 2000, "no star is falling");
    }

    [XvfbFact]
    public void AVolleyballRoundShowsTheCourtWithBothCompanionsOnIt()
    {
        Shot shot = Take("Volleyball", allFeatures: true);
        Assert.True(shot.Ink(Title) > 300, "the title is not drawn");
        // A third is enough because the sand and both figures cover part of the same box.
        Assert.True(shot.Count(Court, p => Near(p, 177, 228, 255, 6)) > shot.Area(Court) / 3, "the court is missing");
        Assert.True(shot.Count(Court.Inner(0, 0, 1, 0.1f), p => Near(p, 255, 219, 142, 8)) > shot.Area(Court.Inner(0, 0, 1, 0.1f)) / 2, "the sand is missing");

        // The stage camera films both: the sky-blue companion on its half, the coral coach on the other.
        int companion = shot.Count(Court.Inner(0, 0, 0.5f, 1), p => p.B > 150 && p.R < 150 && p.B > p.R + 40);
        // The court's own blue has red at 177, so the limit of 150 on red keeps the background out
        // of this count.
        Assert.True(companion > 300, "the companion is missing from its half of the court: " + companion);
        // Sand is also strong in red and low in blue; its green of 219 is what the upper limit of
        // 190 shuts out.
        int coach = shot.Count(Court.Inner(0.5f, 0, 1, 1), p => p.R > 180 && p.G is > 70 and < 190 && p.B < 150);
        Assert.True(coach > 300, "the coach is missing from its half of the court: " + coach);
    }

    /// <summary>
    /// Runs one scene to a saved screenshot and returns its pixels; a nonzero exit, "failed" on
    /// standard error or a wrong image size fails the calling test.
    /// </summary>
    private static Shot Take(string scene, bool allFeatures)
    {
        string path = Path.Combine(DesktopProcess.ScreenshotFolder(), "play-" + scene.ToLowerInvariant() + "-420x840.png");
        string dataDir = Path.Combine(Path.GetTempPath(), "bivu-preview-" + Guid.NewGuid().ToString("N"));
        // The folder must exist before the delete, which throws on a missing folder but not on a
        // missing file. Deleting first means a picture from an earlier run can never be mistaken
        // for this one.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        try
        {
            var args = new List<string> { "--scene", "BivuPlayPreview." + scene, "--screenshot", path, "--frames", "20", "--size", "420x840", "--data-dir", dataDir };
            if (allFeatures)
            {
                args.Add("--all-features");
            }

            (int code, string output, string error) = DesktopProcess.Run(args.ToArray());
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            Assert.DoesNotContain("failed", error);
            // Forcing four channels gives the fixed four bytes per pixel that the counting relies
            // on.
            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((420, 840), (image.Width, image.Height));
            return new Shot(image.Width, image.Height, image.Data);
        }
        finally
        {
            // The folder is only named here, not created, so it may be absent if the run ended
            // early.
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    private static bool Near((byte R, byte G, byte B) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    private readonly record struct Anchors(float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// Maps fractions of this box to fractions of whatever this box is measured in, so calls
        /// can be chained; (0, 0, 1, 1) gives the same box back.
        /// </summary>
        public Anchors Inner(float x0, float y0, float x1, float y1)
        {
            float w = X1 - X0, h = Y1 - Y0;
            return new Anchors(X0 + x0 * w, Y0 + y0 * h, X0 + x1 * w, Y0 + y1 * h);
        }
    }

    private sealed record Shot(int Width, int Height, byte[] Rgba)
    {
        public int Area(Anchors a)
        {
            var (x0, y0, x1, y1) = Box(a);
            return (x1 - x0) * (y1 - y0);
        }

        /// <summary>Dark text pixels (navy glyphs) inside the box.</summary>
        public int Ink(Anchors a) => Count(a, p => (p.R * 299 + p.G * 587 + p.B * 114) / 1000 < 110);

        public int Count(Anchors a, Func<(byte R, byte G, byte B), bool> test)
        {
            // Rows run downwards in the image while anchors run upwards, so the box's top edge
            // becomes the first row. Edges round inwards, leaving only whole pixels inside, and
            // the end column and row are excluded. Anchors must stay within 0 to 1, or the index
            // leaves the row or the buffer.
            var (x0, y0, x1, y1) = Box(a);
            int n = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * Width + x) * 4;
                    n += test((Rgba[i], Rgba[i + 1], Rgba[i + 2])) ? 1 : 0;
                }
            }

            return n;
        }

        // The safe area is the whole window on the desktop, so page anchors are window fractions.
        private (int X0, int Y0, int X1, int Y1) Box(Anchors a) => (
            (int)MathF.Ceiling(a.X0 * Width), (int)MathF.Ceiling((1 - a.Y1) * Height),
            (int)MathF.Floor(a.X1 * Width), (int)MathF.Floor((1 - a.Y0) * Height));
    }
}
