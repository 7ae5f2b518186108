/*
 * Checks how the companion, family and marker check scenes use a webcam, with recorded pictures of
 * a marker sheet as the camera or with a device path that does not exist. With a recording, the
 * tests wait for tracking and compare positions in the scene with the pose of the recorded sheet.
 * Without a camera, they wait for the fallback button, click it and expect the simulated marker to
 * take over. Others check that the camera stays idle until the notice is confirmed and is closed
 * again when AR or the check stops. Camera work runs in real time, so waits go through StepUntil
 * rather than a fixed number of frames.
 */
using System.Numerics;
using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Tracking;
using Bivu.Tracking.Tests;

namespace Bivu.Scenes.Tests;

public sealed class WebcamArTests
{
    [Fact]
    public void ARecordingPutsTheCompanionOnTheMarkerOverTheCameraPicture()
    {
        // The sheet lies on a table 45 cm in front of the camera, tilted back 50°.
        using var recording = new Recording([.. Enumerable.Repeat<SheetPose?>(new SheetPose(0.45, -50, 0, 0, 0.02, 0.03), 4)]);
        var h = new Headless();
        SceneCatalog.Load(h, CompanionPlayScene.SceneName + ".ar", new SceneOptions { Camera = recording.Folder, CameraFov = 60 });
        var ar = h.Find("Local AR").GetComponent<BivuCompanionArController>()!;
        var webcam = h.Find(WebcamAr.ServiceName).GetComponent<WebcamArTrackingService>()!;
        Assert.Same(webcam, ar.Service);

        StepUntil(h, () => ar.Tracking);

        Assert.Equal(BivuCompanionArController.TrackingStatus, ar.Status);
        Assert.False(h.IsActive(WebcamAr.SceneryName), "the simulated table is hidden behind a real picture");
        var view = h.Find("AR camera").GetComponent<Camera>()!;
        Assert.True(webcam.Picture is not null, webcam.CameraState + " " + webcam.CameraProblem);
        Assert.Same(webcam.Picture, view.BackgroundTexture);
        Assert.Equal(640, webcam.Picture!.Width);
        // Two places in the picture must differ, which a blank frame of a single colour would
        // fail. The message prints three samples to help when it does.
        Assert.True(webcam.Picture.GetPixel(10, 10) != webcam.Picture.GetPixel(320, 240), $"{webcam.Picture.GetPixel(10, 10)} {webcam.Picture.GetPixel(320, 240)} {webcam.Picture.GetPixel(600, 400)}");

        // The AR view is 2 : 1: it shows the 4:3 picture's full width and a middle band 320 rows high, and the
        // view's vertical angle is the one of that band.
        Assert.Equal(2 * Math.Atan(160 / (320 / Math.Tan(Math.PI / 6))) * 180 / Math.PI, view.FieldOfView, 1);

        // The marker stands where the sheet is (engine: y up), the companion's root 8 cm along its normal, towards
        // the camera, and its feet on the paper.
        var marker = webcam.TrackedImages.Single();
        // The sheet's offset of 0.03 turns into -0.03 because its y axis points down while the
        // engine's points up. Near allows a deviation of 0.004, or 4 mm.
        Assert.Equal(new Vector3(0.02f, -0.03f, 0.45f), marker.Position, new Near(0.004f));
        var normal = Vector3.Transform(Vector3.UnitZ, marker.Rotation);
        // For a sheet tilted by 50° the normal is about (0, 0.77, -0.64), since sin 50° = 0.77 and
        // cos 50° = 0.64. A flipped face would change both signs and fail here.
        Assert.True(normal.Y > 0.6f && normal.Z < 0, $"the sheet's face looks up and back at the camera: {normal}");
        var root = h.Find("AR companion").Transform.Position;
        // Adding 8 cm along that normal to the marker puts the root at about (0.02, 0.03, 0.40).
        Assert.Equal(marker.Position + normal * 0.08f, root, new Near(0.004f));
        Assert.Equal(marker.Position, h.Find("AR Bivu").Transform.Position, new Near(0.004f)); // its feet on the paper
    }

