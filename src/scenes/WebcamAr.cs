using System.Numerics;
using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Engine.UI;
using Bivu.Play;
using Bivu.Tracking;
using EngineColor = Bivu.Engine.Color;

namespace Bivu.Scenes;

/// <summary>
/// AR on a real webcam or a folder of recorded frames (--camera), in every AR scene: the webcam tracking service
/// replaces the simulated one behind the scene's AR parts, the AR camera sits where the webcam is and shows its
/// picture, and the simulated table is hidden. When the webcam is missing or fails, the scene's status line says why
/// and a button offers the simulated marker instead.
/// </summary>
public static class WebcamAr
{
    /// <summary>The object holding what the simulated camera films.</summary>
    public const string SceneryName = "Simulated table";

    /// <summary>The object holding the webcam tracking service.</summary>
    public const string ServiceName = "Webcam";

    /// <summary>The button that switches to the simulated marker.</summary>
    public const string FallbackButtonName = "Use simulated marker";

    /// <summary>The play scene's AR status line when there is no camera.</summary>
    public const string NotFoundStatus = "카메라를 찾지 못했어요 · 아래 가상 마커로 만날 수 있어요";

    /// <summary>The play scene's AR status line when the camera may not be used.</summary>
    public const string RefusedStatus = "카메라를 쓸 권한이 없어요 · 아래 가상 마커로 만날 수 있어요";

    /// <summary>The play scene's AR status line when the camera would not open or stopped.</summary>
    public const string FailedStatus = "카메라를 열지 못했어요 · 아래 가상 마커로 만날 수 있어요";

    /// <summary>The bilingual status lines (family scene, marker check) when there is no camera.</summary>
    public const string NotFoundNote = "카메라를 찾지 못했어요 · 가상 마커 버튼을 눌러 주세요\nNO CAMERA FOUND / SIMULATED MARKER OFFERED";

    /// <summary>The bilingual status lines when the camera may not be used.</summary>
    public const string RefusedNote = "카메라를 쓸 권한이 없어요 · 가상 마커 버튼을 눌러 주세요\nCAMERA NOT ALLOWED / SIMULATED MARKER OFFERED";

    /// <summary>The bilingual status lines when the camera would not open or stopped.</summary>
    public const string FailedNote = "카메라를 열지 못했어요 · 가상 마커 버튼을 눌러 주세요\nCAMERA FAILED / SIMULATED MARKER OFFERED";

    /// <summary>The play scene's and the family scene's fallback caption.</summary>
    public const string FallbackCaption = "가상 마커로 AR 만나기";

    /// <summary>The marker check's fallback caption.</summary>
    public const string CheckFallbackCaption = "가상 마커로 점검하기";

    /// <summary>The play scene's lines, which are Korean only like its other status lines.</summary>
    public static readonly WebcamNotes PlayNotes = new(NotFoundStatus, RefusedStatus, FailedStatus);

    /// <summary>The lines of the scenes whose status lines carry an English second line.</summary>
    public static readonly WebcamNotes BilingualNotes = new(NotFoundNote, RefusedNote, FailedNote);

    /// <summary>
    /// Adds the webcam service (configured from the command line: device or folder, calibration, field of view) on
    /// an object of its own under <paramref name="host"/>, filming for <paramref name="view"/>. With
    /// <paramref name="startsWhenEnabled"/> false only an AR session component's switch opens the camera.
    /// </summary>
    public static WebcamArTrackingService AddService(SceneContext context, GameObject host, Camera view, bool startsWhenEnabled = true)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(host);
        var options = context.Options;

