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
/// Local AR on a real webcam (--camera): the webcam tracking service replaces the simulated one behind the same AR
/// controller, the AR camera sits where the webcam is and shows its picture, and the simulated table is hidden.
/// When the webcam is missing or fails, AR is turned off, the AR status line says why, and a button offers the
/// simulated marker instead.
/// </summary>
public static class WebcamAr
{
    /// <summary>The object holding what the simulated camera films.</summary>
    public const string SceneryName = "Simulated table";

    /// <summary>The button that switches to the simulated marker.</summary>
    public const string FallbackButtonName = "Use simulated marker";

    /// <summary>The status line when there is no camera.</summary>
    public const string NotFoundStatus = "카메라를 찾지 못했어요 · 아래 가상 마커로 만날 수 있어요";

    /// <summary>The status line when the camera may not be used.</summary>
    public const string RefusedStatus = "카메라를 쓸 권한이 없어요 · 아래 가상 마커로 만날 수 있어요";

    /// <summary>The status line when the camera would not open or stopped.</summary>
    public const string FailedStatus = "카메라를 열지 못했어요 · 아래 가상 마커로 만날 수 있어요";

    /// <summary>The fallback button's caption.</summary>
    public const string FallbackCaption = "가상 마커로 AR 만나기";

    /// <summary>Adds the webcam service to the AR objects and puts it behind the AR controller; returns it.</summary>
    public static WebcamArTrackingService Attach(SceneContext context, BivuCompanionArController ar, SimulatedArTrackingService simulated, GameObject simulatedKeys, BivuCompanionPlayController shell)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(ar);
        var arObjects = ar.ArObjects ?? throw new ArgumentException("The AR controller has no AR objects.", nameof(ar));
        var view = arObjects.GetComponentInChildren<Camera>(includeInactive: true) ?? throw new ArgumentException("The AR objects hold no camera.", nameof(ar));
        var options = context.Options;
        var webcam = arObjects.AddComponent<WebcamArTrackingService>();
        var device = options.Camera;
        webcam.Source = () => TrackTool.OpenSource(string.IsNullOrEmpty(device) ? null : device);
        webcam.Calibration = Calibration(options, context.Error);
        webcam.HorizontalFov = options.CameraFov;
        webcam.Loop = true;
        webcam.ViewCamera = view;

        var scenery = arObjects.Transform.Find(SceneryName)?.GameObject;
        var fallback = context.Engine.CreateObject("Webcam fallback").AddComponent<WebcamFallback>();
        fallback.Prepare(webcam, simulated, ar, shell, simulatedKeys, scenery, view, context.Font, context.Error);
        fallback.UseWebcam();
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

/// <summary>
/// Watches the webcam while local AR runs on it: a camera that is missing, refused or failing turns AR off, puts the
/// reason on the play shell's AR status line and shows a button that moves AR onto the simulated marker.
/// Lifecycle: late update → check the camera, show or hide the offer.
/// </summary>
public sealed class WebcamFallback : Component
{
    private WebcamArTrackingService? webcam;
    private SimulatedArTrackingService? simulated;
    private BivuCompanionArController? ar;
    private BivuCompanionPlayController? shell;
    private GameObject? keys;
    private GameObject? scenery;
    private Camera? view;
    private GameObject? offer;
    private TextWriter error = TextWriter.Null;
    private Vector3 simulatedCameraPosition;
    private Quaternion simulatedCameraRotation;
    private float simulatedFov;

    /// <summary>True once the player chose the simulated marker.</summary>
    public bool UsingSimulation { get; private set; }

    /// <summary>True while the offer of the simulated marker is shown.</summary>
    public bool Offering => offer is { ActiveSelf: true };

