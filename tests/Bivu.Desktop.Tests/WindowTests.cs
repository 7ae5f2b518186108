using System.Globalization;
using System.Numerics;
using Bivu.Scenes;
using StbImageSharp;

namespace Bivu.Desktop.Tests;

/// <summary>The real program in a real window on a private Xvfb screen: screenshots checked for what a person would see.</summary>
public sealed class WindowTests
{
    [XvfbFact]
    public void PortraitAndWideScreenshotsShowTextAndTheLitStage()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "bivu-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach ((int w, int h) in new[] { (420, 840), (1280, 720) })
            {
                Screenshot shot = Take(w, h, dataDir, out string said);
                Assert.Contains("steady frames allocated 0 bytes", said);
                Assert.Equal((w, h), (shot.Width, shot.Height));
                Assert.True(shot.DistinctColours() > 200, "the picture is nearly blank at " + w + "x" + h);

                // Title: dark glyph pixels over a good part of its box, not a smudge.
                (int X0, int Y0, int X1, int Y1) title = shot.Box(ToolkitDemoScene.TitleAnchors);
                float s = Math.Min(w / 420f, h / 840f);
                int ink = shot.Count(title, p => Luma(p) < 110);
                int inkColumns = shot.Columns(title, p => Luma(p) < 110);
                Assert.True(ink > 300 * s * s, $"too few text pixels in the title at {w}x{h}: {ink}");
                Assert.True(inkColumns > 120 * s, $"title ink spans only {inkColumns} columns at {w}x{h}");

                // Stage: the square inside its frame shows the camera's background with a lit sky-blue body on it.
                (int X0, int Y0, int X1, int Y1) frame = shot.Box(ToolkitDemoScene.StageFrameAnchors);
                int side = Math.Min(frame.X1 - frame.X0, frame.Y1 - frame.Y0);
                int sx = (frame.X0 + frame.X1 - side) / 2, sy = (frame.Y0 + frame.Y1 - side) / 2;
                var stage = (sx + 2, sy + 2, sx + side - 2, sy + side - 2);
                int area = (side - 4) * (side - 4);
                int background = shot.Count(stage, p => Near(p, 49, 77, 121, 12));
                int body = shot.Count(stage, p => p.B > 170 && p.B > p.R + 40);
                int shaded = shot.Count(stage, p => p.B > 90 && p.B > p.R + 30 && !Near(p, 49, 77, 121, 20));
                Assert.True(background > area / 3, $"the stage background is missing at {w}x{h}");
                Assert.True(body > area / 40, $"too few lit mesh pixels on the stage at {w}x{h}: {body}");
                Assert.True(shaded > body, "the mesh shows no shading (lighting off?)");
            }
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    [XvfbFact]
    public void TheDefaultSceneOpensAndDrawsItsHeader()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "bivu-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            Screenshot shot = Take(420, 840, dataDir, out _, DesktopOptions.DefaultScene, "default");
            Assert.True(shot.DistinctColours() > 200, "the default scene draws next to nothing");

            // The header's title sits in the top twentieth of the screen.
            int ink = shot.Count((0, 0, 420, 42), p => Luma(p) < 110);
            Assert.True(ink > 300, "no title text at the top of the default scene: " + ink);
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    // What is kept between frames (camera textures drawn again only where their meshes moved, the interface
    // drawn again only where it changed, hidden pictures skipped, a window filmed whole copied while nothing
    // changes) must give the very pixels a full redraw gives.
    [XvfbFact]
    public void KeptDrawingGivesTheSamePixelsAsDrawingEverythingEveryFrame()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "bivu-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach ((string scene, int w, int h) in new[] { ("BivuCompanionPlay", 420, 840), ("BivuCompanionPlay.battle", 1280, 720), ("BivuCompanionPlay.friends", 420, 840), (ToolkitDemoScene.SceneName, 420, 840), ("BivuPrototype", 420, 840) })
            {
                byte[] kept = Pixels(scene, w, h, dataDir, redrawAll: false, exact: true);
                byte[] full = Pixels(scene, w, h, dataDir, redrawAll: true);
                int differ = 0;
                for (int i = 0; i < kept.Length; i += 4)
                {
                    differ += kept[i] != full[i] || kept[i + 1] != full[i + 1] || kept[i + 2] != full[i + 2] ? 1 : 0;
                }

                Assert.True(differ == 0, $"{differ} pixels of {scene} at {w}x{h} differ from a full redraw");
            }
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    // A mesh that has moved less than an eighth of a window pixel since it was drawn is shown where it was. The kept
    // picture may then differ from a full redraw where an edge or a dot a pixel across falls on other samples (a
    // smile of dots half sunk into the face changes its look from one frame to the next anyway), but averaged over
    // 8 x 8 pixels the two agree, and the small moves add up and are drawn: ten seconds in, a companion standing in
    // its room has bobbed by more than a pixel, which would leave 500 pixels off.
    [XvfbFact]
    public void MeshesThatHardlyMovedStayWhereTheyWereDrawnUntilTheirMovesShow()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "bivu-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach ((string scene, int w, int h, int frames) in new[] { ("BivuCompanionPlay.collection", 420, 840, 600), ("BivuCompanionPlay", 420, 840, 600), ("BivuCompanionPlay.battle", 1280, 720, 300) })
            {
                byte[] kept = Pixels(scene, w, h, dataDir, redrawAll: false, frames: frames);
                byte[] full = Pixels(scene, w, h, dataDir, redrawAll: true, frames: frames);
                int visible = 0;
                for (int i = 0; i < kept.Length; i += 4)
                {
                    int d = Math.Max(Math.Abs(kept[i] - full[i]), Math.Max(Math.Abs(kept[i + 1] - full[i + 1]), Math.Abs(kept[i + 2] - full[i + 2])));
                    visible += d > 38 ? 1 : 0;
                }

                int worst = WorstBlock(kept, full, w, h);
                Assert.True(worst <= 10 && visible <= w * h / 2000,
                    $"{scene} at {w}x{h}: {visible} pixels differ from a full redraw by more than 15 %, an 8x8 block by {worst}");
            }
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    // The most any colour channel of an 8 x 8 block's average differs between two pictures.
    private static int WorstBlock(byte[] a, byte[] b, int w, int h)
    {
        int worst = 0;
        for (int y = 0; y + 8 <= h; y += 8)
        {
            for (int x = 0; x + 8 <= w; x += 8)
            {
                for (int c = 0; c < 3; c++)
                {
                    int sum = 0;
                    for (int i = 0; i < 64; i++)
                    {
                        int at = ((y + i / 8) * w + x + i % 8) * 4 + c;
                        sum += a[at] - b[at];
                    }

                    worst = Math.Max(worst, Math.Abs(sum) / 64);
                }
            }
        }

        return worst;
    }

