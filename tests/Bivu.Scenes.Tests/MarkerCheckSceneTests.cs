/*
 * Checks the marker check scene in development and release builds. Open loads the scene into a
 * headless engine of the chosen build and gathers the parts that the tests look at. In a
 * development build the notice leads to the running check, where a key and a tap on the shape act
 * as they would for a tester. In a release build the notice stays, its buttons are off, and
 * neither the camera nor the tracking may start.
 */
using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Notice;

namespace Bivu.Scenes.Tests;

public sealed class MarkerCheckSceneTests
{
    /// <summary>
    /// The buttons are found by their full name, so a change of this wording in the scene has to be
    /// repeated here.
    /// </summary>
    private const string Start = "안내 확인 · 점검 시작\nSTART CHECK";
    private static readonly string[] NoticeButtons = [Start, "개인정보\nPrivacy", "Google 정책\nPolicy", "Google 약관\nTerms"];

    [Fact]
    public void ADevelopmentBuildShowsTheNoticeThenTheShapeOnTheMarkerWhichAKeyAndATapReachTheWayATesterDoes()
    {
        var (h, parts) = Open(MarkerCheckScene.SceneName, development: true);
        Assert.True(h.IsActive("Notice panel"));
        Assert.Equal(DiagnosticPrivacyNotice.NoticeText, h.TextOf("Notice body"));
        Assert.True(parts.Notice.HasValidConfiguration);
        Assert.All(NoticeButtons, b => Assert.True(Button(h, b).Interactable));
        Assert.False(h.IsActive("Camera picture"));

        // The check starts only from this button. The three frames give tracking the time to find
        // the simulated marker.
        Assert.True(h.Click(Start));
        h.Step(3);
        Assert.True(parts.Check.Tracking);
        Assert.True(h.IsActive("Diagnostic controls"));
        Assert.True(h.IsActive("Camera picture"));
        Assert.Equal(DiagnosticMarkerController.Prefix + DiagnosticMarkerController.TrackedStatus, h.TextOf("Check status"));

        // A tap on the shape pulses it gold; M hides the marker and the line says so.
        var renderer = parts.Shape.GetComponentInChildren<MeshRenderer>()!;
        // The tap goes through the screen like a real one: the shape's world position is projected
        // to pixels, so it hits only if the camera and the shape are where they should be.
        h.ClickAt(OnScreen(parts.ArCamera, parts.Shape.Transform.Position, h.Screen));
        Assert.NotEqual(DiagnosticMarkerController.RestColour, renderer.ColorOverride);
        h.Tap(GameKey.M);
        h.Step();
        Assert.False(parts.Check.Tracking);
        Assert.Equal(DiagnosticMarkerController.Prefix + DiagnosticMarkerController.ObserveReason, h.TextOf("Check status"));

        // The privacy link stops the check and shows the game's own statement over the notice.
        Assert.True(h.Click("개인정보\nPrivacy"));
        Assert.False(parts.Notice.Started);
        Assert.True(h.IsActive("Privacy statement"));
        Assert.True(h.IsActive("Notice panel"));
        // The statement is shown inside the game, so no browser address may have been opened.
        Assert.Empty(h.Urls.Opened);
    }

    [Theory]
    [InlineData(MarkerCheckScene.SceneName)]
    [InlineData(MarkerCheckScene.SceneName + ".started")]
    public void AReleaseBuildShowsTheNoticeWithEveryButtonOffAndNeverStartsTheCamera(string scene)
    {
        // Even given a camera (recorded frames that any opened camera would deliver at once).
        using var recording = new Bivu.Tracking.Tests.Recording(new Bivu.Tracking.Tests.SheetPose(0.5));
        var (h, parts) = Open(scene, development: false, new SceneOptions { Camera = recording.Folder });
        // Both clicks are tried on purpose and their results ignored; the asserts below show that
        // neither had an effect.
        h.Click(Start);
        h.Click("Google 약관\nTerms");
        // Real pauses matter here: a camera opened by mistake would deliver its frames in the
        // background, and the ten rounds of 10 ms give them time to show up.
        for (var i = 0; i < 10; i++)
        {
            Thread.Sleep(10);
            h.Step();
        }

        // Either outcome is accepted: no webcam service in the scene at all, or one that has
        // stayed idle.
        var webcam = h.TryFind(WebcamAr.ServiceName)?.GetComponent<Bivu.Tracking.WebcamArTrackingService>();
        Assert.True(webcam is null || webcam.CameraState == Bivu.Tracking.CameraState.Idle, "a release build opened the camera");

        Assert.True(h.IsActive("Notice panel"));
        Assert.All(NoticeButtons, b => Assert.False(Button(h, b).Interactable));
        Assert.False(parts.Notice.Started);
        Assert.False(parts.Tracking.Running);
        Assert.False(h.IsActive("Camera picture"));
        Assert.False(parts.Shape.ActiveSelf);
        Assert.Empty(h.Urls.Opened);
        Assert.Equal(DiagnosticMarkerController.Prefix + DiagnosticMarkerController.BuildRequiredStatus, h.TextOf("Check status"));
    }

    [Fact]
    public void TheStartedViewRunsTheCheckInADevelopmentBuild()
    {
        // This scene name goes straight to the running check, so no click on the notice is needed.
        var (h, parts) = Open(MarkerCheckScene.SceneName + ".started", development: true);
        h.Step(4);
        Assert.True(parts.Notice.Started);
        Assert.True(parts.Check.Tracking);
    }

    // The scene as the program registers and opens it.
    private static (Headless, MarkerCheckParts) Open(string scene, bool development, SceneOptions? options = null)
    {
        // The build kind belongs to the engine and must be set before the scene loads, as the
        // scene behaves differently for each.
        var h = new Headless(developmentBuild: development);
        SceneCatalog.Load(h, scene, options);
        var parts = new MarkerCheckParts(
            h.Find("Safety notice").GetComponent<DiagnosticPrivacyNotice>()!,
            h.Find("Marker check").GetComponent<DiagnosticMarkerController>()!,
            h.Find("AR session").GetComponent<Bivu.Engine.Ar.SimulatedArTrackingService>()!,
            h.Find("AR camera").GetComponent<Camera>()!,
            h.Find("Diagnostic shape"));
        return (h, parts);
    }

    private static Button Button(Headless h, string name) => h.Find(name).GetComponent<Button>()!;

    /// <summary>
    /// Gives the pixel where a world point appears. Dividing by W brings x and y into the range -1
    /// to 1 for points in view. Screen y runs downwards, so it is flipped: (0, 0) becomes the
    /// middle of the screen and (-1, 1) the top left corner. The point must lie in front of the
    /// camera.
    /// </summary>
    private static System.Numerics.Vector2 OnScreen(Camera camera, System.Numerics.Vector3 world, Screen screen)
    {
        var clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(world, 1), camera.ViewMatrix * camera.ProjectionMatrix);
        return new System.Numerics.Vector2((clip.X / clip.W + 1) * 0.5f * screen.Width, (1 - clip.Y / clip.W) * 0.5f * screen.Height);
    }
}