    /// <summary>Wires the fallback; called once by the scene.</summary>
    public void Prepare(WebcamArTrackingService camera, SimulatedArTrackingService simulation, BivuCompanionArController controller, BivuCompanionPlayController play, GameObject simulatedKeys, GameObject? simulatedScenery, Camera arCamera, Font font, TextWriter errors)
    {
        error = errors;
        webcam = camera;
        simulated = simulation;
        ar = controller;
        shell = play;
        keys = simulatedKeys;
        scenery = simulatedScenery;
        view = arCamera;
        simulatedCameraPosition = arCamera.Transform.LocalPosition;
        simulatedCameraRotation = arCamera.Transform.LocalRotation;
        simulatedFov = arCamera.FieldOfView;
        offer = BuildOffer(font);
    }

    /// <summary>Puts AR on the webcam: its service behind the controller, the AR camera where the webcam is, the table hidden.</summary>
    public void UseWebcam()
    {
        if (webcam is null || ar is null || view is null)
        {
            return;
        }

        ar.Service = webcam;
        webcam.Enabled = true;
        view.Transform.LocalPosition = webcam.CameraPosition;
        view.Transform.LocalRotation = webcam.CameraRotation;
        view.BackgroundColor = EngineColor.Black;
        scenery?.SetActive(false);
        keys?.SetActive(false);
    }

    /// <summary>Moves AR onto the simulated marker (the offer's button) and starts it.</summary>
    public void UseSimulation()
    {
        if (webcam is null || simulated is null || ar is null || view is null)
        {
            return;
        }

        UsingSimulation = true;
        webcam.Enabled = false;
        ar.Service = simulated;
        view.BackgroundTexture = null;
        view.Transform.LocalPosition = simulatedCameraPosition;
        view.Transform.LocalRotation = simulatedCameraRotation;
        view.FieldOfView = simulatedFov;
        view.BackgroundColor = EngineColor.FromBytes(58, 52, 48);
        scenery?.SetActive(true);
        keys?.SetActive(true);
        offer?.SetActive(false);
        if (shell is not null)
        {
            shell.ArStatusNote = null;
            shell.ConfirmArNotice();
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (UsingSimulation || webcam is null || ar is null || offer is null || !ar.Requested)
        {
            return;
        }

        var note = webcam.CameraState switch
        {
            CameraState.NotFound => WebcamAr.NotFoundStatus,
            CameraState.PermissionDenied => WebcamAr.RefusedStatus,
            CameraState.Failed or CameraState.Ended => WebcamAr.FailedStatus,
            _ => null,
        };
        if (note is not null)
        {
            // Leave the AR view rather than show an empty camera picture; say why where the AR status goes.
            error.WriteLine("bivu: " + webcam.CameraProblem);
            ar.StopAr();
        }

        // A player who starts AR again tries the camera again: the old reason goes until it fails once more.
        if (shell is not null)
        {
            shell.ArStatusNote = note;
        }

        if (offer.ActiveSelf != (note is not null))
        {
            offer.SetActive(note is not null);
        }
    }

    private GameObject BuildOffer(Font font)
    {
        var canvasObject = OverlayCanvas.Create(Transform, "Webcam fallback canvas", 21);
        canvasObject.AddComponent<GraphicRaycaster>();
        var buttonObject = new GameObject(WebcamAr.FallbackButtonName, canvasObject.Transform);
        // Just under the status chips, over the sky of the stage: near the line that points to it, clear of the buttons.
        buttonObject.RectTransform.SetAnchors(0.18f, 0.735f, 0.82f, 0.79f);
        var image = buttonObject.AddComponent<Image>();
        image.Color = EngineColor.FromBytes(198, 236, 214);
        var button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(UseSimulation);
        var label = new GameObject("Text", buttonObject.Transform);
        label.RectTransform.Stretch();
        var text = label.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 14;
        text.FontStyle = FontStyle.Bold;
        text.Color = EngineColor.FromBytes(42, 46, 84);
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        text.Content = WebcamAr.FallbackCaption;
        canvasObject.SetActive(false);
        return canvasObject;
    }
}