        // Configured before it first wakes, so that a service an AR session switches never opens the camera by itself.
        var holder = new GameObject(ServiceName, host.Transform);
        holder.SetActive(false);
        var webcam = holder.AddComponent<WebcamArTrackingService>();
        webcam.StartsWhenEnabled = startsWhenEnabled;
        var device = options.Camera;
        webcam.Source = () => TrackTool.OpenSource(string.IsNullOrEmpty(device) ? null : device);
        webcam.Calibration = Calibration(options, context.Error);
        webcam.HorizontalFov = options.CameraFov;
        webcam.Loop = true;
        webcam.ViewCamera = view;
        holder.SetActive(true);
        return webcam;
    }

    /// <summary>Puts the play scene's local AR on the webcam; returns its service.</summary>
    public static WebcamArTrackingService Attach(SceneContext context, BivuCompanionArController ar, SimulatedArTrackingService simulated, GameObject simulatedKeys, BivuCompanionPlayController shell)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(ar);
        ArgumentNullException.ThrowIfNull(shell);
        var arObjects = ar.ArObjects ?? throw new ArgumentException("The AR controller has no AR objects.", nameof(ar));
        var view = arObjects.GetComponentInChildren<Camera>(includeInactive: true) ?? throw new ArgumentException("The AR objects hold no camera.", nameof(ar));
        // AR starts off, so the camera opens only once the player starts AR.
        ar.StopAr();
        var webcam = AddService(context, arObjects, view);
        shell.NoticeText = CompanionPlayScene.WebcamNotice;
        var fallback = WebcamFallback.Start(context, new WebcamScene(webcam, simulated, view, service =>
        {
            // The key help under the AR view is the simulated marker's: it goes with it.
            ar.Service = service;
            shell.ArHelp = service == simulated ? SimulatedArKeys.Help : "";
        })
        {
            Scenery = arObjects.Transform.Find(SceneryName)?.GameObject,
            Keys = simulatedKeys,
            Notes = PlayNotes,
            ShowNote = note => shell.ArStatusNote = note,

            // Leave the AR view rather than show an empty camera picture.
            CameraLost = ar.StopAr,
            SimulationChosen = () =>
            {
                shell.NoticeText = CompanionPlayScene.SimulatedMarkerNotice;
                shell.ConfirmArNotice();
            },

            // The play page shows the offer itself, in the band under the stage.
            ShowOffer = shown => shell.ArChoiceShown = shown,
        });
        shell.ArChoice = (FallbackButtonName, FallbackCaption, fallback.UseSimulation);
        return webcam;
    }

    private static CameraIntrinsics? Calibration(SceneOptions options, TextWriter error)
    {
        var path = options.CameraCalibration ?? (options.DataDirectory is { } data ? CalibrateTool.DefaultFile(data) : null);
        if (path is null || (options.CameraCalibration is null && !File.Exists(path)))
        {
            return null;
        }

        if (CameraIntrinsics.TryLoad(path, out var intrinsics, out var problem))
        {
            return intrinsics;
        }

        error.WriteLine("bivu: " + problem + "; the camera is taken to see " + options.CameraFov.ToString(System.Globalization.CultureInfo.InvariantCulture) + "° across");
        return null;
    }
}

/// <summary>What a scene's status line says when its camera is missing, refused, or would not open or stopped.</summary>
public sealed record WebcamNotes(string NotFound, string Refused, string Failed);

/// <summary>How one scene puts the webcam or the simulated marker behind its AR parts, and where it says what went wrong.</summary>
/// <param name="Webcam">The webcam service.</param>
/// <param name="Simulated">The simulated service the player may fall back on.</param>
/// <param name="View">The AR camera: it moves to where the webcam is, and back.</param>
/// <param name="Use">Puts a service behind every AR part of the scene.</param>
public sealed record WebcamScene(WebcamArTrackingService Webcam, SimulatedArTrackingService Simulated, Camera View, Action<IArTrackingService> Use)
{
    /// <summary>What the simulated camera films; hidden while the webcam is used.</summary>
    public GameObject? Scenery { get; init; }

    /// <summary>The simulated marker's keys; off while the webcam is used.</summary>
    public GameObject? Keys { get; init; }

    /// <summary>The status lines for a camera that cannot be used.</summary>
    public WebcamNotes Notes { get; init; } = WebcamAr.BilingualNotes;

    /// <summary>Puts a line on the scene's status line, or takes it away (null).</summary>
    public Action<string?> ShowNote { get; init; } = _ => { };

    /// <summary>What the scene does once when the camera turns out unusable (the play scene leaves AR).</summary>
    public Action? CameraLost { get; init; }

    /// <summary>What the scene does after the player chose the simulated marker (the play scene starts AR on it).</summary>
    public Action? SimulationChosen { get; init; }

    /// <summary>Where the offer's button goes; null puts it on an overlay of its own, just under the play scene's status chips.</summary>
    public Transform? OfferParent { get; init; }

    /// <summary>The offer's anchors in <see cref="OfferParent"/>.</summary>
    public (float X0, float Y0, float X1, float Y1) OfferAnchors { get; init; } = (0.18f, 0.735f, 0.82f, 0.79f);

    /// <summary>The offer's caption.</summary>
    public string OfferCaption { get; init; } = WebcamAr.FallbackCaption;

    /// <summary>Shows or hides the offer where the scene keeps its own button for it; null builds the button here.</summary>
    public Action<bool>? ShowOffer { get; init; }
}

/// <summary>
/// Watches the webcam while it runs: a camera that is missing, refused or failing puts the reason on the scene's
/// status line and shows a button that moves AR onto the simulated marker.
/// Lifecycle: late update → check the camera, show or hide the offer.
/// </summary>
public sealed class WebcamFallback : Component
{
    private WebcamScene? scene;
    private GameObject? offer;
    private TextWriter error = TextWriter.Null;
    private Vector3 simulatedCameraPosition;
    private Quaternion simulatedCameraRotation;
    private float simulatedFov;
    private EngineColor simulatedBackground;
    private bool reported;

