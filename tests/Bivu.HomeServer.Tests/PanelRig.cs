/*
 * Builds a small login scene in code for panel tests and supplies a permission dialog that tests
 * answer by hand. PanelRig wires one bridge, one panel and their controls together, and its fake
 * server gives the address that SignIn uses by default. Tests act through SignIn or Do, which run
 * inside a frame, and then wait with Until while frames and network traffic advance. Bridge and
 * panel share one permission platform, so a change made in DialogPermission reaches both.
 */
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.HomeServer.Tests;

/// <summary>A headless scene with a session bridge, a login panel and its controls on a canvas, against a fake home server.</summary>
internal sealed class PanelRig : IDisposable
{
    public PanelRig(ILocalNetworkPermissionPlatform? platform = null)
    {
        platform ??= new DesktopLocalNetworkPermissionPlatform();
        H = new Headless();
        var root = H.Engine.CreateObject("Family scene");
        // Kept inactive until the panel has its references and listeners, so no component starts
        // half wired. SetActive(true) at the end starts them together.
        root.SetActive(false);
        Bridge = root.AddComponent(new MemorySessionBridge(platform));
        Target = new OriginTarget(Bridge);

        var canvasObject = new GameObject("Canvas", root.Transform);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<GraphicRaycaster>();
        canvasObject.RectTransform.Stretch();
        Form = new GameObject("Login form", canvasObject.Transform);
        // The form takes the lower half of the canvas. The sign-out button hangs on the canvas
        // itself at 0.9, so it neither overlaps the form nor disappears when the form is hidden.
        Form.RectTransform.SetAnchors(0, 0, 1, 0.5f);
        Hosting = Control<Dropdown>(Form, "Hosting", 0.9f);
        // The order matters: index 0 is the Vesk at home and index 1 the cloud.
        Hosting.AddOptions(["집 안 베스크", "클라우드"]);
        Origin = Control<InputField>(Form, "Origin", 0.75f);
        Username = Control<InputField>(Form, "User name", 0.6f);
        Password = Control<InputField>(Form, "Password", 0.45f);
        SignInButton = Control<Button>(Form, "Sign in", 0.3f);
        CancelButton = Control<Button>(Form, "Cancel", 0.15f);
        SignOutButton = Control<Button>(canvasObject, "Sign out", 0.9f);
        Feedback = new GameObject("Feedback", canvasObject.Transform).AddComponent<Text>();
        // The text only displays, so it must not catch clicks meant for controls that it overlaps.
        Feedback.RaycastTarget = false;

        Panel = new GameObject("Login panel", root.Transform).AddComponent(new VeskLoginPanel(platform));
        Panel.Session = Bridge;
        Panel.Vesk = Target;
        Panel.Hosting = Hosting;
        Panel.Origin = Origin;
        Panel.Username = Username;
        Panel.Password = Password;
        Panel.SignInButton = SignInButton;
        Panel.CancelButton = CancelButton;
        Panel.SignOutButton = SignOutButton;
        Panel.Feedback = Feedback;
        Panel.Form = Form;
        SignInButton.OnClick.AddListener(Panel.SignIn);
        CancelButton.OnClick.AddListener(Panel.CancelLogin);
        SignOutButton.OnClick.AddListener(Panel.SignOut);
        Hosting.OnValueChanged.AddListener(Panel.HostingChanged);
        root.SetActive(true);
        // Runs a first frame, so the panel has started before a test touches it.
        H.Step();
    }

    public Headless H { get; }

    public FakeHomeServer Server { get; } = new();

    public MemorySessionBridge Bridge { get; }

    public OriginTarget Target { get; }

    public VeskLoginPanel Panel { get; }

    public GameObject Form { get; }

    public Dropdown Hosting { get; }

    public InputField Origin { get; }

    public InputField Username { get; }

    public InputField Password { get; }

    public Button SignInButton { get; }

    public Button CancelButton { get; }

    public Button SignOutButton { get; }

    public Text Feedback { get; }

    /// <summary>Fills the form and presses sign in (inside a frame, as a click would).</summary>
    public void SignIn(string? origin = null, string user = FakeHomeServer.UserName, string password = FakeHomeServer.Password)
    {
        // Only null selects the fake server; an empty text is entered as it is, which lets a test
        // submit a blank origin.
        Origin.Text = origin ?? Server.Origin;
        Username.Text = user;
        Password.Text = password;
        Do(Panel.SignIn);
    }

    /// <summary>Runs an action inside the next frame, where awaits resume on the main thread.</summary>
    public void Do(Action action)
    {
        H.Engine.Post(action);
        H.Step();
    }

    /// <summary>Steps frames (with real pauses for the network) until the condition holds.</summary>
    public void Until(Func<bool> condition, double seconds = 20)
    {
        // The limit is wall-clock time, not a number of frames, because the replies come over a
        // real loopback connection. A condition that already holds returns without stepping a
        // frame.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true; feedback: " + Feedback.Content);
            H.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// IDisposable cannot await, so this blocks until the server has shut down.
    /// </summary>
    public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Places a control in a band one tenth of its parent high: y = 0.75 covers 0.75 to 0.85. The
    /// form's rows are 0.15 apart, which leaves a gap of 0.05 between them.
    /// </summary>
    private static T Control<T>(GameObject parent, string name, float y)
        where T : Component, new()
    {
        var go = new GameObject(name, parent.Transform);
        go.RectTransform.SetAnchors(0.1f, y, 0.9f, y + 0.1f);
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    /// <summary>Stands in for the AR state client: ends the session and binds the bridge to the origin.</summary>
    internal sealed class OriginTarget(MemorySessionBridge bridge) : IVeskOriginTarget
    {
        public List<string?> Configured { get; } = [];

        public bool ConfigureOrigin(string? origin)
        {
            // Records the text as given, null included, before any check. The session is cleared
            // next, so even an origin that fails validation ends it, and only a normalised origin
            // reaches BindOrigin.
            Configured.Add(origin);
            bridge.ClearSession();
            return VeskSessionPolicy.TryOrigin(origin, out string? normalized) && bridge.BindOrigin(normalized);
        }
    }
}

/// <summary>A permission platform whose system dialog stays open until the test answers it.</summary>
internal sealed class DialogPermission : ILocalNetworkPermissionPlatform
{
    /// <summary>
    /// The callback of the dialog now showing; null means that none is open.
    /// </summary>
    private Action<LocalNetworkPermissionResult>? open;

    public LocalNetworkPermissionState State { get; set; } = LocalNetworkPermissionState.Required;

    public int Requests { get; private set; }

    public bool Open => open is not null;

    /// <summary>
    /// Ignores the hosting mode, so a cloud sign-in gets the same answer as a home box.
    /// </summary>
    public LocalNetworkPermissionState Check(string? hostingMode) => State;

    public bool TryRequest(Action<LocalNetworkPermissionResult> completed)
    {
        // Only one dialog can be open. A second request is refused, is not counted, and its
        // callback will not be called.
        if (open is not null)
        {
            return false;
        }

        Requests++;
        open = completed;
        return true;
    }

    public void Answer(LocalNetworkPermissionResult result)
    {
        // Only a grant changes State, and it does so before the callback runs, so code that checks
        // again inside the callback sees Granted. Other results leave State as it was.
        if (result == LocalNetworkPermissionResult.Granted)
        {
            State = LocalNetworkPermissionState.Granted;
        }

        var answer = open;
        // Cleared before the call, so the callback may open a new dialog at once. Clearing
        // afterwards would refuse that request.
        open = null;
        answer?.Invoke(result);
    }
}
