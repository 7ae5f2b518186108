using System.Numerics;
using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Engine.UI;
using Bivu.Notice;
using Bivu.Play;
using Bivu.Tracking;
using Bivu.Visual;
using EngineColor = Bivu.Engine.Color;

namespace Bivu.Scenes;

/// <summary>
/// The device check ("BivuMarkerCheck"): the safety and privacy notice first, then, in a development build only,
/// a cyan test shape on the simulated table-top marker (the AR keys move it), or on the printed marker seen by a
/// webcam or in recorded frames (--camera), with its bilingual status, pulse, restart and details. No account,
/// server or reward. A release build shows the notice with every button off and the camera never starts.
/// </summary>
public class MarkerCheckScene : ISceneDefinition
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "BivuMarkerCheck";

    /// <summary>The layer the AR camera films.</summary>
    public const int ArLayer = 29;

    private readonly bool start;

    /// <summary>The check as a tester opens it: the notice first.</summary>
    public MarkerCheckScene()
        : this(SceneName, start: false)
    {
    }

    /// <summary>A view that presses the notice's start button on the first frame.</summary>
    protected MarkerCheckScene(string name, bool start)
    {
        Name = name;
        this.start = start;
    }

    /// <inheritdoc/>
    public string Name { get; }

    /// <inheritdoc/>
    public void Build(Scene scene, SceneContext context)
    {
        var parts = Compose(context);
        if (start)
        {
            parts.Notice.GameObject.AddComponent<PressStartOnce>().Target = parts.Notice.StartButton;
        }
    }

    /// <summary>Builds the check's objects into the loading scene.</summary>
    public static MarkerCheckParts Compose(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var engine = context.Engine;
        var font = context.Font;

        // The AR parts start switched off: only the notice's start button turns them on.
        var ar = engine.CreateObject("AR session");
        var service = ar.AddComponent<SimulatedArTrackingService>();
        var (session, cameraManager, images) = ArSessionParts.AddTo(ar, service);
        var picture = new GameObject("Camera picture", ar.Transform);
        SimulatedArTable.Build(engine, picture.Transform);
        var background = ar.AddComponent<ArCameraBackground>();
        background.Feed = picture;
        session.Enabled = cameraManager.Enabled = images.Enabled = background.Enabled = false;
        var camera = SimulatedArTable.AddCamera(ar.Transform, service, ArLayer, EngineColor.FromBytes(40, 40, 48));
        BivuCompanionDecoration.SetLayer(ar.Transform, ArLayer);
        var shape = BuildShape(engine);

        // Both start switched off; the interface below is wired to them, then they are wired to it.
        var checkObject = engine.CreateObject("Marker check");
        var check = checkObject.AddComponent<DiagnosticMarkerController>();
        check.Enabled = false;
        var noticeObject = engine.CreateObject("Safety notice");
        noticeObject.SetActive(false);
        var notice = noticeObject.AddComponent<DiagnosticPrivacyNotice>();

        var canvas = PlayUi.Canvas(engine.CreateObject("BIVU Marker Check HUD"), 10);
        var safe = PlayUi.Panel(canvas, "Safe area", 0, 0, 1, 1, EngineColor.Clear);

        var statusPanel = PlayUi.Panel(safe, "Check status panel", 0.03f, 0.85f, 0.97f, 0.985f, PlayUi.Ivory with { A = 0.94f });
        var status = PlayUi.Label(statusPanel, "Check status", "", 0.04f, 0.05f, 0.96f, 0.95f, 16, TextAnchor.MiddleCenter, false, font);
        status.Content = DiagnosticMarkerController.Prefix
            + (check.DiagnosticAllowed ? DiagnosticMarkerController.WaitingReason : DiagnosticMarkerController.BuildRequiredStatus);

        var controls = PlayUi.Panel(safe, "Diagnostic controls", 0, 0, 1, 1, EngineColor.Clear);
        var pulse = Button(controls, "반응\nPULSE", 0.03f, 0.015f, 0.33f, 0.095f, check.Pulse, PlayUi.Green, font);
        Button(controls, "다시 찾기\nRESET", 0.35f, 0.015f, 0.65f, 0.095f, check.ResetTracking, PlayUi.Blue, font).Interactable = true;
        Button(controls, "점검 정보\nDETAILS", 0.67f, 0.015f, 0.97f, 0.095f, check.ToggleDetails, PlayUi.Ivory, font).Interactable = true;
        var detailsPanel = PlayUi.Panel(controls, "Details panel", 0.03f, 0.6f, 0.97f, 0.84f, PlayUi.Ivory with { A = 0.94f });
        var details = PlayUi.Label(detailsPanel, "Details", DiagnosticMarkerController.WaitingDetails, 0.04f, 0.05f, 0.96f, 0.95f, 16, TextAnchor.MiddleLeft, false, font);
        detailsPanel.GameObject.SetActive(false);
        controls.GameObject.SetActive(false);

        // The links sit above the key help line the started check shows over the bottom buttons.
        var privacy = Button(safe, "개인정보\nPrivacy", 0.03f, 0.165f, 0.33f, 0.23f, notice.OpenAppPrivacy, PlayUi.Blue, font);
        var policy = Button(safe, "Google 정책\nPolicy", 0.35f, 0.165f, 0.65f, 0.23f, notice.OpenGooglePrivacy, PlayUi.Blue, font);
        var terms = Button(safe, "Google 약관\nTerms", 0.67f, 0.165f, 0.97f, 0.23f, notice.OpenGoogleTerms, PlayUi.Blue, font);

        var panel = PlayUi.Panel(safe, "Notice panel", 0.04f, 0.24f, 0.96f, 0.84f, PlayUi.Ivory);
        panel.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        PlayUi.Label(panel, "Notice title", "AR 기기점검 안내\nDEVICE CHECK NOTICE", 0.05f, 0.85f, 0.95f, 0.97f, 19, TextAnchor.MiddleCenter, true, font);
        var body = PlayUi.Label(panel, "Notice body", "", 0.06f, 0.21f, 0.94f, 0.84f, 16, TextAnchor.MiddleLeft, false, font);
        var start = Button(panel, "안내 확인 · 점검 시작\nSTART CHECK", 0.08f, 0.04f, 0.92f, 0.18f, notice.StartCheck, PlayUi.Green, font);
        var statement = PlayUi.PrivacyStatementPanel(safe, font);

        check.ArSession = session;
        check.CameraManager = cameraManager;
        check.Images = images;
        check.CharacterRoot = shape;
        check.StatusText = status;
        check.DetailsText = details;
        check.DetailsPanel = detailsPanel.GameObject;
        check.PulseButton = pulse;
        shape.GetComponent<DiagnosticTapTarget>()!.Controller = check;

        notice.ArSession = session;
        notice.CameraManager = cameraManager;
        notice.CameraBackground = background;
        notice.Images = images;
        notice.Diagnostic = check;
        notice.DiagnosticControls = controls.GameObject;
        notice.DiagnosticShape = shape;
        notice.SafeAreaRoot = safe;
        notice.NoticePanel = panel.GameObject;
        notice.NoticeBody = body;
        notice.StartButton = start;
        notice.AppPrivacyButton = privacy;
        notice.GooglePrivacyButton = policy;
        notice.GoogleTermsButton = terms;
        notice.Statement = statement;
        noticeObject.SetActive(true);

        var keys = engine.CreateObject("AR simulation keys").AddComponent<SimulatedArKeys>();
        keys.Prepare(service, () => notice.Started, font);

        // A build that may not run the check never gets a camera to open.
        var webcam = context.Options.Camera is null || !check.DiagnosticAllowed
            ? null
            : AttachWebcam(context, new ArSessionParts(session, cameraManager, images), service, background, picture, camera, check, controls, keys.GameObject);
        return new MarkerCheckParts(notice, check, service, camera, shape, webcam);
    }

    // The webcam (or a folder of frames) behind the check's AR session: only the notice's start button switches it
    // on, and stopping the check closes it. A camera that cannot be used says so on the status line and offers the
    // simulated marker among the check's buttons.
    private static WebcamArTrackingService AttachWebcam(SceneContext context, ArSessionParts ar, SimulatedArTrackingService simulated, ArCameraBackground background, GameObject picture, Camera view, DiagnosticMarkerController check, Transform controls, GameObject keys)
    {
        var webcam = WebcamAr.AddService(context, ar.Session.GameObject, view, startsWhenEnabled: false);
        WebcamFallback.Start(context, new WebcamScene(webcam, simulated, view, service =>
        {
            ar.Session.Service = service;
            ar.Camera.Service = service;
            ar.Images.Service = service;
            if (ReferenceEquals(service, simulated))
            {
                background.Feed = picture;
            }
            else
            {
                background.Feed = null;
                picture.SetActive(false);
            }
        })
        {
            Keys = keys,
            ShowNote = note => check.StatusNote = note,
            OfferParent = controls,
            OfferAnchors = (0.12f, 0.47f, 0.88f, 0.54f),
            OfferCaption = WebcamAr.CheckFallbackCaption,
        });
        return webcam;
    }

    // A cyan block with a ball on top: plain, so any tilt or misplacement on the marker shows.
    private static GameObject BuildShape(Engine.Engine engine)
    {
        var shape = engine.CreateObject("Diagnostic shape");
        shape.Layer = ArLayer;
        var material = new Material(engine.StandardShader) { Name = "Diagnostic shape", Color = DiagnosticMarkerController.RestColour, Smoothness = 0.6f };
        var block = engine.CreatePrimitive(PrimitiveType.Cube, "Test block");
        block.Transform.SetParent(shape.Transform, false);

        // The shape's centre stands 8 cm above the marker; the block reaches down onto the paper.
        block.Transform.LocalPosition = new Vector3(0, -0.2f, 0);
        block.Transform.LocalScale = new Vector3(0.4f);
        var ball = engine.CreatePrimitive(PrimitiveType.Sphere, "Test ball");
        ball.Transform.SetParent(shape.Transform, false);
        ball.Transform.LocalPosition = new Vector3(0, 0.13f, 0);
        ball.Transform.LocalScale = new Vector3(0.26f);
        foreach (var part in new[] { block, ball })
        {
            part.Layer = ArLayer;
            part.GetComponent<MeshRenderer>()!.Material = material;
        }

        shape.AddComponent<DiagnosticTapTarget>();
        shape.SetActive(false);
        return shape;
    }

    // Buttons start off: the notice and the check switch on the ones that may be used. Over the camera picture
    // a switched-off button stays opaque, so its caption stays readable.
    private static Button Button(Transform parent, string name, float x0, float y0, float x1, float y1, Action handler, EngineColor colour, Font font)
    {
        var button = PlayUi.Action(parent, name, x0, y0, x1, y1, handler, colour, font);
        button.Colors = PlayUi.ActionTints with { Disabled = new EngineColor(0.8f, 0.8f, 0.82f, 1f) };
        button.Interactable = false;
        return button;
    }
}

/// <summary>The check with the notice's start button pressed on the first frame ("--scene BivuMarkerCheck.started"), for screenshots; a release build still refuses.</summary>
public sealed class MarkerCheckStartedView : MarkerCheckScene
{
    public MarkerCheckStartedView()
        : base(SceneName + ".started", start: true)
    {
    }
}

/// <summary>Clicks a button once, on the first frame after the scene is built, as a tester would.</summary>
public sealed class PressStartOnce : Component
{
    private bool done;

    /// <summary>The button to press.</summary>
    public Button? Target { get; set; }

    protected override void LateUpdate()
    {
        if (!done && Target is { } button)
        {
            // What a click does: nothing on a button that is off (a release build keeps it off).
            done = true;
            if (button.IsActiveAndEnabled && button.Interactable)
            {
                button.OnClick.Invoke();
            }
        }
    }
}