    /// <summary>True once the player chose the simulated marker.</summary>
    public bool UsingSimulation { get; private set; }

    /// <summary>True while the offer of the simulated marker is shown.</summary>
    public bool Offering { get; private set; }

    /// <summary>Adds the fallback to the scene and puts its AR on the webcam.</summary>
    public static WebcamFallback Start(SceneContext context, WebcamScene scene)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        var fallback = context.Engine.CreateObject("Webcam fallback").AddComponent<WebcamFallback>();
        fallback.Prepare(scene, context.Font, context.Error);
        fallback.UseWebcam();
        return fallback;
    }

    /// <summary>Wires the fallback; called once by the scene.</summary>
    public void Prepare(WebcamScene wiring, Font font, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(wiring);
        scene = wiring;
        error = errors;
        var view = wiring.View;
        simulatedCameraPosition = view.Transform.LocalPosition;
        simulatedCameraRotation = view.Transform.LocalRotation;
        simulatedFov = view.FieldOfView;
        simulatedBackground = view.BackgroundColor;
        offer = wiring.ShowOffer is null ? BuildOffer(wiring, font) : null;
    }

    /// <summary>Puts AR on the webcam: its service behind the scene, the AR camera where the webcam is, the table hidden.</summary>
    public void UseWebcam()
    {
        if (scene is not { } s)
        {
            return;
        }

        s.Use(s.Webcam);
        s.Webcam.Enabled = true;
        s.View.Transform.LocalPosition = s.Webcam.CameraPosition;
        s.View.Transform.LocalRotation = s.Webcam.CameraRotation;
        s.View.BackgroundColor = EngineColor.Black;
        s.Scenery?.SetActive(false);
        s.Keys?.SetActive(false);
    }

    /// <summary>Moves AR onto the simulated marker (the offer's button).</summary>
    public void UseSimulation()
    {
        if (scene is not { } s)
        {
            return;
        }

        UsingSimulation = true;
        s.Webcam.Enabled = false;
        s.Use(s.Simulated);
        s.View.BackgroundTexture = null;
        s.View.Transform.LocalPosition = simulatedCameraPosition;
        s.View.Transform.LocalRotation = simulatedCameraRotation;
        s.View.FieldOfView = simulatedFov;
        s.View.BackgroundColor = simulatedBackground;
        s.Scenery?.SetActive(true);
        s.Keys?.SetActive(true);
        SetOffer(false);
        s.ShowNote(null);
        s.SimulationChosen?.Invoke();
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (UsingSimulation || scene is not { } s)
        {
            return;
        }

        // Only a running camera has news; the last line stays until the camera is tried again.
        if (!s.Webcam.Running)
        {
            reported = false;
            return;
        }

        var note = s.Webcam.CameraState switch
        {
            CameraState.NotFound => s.Notes.NotFound,
            CameraState.PermissionDenied => s.Notes.Refused,
            CameraState.Failed or CameraState.Ended => s.Notes.Failed,
            _ => null,
        };
        if (note is not null && !reported)
        {
            reported = true;
            error.WriteLine("bivu: " + s.Webcam.CameraProblem);
            s.CameraLost?.Invoke();
        }
        else if (note is null)
        {
            reported = false;
        }

        s.ShowNote(note);
        if (Offering != (note is not null))
        {
            SetOffer(note is not null);
        }
    }

    private void SetOffer(bool shown)
    {
        Offering = shown;
        offer?.SetActive(shown);
        scene?.ShowOffer?.Invoke(shown);
    }

    private GameObject BuildOffer(WebcamScene wiring, Font font)
    {
        var parent = wiring.OfferParent;
        GameObject? canvas = null;
        if (parent is null)
        {
            canvas = OverlayCanvas.Create(Transform, "Webcam fallback canvas", 21);
            canvas.AddComponent<GraphicRaycaster>();
            parent = canvas.Transform;
        }

        var a = wiring.OfferAnchors;
        var button = PlayUi.Action(parent, WebcamAr.FallbackButtonName, a.X0, a.Y0, a.X1, a.Y1, UseSimulation, EngineColor.FromBytes(198, 236, 214), font);
        PlayUi.Caption(button).Content = wiring.OfferCaption;

        // The overlay of its own shows and hides as a whole; a button in a scene's panel on its own.
        var shown = canvas ?? button.GameObject;
        shown.SetActive(false);
        return shown;
    }
}