    [Fact]
    public void WithoutADisplayAPlainStartSaysSoInOneLineAndFails()
    {
        (int code, string output, string error) = DesktopProcess.Run("--data-dir", Path.Combine(Path.GetTempPath(), "bivu-nodisplay"));
        Assert.Equal(Bivu.Desktop.Cli.ExitCodes.NoDisplay, code);
        string[] lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("bivu: no display", lines.Single()[.."bivu: no display".Length]);
        Assert.Equal("", output.Trim());
    }

    // Also asks for the steady-frame allocation report: drawing must not make garbage once the scene has settled.
    private static Screenshot Take(int w, int h, string dataDir, out string said, string scene = ToolkitDemoScene.SceneName, string label = "toolkit")
    {
        string path = Path.Combine(DesktopProcess.ScreenshotFolder(), $"{label}-{w}x{h}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        (int code, string output, string error) = DesktopProcess.RunWith(
            new Dictionary<string, string> { [BivuGame.FrameStatsVariable] = "1" },
            "--scene", scene, "--screenshot", path, "--frames", "20", "--size", w + "x" + h, "--data-dir", dataDir);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        said = output;
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Screenshot(image.Width, image.Height, image.Data);
    }

    // A screenshot after some frames with the clock stepped 1/60 s a frame, so both runs show the same moment.
    private static byte[] Pixels(string scene, int w, int h, string dataDir, bool redrawAll, bool exact = false, int frames = 60)
    {
        string path = Path.Combine(DesktopProcess.ScreenshotFolder(), $"kept-{scene}-{w}x{h}-{(redrawAll ? "full" : exact ? "exact" : "kept")}-{frames}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        var environment = new Dictionary<string, string> { [BivuGame.SteadyClockVariable] = "1" };
        if (redrawAll)
        {
            environment[BivuGame.RedrawAllVariable] = "1";
        }

        if (exact)
        {
            environment[BivuGame.ExactRedrawVariable] = "1";
        }

        (int code, string output, string error) = DesktopProcess.RunWith(environment,
            "--scene", scene, "--screenshot", path, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", w + "x" + h, "--data-dir", dataDir);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha).Data;
    }

    private static int Luma((byte R, byte G, byte B) p) => (p.R * 299 + p.G * 587 + p.B * 114) / 1000;

    private static bool Near((byte R, byte G, byte B) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    private sealed record Screenshot(int Width, int Height, byte[] Rgba)
    {
        public (byte R, byte G, byte B) At(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        /// <summary>The pixel box of canvas anchors (origin bottom left) on a full-screen canvas.</summary>
        public (int X0, int Y0, int X1, int Y1) Box(Vector4 anchors) => (
            (int)MathF.Ceiling(anchors.X * Width),
            (int)MathF.Ceiling((1f - anchors.W) * Height),
            (int)MathF.Floor(anchors.Z * Width),
            (int)MathF.Floor((1f - anchors.Y) * Height));

        public int Count((int X0, int Y0, int X1, int Y1) box, Func<(byte R, byte G, byte B), bool> test)
        {
            int n = 0;
            for (int y = box.Y0; y < box.Y1; y++)
            {
                for (int x = box.X0; x < box.X1; x++)
                {
                    n += test(At(x, y)) ? 1 : 0;
                }
            }

            return n;
        }

        public int Columns((int X0, int Y0, int X1, int Y1) box, Func<(byte R, byte G, byte B), bool> test)
        {
            int n = 0;
            for (int x = box.X0; x < box.X1; x++)
            {
                for (int y = box.Y0; y < box.Y1; y++)
                {
                    if (test(At(x, y)))
                    {
                        n++;
                        break;
                    }
                }
            }

            return n;
        }

        public int DistinctColours()
        {
            var seen = new HashSet<int>();
            for (int i = 0; i < Rgba.Length; i += 4)
            {
                seen.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
            }

            return seen.Count;
        }
    }
}
