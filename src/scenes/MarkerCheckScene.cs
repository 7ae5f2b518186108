using System.Numerics;
using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Engine.UI;
using Bivu.Notice;
using Bivu.Play;
using Bivu.Visual;
using EngineColor = Bivu.Engine.Color;

namespace Bivu.Scenes;

/// <summary>
/// The device check ("BivuMarkerCheck"): the safety and privacy notice first, then, in a development build only,
/// a cyan test shape on the simulated table-top marker with its bilingual status, pulse, restart and details
/// (the AR keys move the marker). No account, server or reward. A release build shows the notice with every
/// button off and the camera never starts.
/// </summary>
public class MarkerCheckScene : ISceneDefinition
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "BivuMarkerCheck";

    /// <summary>The layer the AR camera films.</summary>
    public const int ArLayer = 29;

    private static readonly EngineColor Navy = BivuCompanionPlayController.Navy;
    private static readonly EngineColor Ivory = BivuCompanionPlayController.Ivory;
    private static readonly EngineColor Blue = BivuCompanionPlayController.Blue;
    private static readonly EngineColor Green = BivuCompanionPlayController.Green;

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
        ar.Layer = ArLayer;
        var service = ar.AddComponent<SimulatedArTrackingService>();
        var session = ar.AddComponent<ArSession>();
        session.Service = service;
        var cameraManager = ar.AddComponent<ArCameraManager>();
        cameraManager.Service = service;
        var images = ar.AddComponent<ArTrackedImageManager>();
        images.Service = service;
        var picture = new GameObject("Camera picture", ar.Transform);
        SimulatedArTable.Build(engine, picture.Transform);
        var background = ar.AddComponent<ArCameraBackground>();
        background.Feed = picture;
        session.Enabled = cameraManager.Enabled = images.Enabled = background.Enabled = false;

        var cameraObject = new GameObject("AR camera", ar.Transform);
        cameraObject.Transform.LocalPosition = service.CameraPosition;
        cameraObject.Transform.LocalRotation = service.CameraRotation;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.02f;
        camera.FarClipPlane = 20f;
        camera.CullingMask = 1 << ArLayer;
        camera.BackgroundColor = EngineColor.FromBytes(40, 40, 48);
        cameraObject.AddComponent<MeshRaycaster>();
        var light = new GameObject("AR light", ar.Transform);
        light.Transform.LocalEulerAngles = new Vector3(55f, 20f, 0f);
        light.AddComponent<Light>().Intensity = 1f;
        BivuCompanionDecoration.SetLayer(ar.Transform, ArLayer);

        var shape = BuildShape(engine);
        var ui = BuildInterface(engine, font);

        var checkObject = engine.CreateObject("Marker check");
        var check = checkObject.AddComponent<DiagnosticMarkerController>();
        check.Enabled = false;
        check.ArSession = session;
        check.CameraManager = cameraManager;
        check.Images = images;
        check.CharacterRoot = shape;
        check.StatusText = ui.Status;
        check.DetailsText = ui.Details;
        check.DetailsPanel = ui.DetailsPanel;
        check.PulseButton = ui.Pulse;
        ui.Pulse.OnClick.AddListener(check.Pulse);
        ui.Reset.OnClick.AddListener(check.ResetTracking);
        ui.ShowDetails.OnClick.AddListener(check.ToggleDetails);
        shape.GetComponent<DiagnosticTapTarget>()!.Controller = check;
        ui.Status.Content = DiagnosticMarkerController.Prefix
            + (check.DiagnosticAllowed ? DiagnosticMarkerController.WaitingReason : DiagnosticMarkerController.BuildRequiredStatus);

        var noticeObject = engine.CreateObject("Safety notice");
        noticeObject.SetActive(false);
        var notice = noticeObject.AddComponent<DiagnosticPrivacyNotice>();
        notice.ArSession = session;
        notice.CameraManager = cameraManager;
        notice.CameraBackground = background;
        notice.Images = images;
        notice.Diagnostic = check;
        notice.DiagnosticControls = ui.Controls;
        notice.DiagnosticShape = shape;
        notice.SafeAreaRoot = ui.SafeArea;
        notice.NoticePanel = ui.NoticePanel;
        notice.NoticeBody = ui.NoticeBody;
        notice.StartButton = ui.Start;
        notice.AppPrivacyButton = ui.Privacy;
        notice.GooglePrivacyButton = ui.Policy;
        notice.GoogleTermsButton = ui.Terms;
        notice.Statement = ui.Statement;
        ui.Start.OnClick.AddListener(notice.StartCheck);
        ui.Privacy.OnClick.AddListener(notice.OpenAppPrivacy);
        ui.Policy.OnClick.AddListener(notice.OpenGooglePrivacy);
        ui.Terms.OnClick.AddListener(notice.OpenGoogleTerms);
        noticeObject.SetActive(true);

        var keys = engine.CreateObject("AR simulation keys").AddComponent<SimulatedArKeys>();
        keys.Prepare(service, () => notice.Started, font);
        return new MarkerCheckParts(notice, check, service, camera, shape);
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

    private static Interface BuildInterface(Engine.Engine engine, Font font)
    {
        var canvasObject = engine.CreateObject("BIVU Marker Check HUD");
        canvasObject.AddComponent<Canvas>().SortingOrder = 10;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(420, 840);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        canvasObject.AddComponent<GraphicRaycaster>();
        canvasObject.RectTransform.Stretch();
        var safe = new GameObject("Safe area", canvasObject.RectTransform).RectTransform;
        safe.Stretch();

        var statusPanel = Panel(safe, "Check status panel", 0.03f, 0.85f, 0.97f, 0.985f, Ivory with { A = 0.94f });
        var status = Label(statusPanel, "Check status", "", 0.04f, 0.06f, 0.96f, 0.94f, 13, TextAnchor.MiddleCenter, false, font);

        var controls = new GameObject("Diagnostic controls", safe).RectTransform;
        controls.SetAnchors(0, 0, 1, 1);
        var pulse = Action(controls, "반응\nPULSE", 0.03f, 0.015f, 0.33f, 0.095f, Green, font);
        var reset = Action(controls, "다시 찾기\nRESET", 0.35f, 0.015f, 0.65f, 0.095f, Blue, font);
        var details = Action(controls, "점검 정보\nDETAILS", 0.67f, 0.015f, 0.97f, 0.095f, Ivory, font);

        // These two work whenever the controls show (only while the check runs); pulse waits for the marker.
        reset.Interactable = details.Interactable = true;
        var detailsPanel = Panel(controls, "Details panel", 0.03f, 0.6f, 0.97f, 0.84f, Ivory with { A = 0.94f });
        var detailsText = Label(detailsPanel, "Details", DiagnosticMarkerController.WaitingDetails, 0.04f, 0.05f, 0.96f, 0.95f, 13, TextAnchor.MiddleLeft, false, font);
        detailsPanel.GameObject.SetActive(false);
        controls.GameObject.SetActive(false);

        var privacy = Action(safe, "개인정보\nPrivacy", 0.03f, 0.13f, 0.33f, 0.195f, Blue, font);
        var policy = Action(safe, "Google 정책\nPolicy", 0.35f, 0.13f, 0.65f, 0.195f, Blue, font);
        var terms = Action(safe, "Google 약관\nTerms", 0.67f, 0.13f, 0.97f, 0.195f, Blue, font);

        var notice = Panel(safe, "Notice panel", 0.04f, 0.21f, 0.96f, 0.84f, Ivory);
        notice.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        Label(notice, "Notice title", "AR 기기점검 안내\nDEVICE CHECK NOTICE", 0.05f, 0.85f, 0.95f, 0.97f, 19, TextAnchor.MiddleCenter, true, font);
        var body = Label(notice, "Notice body", "", 0.06f, 0.21f, 0.94f, 0.84f, 15, TextAnchor.MiddleLeft, false, font);
        body.ResizeTextMinSize = 10;
        var startButton = Action(notice, "안내 확인 · 점검 시작\nSTART CHECK", 0.08f, 0.04f, 0.92f, 0.18f, Green, font);

        var statement = BuildStatement(safe, font);
        return new Interface(safe, status, controls.GameObject, pulse, reset, details, detailsPanel.GameObject, detailsText,
            notice.GameObject, body, startButton, privacy, policy, terms, statement);
    }

    private static PrivacyStatementView BuildStatement(RectTransform safe, Font font)
    {
        var panel = Panel(safe, "Privacy statement", 0.035f, 0.13f, 0.965f, 0.87f, Ivory);
        panel.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        Label(panel, "Privacy statement title", PrivacyStatement.Title, 0.06f, 0.9f, 0.7f, 0.97f, 18, TextAnchor.MiddleLeft, true, font);
        var view = panel.GameObject.AddComponent<PrivacyStatementView>();
        view.Panel = panel.GameObject;
        view.Body = Label(panel, "Privacy statement text", "", 0.06f, 0.16f, 0.94f, 0.89f, 15, TextAnchor.UpperLeft, false, font);
        view.Body.ResizeTextMinSize = 10;
        view.PageLabel = Label(panel, "Privacy statement page", "", 0.36f, 0.03f, 0.64f, 0.13f, 14, TextAnchor.MiddleCenter, false, font);
        view.PreviousButton = Action(panel, "이전", 0.04f, 0.03f, 0.34f, 0.13f, Blue, font);
        view.PreviousButton.OnClick.AddListener(view.Previous);
        view.NextButton = Action(panel, "다음", 0.66f, 0.03f, 0.96f, 0.13f, Blue, font);
        view.NextButton.OnClick.AddListener(view.Next);
        var close = Action(panel, "닫기", 0.72f, 0.9f, 0.96f, 0.975f, EngineColor.White, font);
        close.OnClick.AddListener(view.Close);
        close.Interactable = true;
        panel.GameObject.SetActive(false);
        return view;
    }

    private static RectTransform Panel(Transform parent, string name, float x0, float y0, float x1, float y1, EngineColor colour)
    {
        var rect = new GameObject(name, parent).RectTransform;
        rect.SetAnchors(x0, y0, x1, y1);
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = BivuPlayUiShape.Rounded;
        image.Type = ImageType.Sliced;
        image.Color = colour;
        image.RaycastTarget = false;
        return rect;
    }

    private static Text Label(Transform parent, string name, string content, float x0, float y0, float x1, float y1, int size, TextAnchor alignment, bool bold, Font font)
    {
        var rect = new GameObject(name, parent).RectTransform;
        rect.SetAnchors(x0, y0, x1, y1);
        var text = rect.GameObject.AddComponent<Text>();
        text.Font = font;
        text.Color = Navy;
        text.FontSize = size;
        text.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        text.Alignment = alignment;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = Math.Max(10, size - 4);
        text.ResizeTextMaxSize = size;
        text.RaycastTarget = false;
        text.Content = content;
        return text;
    }

    // Buttons start off: the notice and the check switch on the ones that may be used.
    private static Button Action(Transform parent, string name, float x0, float y0, float x1, float y1, EngineColor colour, Font font)
    {
        var rect = Panel(parent, name, x0, y0, x1, y1, colour);
        var image = rect.GameObject.GetComponent<Image>()!;
        image.RaycastTarget = true;
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = BivuCompanionPlayController.ButtonTints;
        button.Interactable = false;
        Label(rect, "Label", name, 0.04f, 0.06f, 0.96f, 0.94f, 14, TextAnchor.MiddleCenter, true, font);
        return button;
    }

    private sealed record Interface(
        RectTransform SafeArea,
        Text Status,
        GameObject Controls,
        Button Pulse,
        Button Reset,
        Button ShowDetails,
        GameObject DetailsPanel,
        Text Details,
        GameObject NoticePanel,
        Text NoticeBody,
        Button Start,
        Button Privacy,
        Button Policy,
        Button Terms,
        PrivacyStatementView Statement);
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
