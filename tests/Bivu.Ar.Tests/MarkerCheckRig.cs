/*
 * Builds a headless engine scene in which a DiagnosticMarkerController can be driven without a
 * device. The constructor lays out the AR session and camera, the shape with its tap target and
 * the status canvas, then wires them to the controller and runs the first frames. Tests change the
 * simulated tracking service or click through the driver, step frames, and read the result from
 * the exposed scene parts. Reason and OnScreen turn the raw status text and world positions into
 * values a test can compare or click on.
 */
using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Engine.UI;

namespace Bivu.Ar.Tests;

/// <summary>The device check on the simulated table-top marker: AR managers, an AR camera that can be tapped through, the shape and its labels.</summary>
internal sealed class MarkerCheckRig
{
    /// <summary>
    /// The development flag goes to the headless driver as its build kind; with false, the
    /// controller finds itself in a release build during the steps below.
    /// </summary>
    public MarkerCheckRig(bool development = true)
    {
        Driver = new Headless(developmentBuild: development);
        var e = Driver.Engine;
        var ar = e.CreateObject("AR session");
        Service = ar.AddComponent<SimulatedArTrackingService>();
        (Session, CameraManager, Images) = ArSessionParts.AddTo(ar, Service);

        var cameraObject = new GameObject("AR camera", ar.Transform);
        // The camera takes its pose from the service once, here, so a later change to the
        // service's camera pose would not move it through this code.
        cameraObject.Transform.LocalPosition = Service.CameraPosition;
        cameraObject.Transform.LocalRotation = Service.CameraRotation;
        Camera = cameraObject.AddComponent<Camera>();
        Camera.NearClipPlane = 0.02f;
        Camera.FarClipPlane = 20f;
        cameraObject.AddComponent<MeshRaycaster>();

        Shape = e.CreateObject("Diagnostic shape");
        var cube = e.CreatePrimitive(PrimitiveType.Cube, "Test cube");
        cube.Transform.SetParent(Shape.Transform, false);
        Cube = cube.GetComponent<MeshRenderer>()!;
        Tap = Shape.AddComponent<DiagnosticTapTarget>();
        // The shape starts hidden, so a test that finds it active knows something switched it on
        // after construction.
        Shape.SetActive(false);

        var canvas = e.CreateObject("Check canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        Status = new GameObject("Status", canvas.RectTransform).AddComponent<Text>();
        Status.RectTransform.SetAnchors(0, 0.85f, 1, 1);
        // Text that took raycasts could catch a click meant for the shape or the button behind it.
        Status.RaycastTarget = false;
        Details = new GameObject("Details panel", canvas.RectTransform);
        Details.RectTransform.SetAnchors(0, 0.6f, 1, 0.85f);
        DetailsText = new GameObject("Details", Details.RectTransform).AddComponent<Text>();
        DetailsText.RaycastTarget = false;
        var pulseImage = new GameObject("Pulse", canvas.RectTransform).AddComponent<Image>();
        pulseImage.RectTransform.SetAnchors(0, 0, 0.3f, 0.08f);
        PulseButton = pulseImage.GameObject.AddComponent<Button>();
        PulseButton.TargetGraphic = pulseImage;

        var holder = e.CreateObject("Marker check");
        // The holder stays inactive while the controller is added and its references are assigned,
        // and is activated last, so no frame runs on a half-wired check.
        holder.SetActive(false);
        Check = holder.AddComponent<DiagnosticMarkerController>();
        Check.ArSession = Session;
        Check.CameraManager = CameraManager;
        Check.Images = Images;
        Check.CharacterRoot = Shape;
        Check.StatusText = Status;
        Check.DetailsText = DetailsText;
        Check.DetailsPanel = Details;
        Check.PulseButton = PulseButton;
        PulseButton.OnClick.AddListener(Check.Pulse);
        Tap.Controller = Check;
        holder.SetActive(true);
        // These frames let the simulated session start and report its marker, so a development rig
        // is already tracking when the constructor returns.
        Driver.Step(3);
    }

    public Headless Driver { get; }

    public SimulatedArTrackingService Service { get; }

    public ArSession Session { get; }

    public ArCameraManager CameraManager { get; }

    public ArTrackedImageManager Images { get; }

    public Camera Camera { get; }

    public GameObject Shape { get; }

    public MeshRenderer Cube { get; }

    public DiagnosticTapTarget Tap { get; }

    public Text Status { get; }

    public GameObject Details { get; }

    public Text DetailsText { get; }

    public Button PulseButton { get; }

    public DiagnosticMarkerController Check { get; }

    /// <summary>The status without its two fixed lines.</summary>
    public string Reason => Status.Content.StartsWith(DiagnosticMarkerController.Prefix, StringComparison.Ordinal)
        ? Status.Content[DiagnosticMarkerController.Prefix.Length..]
        : "(no prefix) " + Status.Content;

    /// <summary>Where a world point appears in the window (origin top left).</summary>
    public Vector2 OnScreen(Vector3 world)
    {
        // Clip coordinates divided by W run from -1 to 1, with Y pointing up, while window Y
        // points down; hence 1 - Y. A point at the centre gives (0 + 1) * 0.5 * Width and (1 - 0)
        // * 0.5 * Height, the middle of the window. The point must lie in front of the camera,
        // because W is the divisor.
        var clip = Vector4.Transform(new Vector4(world, 1), Camera.ViewMatrix * Camera.ProjectionMatrix);
        var screen = Driver.Screen;
        return new Vector2((clip.X / clip.W + 1) * 0.5f * screen.Width, (1 - clip.Y / clip.W) * 0.5f * screen.Height);
    }
}