    [Fact]
    public void WithoutACameraARTurnsOffSaysSoAndOffersTheSimulatedMarker()
    {
        var h = new Headless();
        var error = new StringWriter();
        SceneCatalog.Load(h, CompanionPlayScene.SceneName + ".ar", new SceneOptions { Camera = "/dev/video-none" }, error);
        var ar = h.Find("Local AR").GetComponent<BivuCompanionArController>()!;
        StepUntil(h, () => h.IsActive(WebcamAr.FallbackButtonName));
        h.Step();
        // The failed camera must also withdraw the request for AR; the fallback click further down
        // has to set it again.
        Assert.False(ar.Requested);

        Assert.Equal(WebcamAr.NotFoundStatus, h.TextOf("AR status"));
        Assert.True(h.IsActive(WebcamAr.FallbackButtonName));
        Assert.Contains("no camera at /dev/video-none", error.ToString());

        Assert.True(h.Click(WebcamAr.FallbackButtonName));
        // The click only starts the change of service. A few frames pass before the simulated
        // marker is expected to be tracked.
        h.Step(4);
        Assert.True(ar.Requested);
        Assert.IsType<SimulatedArTrackingService>(ar.Service);
        Assert.True(ar.Tracking);
        Assert.True(h.IsActive(WebcamAr.SceneryName));
        Assert.False(h.IsActive(WebcamAr.FallbackButtonName));
        Assert.Equal(BivuCompanionArController.TrackingStatus, h.TextOf("AR status"));
        // With the simulated service the view must not keep a camera picture behind it, as the
        // simulated scenery is shown instead.
        Assert.Null(h.Find("AR camera").GetComponent<Camera>()!.BackgroundTexture);
    }

    [Fact]
    public void TheNoticeSpeaksOfTheWebcamUntilThePlayerTakesTheSimulatedMarker()
    {
        var h = new Headless();
        SceneCatalog.Load(h, CompanionPlayScene.SceneName, new SceneOptions { Camera = "/dev/video-none" });
        Assert.True(h.Click("AR"));
        // The notice is checked before it is confirmed, while the webcam is still the chosen
        // source, even though the device does not exist.
        Assert.Contains("웹캠", h.TextOf("AR notice text"));
        Assert.Contains("이 컴퓨터 안에서만", h.TextOf("AR notice text"));
        Assert.True(h.Click("안내 확인 · AR 시작"));
        StepUntil(h, () => h.IsActive(WebcamAr.FallbackButtonName));
        Assert.True(h.Click(WebcamAr.FallbackButtonName));
        Assert.True(h.Click("AR"));                 // off again
        // The click before this one turned AR off, so this one brings up the notice again. Its
        // whole text must now be the one for the simulated marker, which shows that the choice
        // outlasts turning AR off.
        Assert.True(h.Click("AR"));
        Assert.Equal(CompanionPlayScene.SimulatedMarkerNotice, h.TextOf("AR notice text"));
    }

    [Fact]
    public void TheCameraIsOpenOnlyWhileArIsOn()
    {
        using var recording = new Recording(new SheetPose(0.5));
        var h = new Headless();
        var parts = default(CompanionPlayParts);
        // Composing the scene by hand gives the test the webcam service and the controller
        // directly, without looking them up by name.
        h.Register("webcam", _ => parts = CompanionPlayScene.Compose(new SceneContext(h.Engine, new SceneOptions { Camera = recording.Folder })));
        h.Load("webcam");
        // The scene runs for a few frames without a confirmed notice, and that alone must not open
        // the camera.
        h.Step(3);
        Assert.Equal(CameraState.Idle, parts!.Webcam!.CameraState);

        parts.Controller.ConfirmArNotice();
        StepUntil(h, () => parts.Webcam.CameraState == CameraState.Running);
        parts.Ar.StopAr();
        h.Step();
        Assert.Equal(CameraState.Idle, parts.Webcam.CameraState);
        // Ready, rather than an error state, shows that stopping was an orderly end of the
        // session.
        Assert.Equal(ArSessionState.Ready, parts.Webcam.SessionState);
    }

    [Fact]
    public void WithoutACameraTheFamilySceneSaysSoOnItsStatusLineAndOffersTheSimulatedMarker()
    {
        var h = new Headless();
        var error = new StringWriter();
        SceneCatalog.Load(h, FamilyScene.SceneName, new SceneOptions { Camera = "/dev/video-none" }, error);
        StepUntil(h, () => h.IsActive(WebcamAr.FallbackButtonName));
        h.Step(3);
        Assert.Equal(WebcamAr.NotFoundNote + "\n" + PrototypeStatusPanel.SignInRequired, h.TextOf("Status"));
        // The scene has run many frames by now, yet the missing camera may be reported on one line
        // only, not once per frame.
        Assert.Single(error.ToString().Split('\n'), l => l.Contains("no camera at /dev/video-none", StringComparison.Ordinal));

        Assert.True(h.Click(WebcamAr.FallbackButtonName));
        h.Step(2);
        var controller = h.Find("BIVU Family").GetComponent<SharedBivuArController>()!;
        Assert.IsType<SimulatedArTrackingService>(controller.Images);
        Assert.True(((SimulatedArTrackingService)controller.Images!).Running);
        Assert.True(h.IsActive(WebcamAr.SceneryName));
        Assert.False(h.IsActive(WebcamAr.FallbackButtonName));
        // The camera note is gone from the status line once the simulated marker is in use, but
        // the request to sign in stays.
        Assert.Equal(PrototypeStatusPanel.PrototypeHeader + PrototypeStatusPanel.SignInRequired, h.TextOf("Status"));
    }

