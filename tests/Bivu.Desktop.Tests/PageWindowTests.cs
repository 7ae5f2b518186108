/*
 * Runs the program's page tour in separate processes, for three window sizes in the release build
 * and then the development build, and checks what each tour leaves on disk. A tour writes
 * pages.txt, and each name in it leads to a JSON list of labels and two screenshots. Check turns
 * those into problem sentences about size, fit, covering, overlap and contrast, working contrast
 * out from the bare screenshot and the label's colour. Problems from all the runs are gathered
 * before the test fails, so one failure reports on many pages, while a bad exit code or a short
 * tour stops it at once.
 */
using System.Text.Json;

namespace Bivu.Desktop.Tests;

/// <summary>
/// Every page in a real window at a phone size, a small phone size and a wide window: the page tour keeps each page
/// with the list of its texts, and each text must be readable where it is drawn.
/// </summary>
public sealed class PageWindowTests
{
    // WCAG's minimum for normal text, and the smallest text a child should have to read.
    private const double MinimumContrast = 4.5;
    private const double MinimumPixels = 12;

    [XvfbFact]
    public void EveryPageKeepsItsTextsReadableApartAndOffTheStage()
    {
        (int W, int H)[] sizes = [(420, 840), (360, 640), (1280, 720)];
        string root = Path.Combine(DesktopProcess.ScreenshotFolder(), "pages");
        // A fresh name per test run keeps saved data of an earlier run from changing what the
        // pages show.
        string dataRoot = Path.Combine(Path.GetTempPath(), "bivu-pages-" + Guid.NewGuid().ToString("N"));
        try
        {
            // One program run per size and build, the three sizes side by side, the release build first; each visits
            // every page once. The development build adds the device check itself, which the release build never starts.
            var runs = new List<Task<((int W, int H), string, (int, string, string))>>();
            foreach (bool dev in new[] { false, true })
            {
                var batch = sizes.Select(size => Tour(size, dev)).ToArray();
                // Blocks until the three release tours end, so at most three windows are open at a
                // time and the development tours start only afterwards.
                Task.WaitAll(batch);
                runs.AddRange(batch);
            }

            Task<((int W, int H), string, (int, string, string))> Tour((int W, int H) size, bool dev) => Task.Run(() =>
            {
                string name = size.W + "x" + size.H + (dev ? "-dev" : "");
                string folder = Path.Combine(root, name);
                // Pictures and lists left by an earlier run would otherwise be read as this run's
                // if the tour wrote fewer pages. The new ones stay after the test for looking at;
                // only the data folders are deleted.
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }

                // Each run gets its own data folder, as runs side by side would otherwise write to
                // the same one.
                string[] args = ["--page-shots", folder, "--size", size.W + "x" + size.H, "--data-dir", Path.Combine(dataRoot, name)];
                var result = dev ? DesktopProcess.RunDevelopment(args) : DesktopProcess.Run(args);
                return (size, folder, result);
            });

            var problems = new List<string>();
            foreach (var run in runs)
            {
                var ((w, h), folder, (code, output, error)) = run.Result;
                Assert.True(code == 0, $"the page tour at {w}x{h} exited {code}\n{output}\n{error}");
                Assert.DoesNotContain("page tour", error);     // every button it meant to press was there to press
                Assert.DoesNotContain("window picture", error);
                string[] pages = File.ReadAllLines(Path.Combine(folder, "pages.txt"));
                Assert.True(pages.Length >= 20, $"the tour at {w}x{h} kept only {pages.Length} pages");
                foreach (string page in pages)
                {
                    // Check is lazy; AddRange runs it to its end here, and the folder name, such
                    // as 360x640-dev, tells which run a problem belongs to.
                    problems.AddRange(Check(folder, page, w, h).Select(p => $"{Path.GetFileName(folder)} {page}: {p}"));
                }
            }

            // The count is of all problems, though only the first 80 are listed.
            Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems.Take(80)));
        }
        finally
        {
            if (Directory.Exists(dataRoot))
            {
                Directory.Delete(dataRoot, recursive: true);
            }
        }
    }

    private static IEnumerable<string> Check(string folder, string page, int w, int h)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, page + ".json")));
        var bare = WindowShot.Load(Path.Combine(folder, page + "-bare.png"));
        var full = WindowShot.Load(Path.Combine(folder, page + ".png"));
        // Label boxes are in window pixels, so with pictures of another size the later checks
        // would look in the wrong places; the page is given up here.
        if ((bare.Width, bare.Height, full.Width, full.Height) != (w, h, w, h))
        {
            yield return "the screenshots are not " + w + "x" + h;
            yield break;
        }

        var labels = json.RootElement.GetProperty("labels").EnumerateArray().Select(Label.Read).ToList();
        if (labels.Count == 0)
        {
            yield return "no text at all";
        }

        for (int i = 0; i < labels.Count; i++)
        {
            Label label = labels[i];
            // The 0.05 forgives rounding: 11.96 passes, 11.9 is reported.
            if (label.PixelSize < MinimumPixels - 0.05)
            {
                yield return $"{label} is {label.PixelSize:0.#} px high";
            }

            if (label.Cut)
            {
                yield return $"{label} does not fit its box";
            }

            if (label.CoveredBy is not null)
            {
                yield return $"{label} is partly under {label.CoveredBy}";
            }

            if (label.OverPicture is not null)
            {
                yield return $"{label} lies over the picture {label.OverPicture}";
            }

            // Starting at i + 1 compares each pair once and no label with itself.
            for (int j = i + 1; j < labels.Count; j++)
            {
                if (Overlap(labels[j].Box, label.Box))
                {
                    yield return $"{label} overlaps {labels[j]}";
                }
            }

            double contrast = Contrast(bare, label);
            if (contrast < MinimumContrast)
            {
                yield return $"{label} has a contrast of {contrast:0.00} : 1 with what lies under it";
            }
        }
    }

    // The contrast most of the label's box has with the text colour; the faintest 2 % (rounded corners, a
    // shadow's edge) may fall below it.
    private static double Contrast(WindowShot bare, Label label)
    {
        // Rounds inward and drops a further pixel on each side, so pixels only partly in the box
        // don't count. With X 10.2 and W 30, columns 12 to 38 are read.
        var (x0, y0, x1, y1) = ((int)MathF.Ceiling(label.Box.X) + 1, (int)MathF.Ceiling(label.Box.Y) + 1,
            (int)MathF.Floor(label.Box.X + label.Box.W) - 1, (int)MathF.Floor(label.Box.Y + label.Box.H) - 1);
        var ratios = new List<double>();
        for (int y = Math.Max(0, y0); y < Math.Min(bare.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(bare.Width, x1); x++)
            {
                var under = bare.Pixel(x, y);
                double a = label.Colour[3] / 255.0;
                // A see-through text colour is mixed with the pixel under it first, since the
                // mixture is what the eye compares with the background.
                double ink = Luminance(Blend(label.Colour[0], under.R, a), Blend(label.Colour[1], under.G, a), Blend(label.Colour[2], under.B, a));
                double back = Luminance(under.R, under.G, under.B);
                // WCAG's ratio, lighter over darker: black on white gives 1.05 / 0.05 = 21, equal
                // colours give 1.
                ratios.Add((Math.Max(ink, back) + 0.05) / (Math.Min(ink, back) + 0.05));
            }
        }

        if (ratios.Count == 0)
        {
            // A box too small to hold a whole inner pixel, or outside the window, has nothing to
            // measure and passes.
            return double.PositiveInfinity;
        }

        ratios.Sort();
        // Sorted from the faintest up, so of 1000 pixels the 20 lowest are passed over and index
        // 20 decides.
        return ratios[(int)(ratios.Count * 0.02)];
    }

    private static double Blend(int ink, int under, double alpha) => ink * alpha + under * (1 - alpha);

    private static double Luminance(double r, double g, double b) => 0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);

    /// <summary>
    /// Undoes the sRGB curve, as luminance is a weighted sum of linear light: 255 gives 1, but 128
    /// only about 0.22.
    /// </summary>
    private static double Linear(double channel)
    {
        double c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    /// <summary>
    /// Boxes must share more than half a pixel both across and down, so neighbours that touch
    /// through rounding don't count.
    /// </summary>
    private static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W - 0.5f && b.X < a.X + a.W - 0.5f && a.Y < b.Y + b.H - 0.5f && b.Y < a.Y + a.H - 0.5f;

    private static (float X, float Y, float W, float H) Box(JsonElement box) =>
        (box[0].GetSingle(), box[1].GetSingle(), box[2].GetSingle(), box[3].GetSingle());

    private sealed record Label(string Name, string Text, (float X, float Y, float W, float H) Box, double PixelSize, int[] Colour, bool Cut, string? CoveredBy, string? OverPicture)
    {
        /// <summary>
        /// The last two properties may be absent, which reads as null and means no problem; a
        /// missing one of the others throws and fails the test.
        /// </summary>
        public static Label Read(JsonElement e) => new(
            e.GetProperty("name").GetString()!,
            e.GetProperty("text").GetString()!,
            PageWindowTests.Box(e.GetProperty("box")),
            e.GetProperty("pixelSize").GetDouble(),
            e.GetProperty("colour").EnumerateArray().Select(c => c.GetInt32()).ToArray(),
            e.GetProperty("cut").GetBoolean(),
            e.TryGetProperty("coveredBy", out var c) ? c.GetString() : null,
            e.TryGetProperty("overPicture", out var o) ? o.GetString() : null);

        public override string ToString() => $"\"{Short(Text)}\" ({Name})";

        private static string Short(string text)
        {
            string line = text.Replace('\n', ' ');
            return line.Length <= 24 ? line : line[..24] + "…";
        }
    }
}
