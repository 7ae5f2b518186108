/*
 * Builds the whole screen in its constructor: the AR parts, the shape, the canvas with its panels
 * and buttons, then the marker check and the notice that governs them. The notice object stays
 * inactive until every field and click listener is set, and the optional miswire action runs just
 * before it is activated. One engine step follows, so a test receives a notice that has already
 * judged its wiring. Tests then act through Driver, or call the notice directly, and read the
 * exposed parts.
 */
using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Engine.UI;

namespace Bivu.Notice.Tests;

/// <summary>The notice in front of the device check, wired as the marker check screen wires it, on a headless engine.</summary>
internal sealed class NoticeRig
{
    /// <summary>
    /// A development build is the default because the notice allows the check only there. The
    /// miswire action receives the fully wired rig and may break any single part of it.
    /// </summary>
    public NoticeRig(bool development = true, Action<NoticeRig>? miswire = null)
    {
        Driver = new Headless(developmentBuild: development);
        var e = Driver.Engine;
        var ar = e.CreateObject("AR session");
        Service = ar.AddComponent<SimulatedArTrackingService>();
        (Session, CameraManager, Images) = ArSessionParts.AddTo(ar, Service);
        Feed = new GameObject("Camera picture", ar.Transform);
        Background = ar.AddComponent<ArCameraBackground>();
        Background.Feed = Feed;

        // Everything of the check starts switched off: only the notice turns it on.
        Session.Enabled = CameraManager.Enabled = Images.Enabled = Background.Enabled = false;

        Shape = e.CreateObject("Diagnostic shape");
        var cube = e.CreatePrimitive(PrimitiveType.Cube, "Test cube");
        cube.Transform.SetParent(Shape.Transform, false);
        // The cube is a child of the shape, so switching the shape off hides both.
        Shape.SetActive(false);

        var canvas = e.CreateObject("Check canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        SafeArea = new GameObject("Safe area", canvas.RectTransform).RectTransform;
        Controls = new GameObject("Diagnostic controls", SafeArea);
        Controls.RectTransform.SetAnchors(0, 0, 1, 0.1f);
        Controls.SetActive(false);
        var status = new GameObject("Check status", SafeArea).AddComponent<Text>();
        status.RectTransform.SetAnchors(0, 0.85f, 1, 1);

        // Anchors are fractions of the parent. The panel covers 0.25 to 0.85 of the safe area's
        // height, between the controls and links below and the status text above.
        Panel = Box(SafeArea, "Notice panel", 0.05f, 0.25f, 0.95f, 0.85f).GameObject;
        Body = new GameObject("Notice body", Panel.RectTransform).AddComponent<Text>();
        Body.RectTransform.SetAnchors(0.05f, 0.25f, 0.95f, 0.95f);
        // The text takes no pointer hits, so it cannot catch a click meant for a button.
        Body.RaycastTarget = false;
        // Its anchors count within the panel: 0.05 to 0.2 of a panel 0.6 high, starting at 0.25,
        // is 0.28 to 0.37 of the safe area.
        StartButton = Button(Panel.RectTransform, "Start check", 0.1f, 0.05f, 0.9f, 0.2f);
        // The three links are siblings of the panel, not children. They stay reachable when the
        // panel is hidden, and a link inside the panel counts as a wiring error.
        PrivacyButton = Button(SafeArea, "Privacy", 0.02f, 0.15f, 0.32f, 0.22f);
        PolicyButton = Button(SafeArea, "Policy", 0.35f, 0.15f, 0.65f, 0.22f);
        TermsButton = Button(SafeArea, "Terms", 0.68f, 0.15f, 0.98f, 0.22f);

        StatementPanel = Box(SafeArea, "Statement", 0, 0, 1, 1).GameObject;
        var statementBody = new GameObject("Statement body", StatementPanel.RectTransform).AddComponent<Text>();
        // The statement fills the safe area and would cover the buttons, so it starts hidden.
        StatementPanel.SetActive(false);

        var checkObject = e.CreateObject("Marker check");
        // Inactive while its fields are filled, so the component is not activated half wired. It
        // is also disabled before activation, which leaves starting it to the notice.
        checkObject.SetActive(false);
        Check = checkObject.AddComponent<DiagnosticMarkerController>();
        Check.ArSession = Session;
        Check.CameraManager = CameraManager;
        Check.Images = Images;
        Check.CharacterRoot = Shape;
        Check.StatusText = status;
        Check.Enabled = false;
        checkObject.SetActive(true);

        var noticeObject = e.CreateObject("Notice");
        noticeObject.SetActive(false);
        Notice = noticeObject.AddComponent<DiagnosticPrivacyNotice>();
        Statement = noticeObject.AddComponent<PrivacyStatementView>();
        Statement.Panel = StatementPanel;
        Statement.Body = statementBody;
        Notice.ArSession = Session;
        Notice.CameraManager = CameraManager;
        Notice.CameraBackground = Background;
        Notice.Images = Images;
        Notice.Diagnostic = Check;
        Notice.DiagnosticControls = Controls;
        Notice.DiagnosticShape = Shape;
        Notice.SafeAreaRoot = SafeArea;
        Notice.NoticePanel = Panel;
        Notice.NoticeBody = Body;
        Notice.StartButton = StartButton;
        Notice.AppPrivacyButton = PrivacyButton;
        Notice.GooglePrivacyButton = PolicyButton;
        Notice.GoogleTermsButton = TermsButton;
        Notice.Statement = Statement;
        // Each button gets exactly one listener, a method of this very notice passed directly. A
        // second listener, a lambda or another notice as the target makes the configuration
        // invalid.
        StartButton.OnClick.AddListener(Notice.StartCheck);
        PrivacyButton.OnClick.AddListener(Notice.OpenAppPrivacy);
        PolicyButton.OnClick.AddListener(Notice.OpenGooglePrivacy);
        TermsButton.OnClick.AddListener(Notice.OpenGoogleTerms);
        // This has to come after all wiring, or the lines above would repair the damage, and
        // before activation, so that the notice meets the broken screen from the start.
        miswire?.Invoke(this);
        noticeObject.SetActive(true);
        Driver.Step();
    }

    public Headless Driver { get; }

    public SimulatedArTrackingService Service { get; }

    public ArSession Session { get; }

    public ArCameraManager CameraManager { get; }

    public ArTrackedImageManager Images { get; }

    public ArCameraBackground Background { get; }

    public GameObject Feed { get; }

    public GameObject Shape { get; }

    public RectTransform SafeArea { get; }

    public GameObject Controls { get; }

    public GameObject Panel { get; }

    public Text Body { get; }

    public Button StartButton { get; }

    public Button PrivacyButton { get; }

    public Button PolicyButton { get; }

    public Button TermsButton { get; }

    public GameObject StatementPanel { get; }

    public DiagnosticMarkerController Check { get; }

    public DiagnosticPrivacyNotice Notice { get; }

    public PrivacyStatementView Statement { get; }

    /// <summary>
    /// These are the buttons the rig made. A miswired notice may refer to others or to none, so
    /// such tests read the buttons from the notice.
    /// </summary>
    public Button[] Buttons => [StartButton, PrivacyButton, PolicyButton, TermsButton];

    /// <summary>True when nothing of the check runs: every AR component off, the camera picture and controls hidden.</summary>
    public bool ArOff =>
        !Check.Enabled && !Session.Enabled && !CameraManager.Enabled && !Images.Enabled && !Background.Enabled
        && !Service.Running && !Feed.ActiveSelf && !Controls.ActiveSelf && !Shape.ActiveSelf;

    public static Image Box(RectTransform parent, string name, float x0, float y0, float x1, float y1)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.RectTransform.SetAnchors(x0, y0, x1, y1);
        return image;
    }

    /// <summary>
    /// The image is both the button's look and its hit area: making it transparent or deaf to
    /// raycasts is enough to make the button unusable.
    /// </summary>
    public static Button Button(RectTransform parent, string name, float x0, float y0, float x1, float y1)
    {
        var image = Box(parent, name, x0, y0, x1, y1);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;

        // Off until the notice has checked the build and the wiring.
        button.Interactable = false;
        return button;
    }
}