    [Fact]
    public void TheMarkerCheckOpensTheCameraOnlyAfterItsNoticeStandsTheShapeOnTheSheetAndClosesItWhenTheCheckStops()
    {
        using var recording = new Recording([.. Enumerable.Repeat<SheetPose?>(new SheetPose(0.45, -50, 0, 0, 0.02, 0.03), 4)]);
        var h = new Headless(developmentBuild: true);
        SceneCatalog.Load(h, MarkerCheckScene.SceneName, new SceneOptions { Camera = recording.Folder, CameraFov = 60 });
        var webcam = h.Find(WebcamAr.ServiceName).GetComponent<WebcamArTrackingService>()!;
        var check = h.Find("Marker check").GetComponent<DiagnosticMarkerController>()!;
        // The sleeps give a camera thread real time to open the recording. Without them, Idle
        // could be read merely because the thread had not got that far.
        for (var i = 0; i < 10; i++)
        {
            Thread.Sleep(10);
            h.Step();
        }

        Assert.Equal(CameraState.Idle, webcam.CameraState);

        Assert.True(h.Click("안내 확인 · 점검 시작\nSTART CHECK"));
        StepUntil(h, () => check.Tracking);
        Assert.Equal(DiagnosticMarkerController.Prefix + DiagnosticMarkerController.TrackedStatus, h.TextOf("Check status"));
        Assert.False(h.IsActive("Camera picture"), "the simulated table is hidden behind the camera picture");
        Assert.Same(webcam.Picture, h.Find("AR camera").GetComponent<Camera>()!.BackgroundTexture);
        var marker = webcam.TrackedImages.Single();
        var normal = Vector3.Transform(Vector3.UnitZ, marker.Rotation);
        // The shape stands 8 cm from the marker along the sheet's normal, the same distance as the
        // companion's root in the companion scene.
        Assert.Equal(marker.Position + normal * 0.08f, h.Find("Diagnostic shape").Transform.Position, new Near(0.004f));

        // A pause stops the check: the notice is back and the camera is closed.
        h.Engine.SetPaused(true);
        h.Step();
        Assert.True(h.IsActive("Notice panel"));
        Assert.Equal(CameraState.Idle, webcam.CameraState);
        // The last camera picture must be taken off the view as well, or a still frame would
        // remain visible behind the notice.
        Assert.Null(h.Find("AR camera").GetComponent<Camera>()!.BackgroundTexture);
    }

    [Fact]
    public void WithoutACameraTheMarkerCheckSaysSoOnItsStatusLineAndOffersTheSimulatedMarker()
    {
        var h = new Headless(developmentBuild: true);
        SceneCatalog.Load(h, MarkerCheckScene.SceneName, new SceneOptions { Camera = "/dev/video-none" });
        Assert.True(h.Click("안내 확인 · 점검 시작\nSTART CHECK"));
        StepUntil(h, () => h.IsActive(WebcamAr.FallbackButtonName));
        h.Step();
        Assert.Equal(DiagnosticMarkerController.Prefix + WebcamAr.NotFoundNote, h.TextOf("Check status"));
        Assert.Equal(WebcamAr.CheckFallbackCaption, h.Find(WebcamAr.FallbackButtonName).GetComponentInChildren<Bivu.Engine.UI.Text>()!.Content);

        Assert.True(h.Click(WebcamAr.FallbackButtonName));
        h.Step(3);
        Assert.True(h.Find("Marker check").GetComponent<DiagnosticMarkerController>()!.Tracking);
        // The object hidden behind a real camera picture has to be shown again, since the
        // simulated marker needs its table.
        Assert.True(h.IsActive("Camera picture"));
        Assert.False(h.IsActive(WebcamAr.FallbackButtonName));
        Assert.Equal(DiagnosticMarkerController.Prefix + DiagnosticMarkerController.TrackedStatus, h.TextOf("Check status"));
    }

    // The camera thread works in real time while the engine's clock is fake: give it real moments between frames.
    private static void StepUntil(Headless h, Func<bool> done)
    {
        // Gives up after 400 rounds of 10 ms, at least 4 seconds of real time. The condition is
        // tested before each step, so no frame runs after it comes true; callers that read texts
        // updated a frame later step again themselves.
        for (var i = 0; i < 400 && !done(); i++)
        {
            Thread.Sleep(10);
            h.Step();
        }

        Assert.True(done(), "the scene did not get there in time");
    }

}
