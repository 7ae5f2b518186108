using static Bivu.Desktop.Tests.WindowShot;

namespace Bivu.Desktop.Tests;

/// <summary>The device check and the AR photo in a real window: what a tester and a parent see, and the saved picture read back.</summary>
public sealed class MarkerCheckWindowTests
{
    [XvfbFact]
    public void TheReleaseBuildShowsTheNoticeReadableWithItsButtonsOffAndNoCameraPicture()
    {
        var shot = Take(DesktopProcess.Run, "BivuMarkerCheck", "check-notice-release.png");

        // Korean and English lines of the notice's body: dark ink across the body's box.
        var body = shot.Box((0.0952f, 0.342f, 0.9048f, 0.739f));
        Assert.True(shot.Count(body, p => Luma(p) < 110) > 3000, "the notice text is missing");
        Assert.True(shot.Columns(body, p => Luma(p) < 110) > 250, "the notice text is too narrow");

        // The links are drawn in the disabled tint: none of their bright blue is left, and they stay opaque.
        var links = shot.Box((0.03f, 0.165f, 0.97f, 0.23f));
        Assert.Equal(0, shot.Count(links, p => Near(p, 142, 218, 255, 12)));
        Assert.True(shot.Count(links, p => Near(p, 114, 174, 209, 12)) > 2000, "the switched-off links are see-through");

        // Around the notice the camera is off: no table, paper or test shape.
        var side = shot.Box((0f, 0.24f, 0.035f, 0.85f));
        Assert.Equal(0, shot.Count(side, p => Luma(p) > 90));
    }

    [XvfbFact]
    public void TheDevelopmentBuildStandsTheCyanTestShapeOnTheWhiteMarker()
    {
        var shot = Take(DesktopProcess.RunDevelopment, "BivuMarkerCheck.started", "check-started-dev.png");

        // The shape stands in the middle of the view, cyan; the marker's white paper lies just under it.
        var middle = shot.Box((0.3f, 0.4f, 0.7f, 0.7f));
        int shape = shot.Count(middle, p => p.B > 150 && p.G > 150 && p.R < 120);
        Assert.True(shape > 2000, "too little of the test shape: " + shape);
        var paper = shot.Box((0.3f, 0.42f, 0.7f, 0.56f));
        Assert.True(shot.Count(paper, p => p.R > 220 && p.G > 220 && p.B > 220) > 150, "the marker is not under the shape");

        // The status line says the marker is tracked (its box holds ink), and the pulse button is bright green.
        Assert.True(shot.Count(shot.Box((0.05f, 0.86f, 0.95f, 0.975f)), p => Luma(p) < 110) > 800);
        Assert.True(shot.Count(shot.Box((0.03f, 0.015f, 0.33f, 0.095f)), p => Near(p, 155, 238, 200, 12)) > 2000);
    }

    [XvfbFact]
    public void ASavedArPhotoIsAPngOfTheArViewWithTheCompanionInItAndIsShownForAMoment()
    {
        string data = Path.Combine(Path.GetTempPath(), "bivu-photo-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Take(DesktopProcess.Run, "BivuCompanionPlay.photo", "ar-photo-window.png", "--data-dir", data);
            string file = Assert.Single(Directory.GetFiles(Path.Combine(data, "photos")));
            Assert.Matches(@"bivu-\d{8}-\d{6}\.png$", file);
            File.Copy(file, Path.Combine(DesktopProcess.ScreenshotFolder(), "ar-photo-saved.png"), overwrite: true);

            // The picture is the whole AR view in its own shape, the companion's sky blue standing in it.
            var picture = WindowShot.Load(file);
            Assert.Equal((1024, 512), (picture.Width, picture.Height));
            int body = picture.Count(picture.Box((0f, 0f, 1f, 1f)), p => p.B > 170 && p.B > p.R + 40 && p.G > 120);
            Assert.True(body > 5000, "too little of the companion in the photo: " + body);

            // The window shows the picture for a moment inside the result panel, the companion in it too.
            int shown = shot.Count(shot.Box((0.02f, 0.47f, 0.98f, 0.77f)), p => p.B > 170 && p.B > p.R + 40 && p.G > 120);
            Assert.True(shown > 150, "the saved picture is not shown: " + shown);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static WindowShot Take(Func<string[], (int, string, string)> run, string scene, string name, params string[] extra)
    {
        string path = Path.Combine(DesktopProcess.ScreenshotFolder(), name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        (int code, string output, string error) = run(["--scene", scene, "--screenshot", path, "--frames", "20", .. extra]);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.DoesNotContain("failed", error);
        return WindowShot.Load(path);
    }
}
