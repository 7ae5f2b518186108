using static Bivu.Desktop.Tests.WindowShot;

namespace Bivu.Desktop.Tests;

/// <summary>The play scene in a real window: home, duel and room pages at a phone size and a wide size.</summary>
public sealed class PlayWindowTests
{
    // Anchors of the full-screen safe area on the desktop (x0, y0, x1, y1, origin bottom left).
    private static readonly (float, float, float, float) Title = (0.05f, 0.94f, 0.95f, 0.99f);
    private static readonly (float, float, float, float) Navigation = (0f, 0f, 1f, 0.1f);
    private static readonly (float, float, float, float) HomeButton = (0.03f, 0.02f, 0.23f, 0.085f);

    [XvfbFact]
    public void HomeDuelAndRoomShowLegibleTextAndTheCompanion()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "bivu-play-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach ((int w, int h) in new[] { (420, 840), (1280, 720) })
            {
                foreach ((string scene, float stageY0, float stageY1, int bodies) in new[]
                {
                    ("BivuCompanionPlay", 0.47f, 0.77f, 1),
                    ("BivuCompanionPlay.battle", 0.352f, 0.745f, 2),
                    ("BivuCompanionPlay.collection", 0.435f, 0.8f, 1),
                })
                {
                    var shot = Take(scene, w, h, dataDir);
                    var where = scene + " at " + w + "x" + h;
                    Assert.Equal((w, h), (shot.Width, shot.Height));
                    float s = Math.Min(w / 420f, h / 840f);

                    // The title's Korean glyphs: dark ink over a good stretch of its box.
                    var title = shot.Box(Title);
                    Assert.True(shot.Count(title, p => Luma(p) < 110) > 250 * s * s, "too little title ink: " + where);
                    Assert.True(shot.Columns(title, p => Luma(p) < 110) > 100 * s, "title ink too narrow: " + where);

                    // The navigation bar is on screen, Navy, with dark captions on its four buttons.
                    var nav = shot.Box(InColumn(Navigation, w, h));
                    Assert.True(shot.Count(nav, p => Near(p, 38, 39, 89, 10)) > (nav.X1 - nav.X0) * (nav.Y1 - nav.Y0) / 20, "navigation bar missing: " + where);
                    var home = shot.Box(InColumn(HomeButton, w, h));
                    Assert.True(shot.Count(home, p => Luma(p) < 110) > 40 * s * s, "the first navigation caption is missing: " + where);

                    // The companion's sky-blue body fills part of the square stage inside its frame.
                    var frame = shot.Box((0.02f, stageY0, 0.98f, stageY1));
                    int side = Math.Min(frame.X1 - frame.X0, frame.Y1 - frame.Y0);
                    int sx = (frame.X0 + frame.X1 - side) / 2, sy = (frame.Y0 + frame.Y1 - side) / 2;
                    var stage = (sx, sy, sx + side, sy + side);
                    int body = shot.Count(stage, p => p.B > 170 && p.B > p.R + 40 && p.G > 120);
                    Assert.True(body > side * side * bodies / 60, $"too little of the companion on the stage: {where}: {body}");
                }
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
    public void TheWebcamPictureIsDrawnBehindTheCompanion()
    {
        // A recording stands in for the webcam: the sheet 70 cm away, just above the middle, tilted back 60°
        // (the companion rises from it into the stage's sky, the home page's buttons stay clear of it).
        var pose = new Bivu.Tracking.Tests.SheetPose(0.7, -60, 0, 0, 0, -0.01);
        using var recording = new Bivu.Tracking.Tests.Recording([.. Enumerable.Repeat<Bivu.Tracking.Tests.SheetPose?>(pose, 3)]);
        string dataDir = Path.Combine(Path.GetTempPath(), "bivu-webcam-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Take("BivuCompanionPlay.ar", 420, 840, dataDir, "--frames", "90", "--camera", recording.Folder);

            // The AR view is a 2 : 1 picture fitted into its frame on the home page (0.02–0.98 by 0.535–0.77);
            // the camera's 640 × 480 picture fills its full width and a middle band 320 rows high.
            var frame = shot.Box((0.02f, 0.535f, 0.98f, 0.77f));
            float viewWidth = Math.Min(frame.X1 - frame.X0, 2f * (frame.Y1 - frame.Y0));
            float left = (frame.X0 + frame.X1 - viewWidth) / 2, top = (frame.Y0 + frame.Y1 - viewWidth / 2) / 2;
            float scale = viewWidth / 640;
            float fy = 320 / MathF.Tan(MathF.PI / 6);
            int cx = (int)(left + 319.5f * scale), cy = (int)(top + (239.5f - fy * 0.01f / 0.7f - 80) * scale);
            var marker = (cx - 12, cy - 6, cx + 12, cy + 6);
            Assert.True(shot.Count(marker, p => Luma(p) < 60) > 20, "the printed square is not where the camera saw it");

            // The recording's grey backdrop shows round it, not the simulated room's brown.
            var corner = ((int)left + 4, (int)top + 4, (int)left + 40, (int)top + 40);
            Assert.True(shot.Count(corner, p => Math.Abs(p.R - p.G) < 6 && Math.Abs(p.G - p.B) < 6 && p.R > 40) > 200, "no camera picture behind the view");

            // And the companion stands over the paper, in front of the picture.
            var above = (frame.X0, frame.Y0, frame.X1, cy + 6);
            Assert.True(shot.Count(above, p => p.B > 170 && p.B > p.R + 40 && p.G > 120) > 400, "the companion is not drawn over the picture");
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    // The pages stand in a centred portrait column at most 0.62 as wide as it is high; anchors are the column's.
    private static (float, float, float, float) InColumn((float X0, float Y0, float X1, float Y1) a, int w, int h)
    {
        float share = Math.Min(1f, 0.62f * h / w);
        float left = (1 - share) / 2;
        return (left + a.X0 * share, a.Y0, left + a.X1 * share, a.Y1);
    }

    private static WindowShot Take(string scene, int w, int h, string dataDir, params string[] extra)
    {
        string path = Path.Combine(DesktopProcess.ScreenshotFolder(), $"{scene}-{w}x{h}{(extra.Length > 0 ? "-camera" : "")}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        // The room view also runs with every finished feature open, so that switch is exercised with the scene.
        string[] args = extra.Length > 0
            ? ["--scene", scene, "--screenshot", path, "--size", w + "x" + h, "--data-dir", dataDir, .. extra]
            : ["--scene", scene, "--screenshot", path, "--frames", "12", "--size", w + "x" + h, "--data-dir", dataDir];
        (int code, string output, string error) = DesktopProcess.Run(scene.EndsWith(".collection", StringComparison.Ordinal) ? [.. args, "--all-features"] : args);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.DoesNotContain("failed", error);
        return WindowShot.Load(path);
    }
}
