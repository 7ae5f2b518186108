/*
 * Runs a real home server in the test process and puts a headless family device in front of it, so
 * tests can go through login, network and AR together. LiveServer starts the server, trusts its
 * certificate authority and creates two members; LiveFamily wires tracking, session bridge,
 * client, companion and pointer hands, then signs in as one of them. The server must be
 * initialised before SignIn, which reads its origin. The engine moves only when stepped, so
 * waiting means stepping frames with short real pauses in which the network can make progress.
 */
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Engine.UI;
using Bivu.HomeServer;
using Bivu.Servers.Home;
using Bivu.Visual;

namespace Bivu.Ar.Tests;

/// <summary>The reference home server on 127.0.0.1 with one family of two members; its authority is trusted for this process only.</summary>
public sealed class LiveServer : IAsyncLifetime
{
    public const string Family = "Kim";
    public const string Parent = "papa";
    public const string Child = "mina";
    public const string Password = "correct horse 바른 말";

    /// <summary>
    /// The GUID gives each instance its own directory, so parallel or repeated runs do not share
    /// accounts or keys.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "bivu-family-ar-" + Guid.NewGuid().ToString("N"));
    private RunningHomeServer? server;

    /// <summary>Added to the server's clock, to end sessions by age.</summary>
    public ShiftedTime Time { get; } = new();

    public RunningHomeServer Server => server ?? throw new InvalidOperationException("not started");

    public async Task InitializeAsync()
    {
        // One limit of 60 seconds covers the server start and both member creations together.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Port 0 lets the operating system pick a free port, so the address is known only
        // afterwards, through Server.Origin.
        server = await HomeServerHost.StartAsync(new HomeServerOptions { DataDirectory = data, AuthorityKeyDirectory = Path.Combine(data, "authority-key"), Port = 0, PasswordIterations = 1000, Time = Time }, timeout.Token);
        Assert.True(ProcessTrustedAuthorities.TryTrust(server.AuthorityCertificate, out string? error), error);
        Assert.Equal(AddMemberStatus.Created, await server.AddMemberAsync(Family, Parent, Password, timeout.Token));
        Assert.Equal(AddMemberStatus.Created, await server.AddMemberAsync(Family, Child, Password, timeout.Token));
    }

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        // Runs after the server has been disposed, as it may hold files here until then. A
        // directory that still cannot be deleted for an I/O reason does not fail the tests.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public sealed class ShiftedTime : TimeProvider
    {
        public TimeSpan Shift { get; set; }

        /// <summary>
        /// Shift is added on each call, so setting it during a test moves the server's clock at
        /// once.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Shift;
    }
}

/// <summary>One family member's device, headless: simulated tracking, the real session bridge, the client, the marker companion and the mouse as a hand.</summary>
internal sealed class LiveFamily
{
    public LiveFamily()
    {
        H = new Headless();
        var arObjects = H.Engine.CreateObject("AR session");
        Tracking = arObjects.AddComponent<SimulatedArTrackingService>();
        var cameraObject = new GameObject("AR camera", arObjects.Transform);
        cameraObject.Transform.LocalPosition = Tracking.CameraPosition;
        cameraObject.Transform.LocalRotation = Tracking.CameraRotation;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.02f;

        var root = H.Engine.CreateObject("Family");
        // The root stays inactive until its components refer to one another; activating it earlier
        // would let them run half wired.
        root.SetActive(false);
        Bridge = root.AddComponent(new MemorySessionBridge(new DesktopLocalNetworkPermissionPlatform()));
        Client = root.AddComponent<VeskArApiClient>();
        Client.Session = Bridge;
        (Controller, _, Visual) = FamilyRig.Companion(root, Tracking, Client);

        var canvas = new GameObject("Hand canvas", root.Transform);
        canvas.AddComponent<Canvas>().SortingOrder = 100;
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        canvas.RectTransform.Stretch();
        var surfaceObject = new GameObject("Hand surface", canvas.Transform);
        surfaceObject.RectTransform.Stretch();
        surfaceObject.AddComponent<Image>().Color = Color.Clear;
        var surface = surfaceObject.AddComponent<PointerHandSurface>();
        surfaceObject.SetActive(false);
        Hands = root.AddComponent<PointerHandInput>();
        Hands.Surface = surface;
        Hands.ArCamera = camera;
        Hands.Controller = Controller;
        Feed = root.AddComponent<HandLandmarkFeed>();
        Feed.Controller = Controller;
        Feed.Provider = Hands.Synthesizer;
        root.SetActive(true);
        H.Step();
    }

    public Headless H { get; }

    public SimulatedArTrackingService Tracking { get; }

    public MemorySessionBridge Bridge { get; }

    public VeskArApiClient Client { get; }

    public BivuProceduralVisual Visual { get; }

    public SharedBivuArController Controller { get; }

    public PointerHandInput Hands { get; }

    public HandLandmarkFeed Feed { get; }

    /// <summary>Signs in as a member, as the login panel would, and waits for the companion to stand on the marker.</summary>
    public void SignIn(LiveServer live, string user)
    {
        Assert.True(Client.ConfigureOrigin(live.Server.Origin));
        Task<VeskLoginState>? login = null;
        // Posted so that the login starts from the engine's own loop. The variable therefore stays
        // null until a step runs the callback, which the wait below allows for.
        H.Engine.Post(() => login = Bridge.LoginAsync(live.Server.Origin, user, LiveServer.Password, "LOCAL_VESK", CancellationToken.None));
        Until(() => login is { IsCompleted: true });
        Assert.Equal(VeskLoginState.Authenticated, login!.Result);
        Until(() => Controller.Tracking);
    }

    /// <summary>Steps frames of 1/60 s with real pauses for the network until the condition holds.</summary>
    public void Until(Func<bool> condition, double seconds = 20)
    {
        // The deadline uses wall-clock time, not engine time, so a condition that never holds
        // fails the test instead of hanging it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true");
            H.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps this many seconds of frames, pausing for the network between them.</summary>
    public void Run(double seconds)
    {
        // Rounds up to whole frames: 0.5 seconds gives 30 steps and 0.01 gives 1. Zero or a
        // negative value gives none.
        for (int i = 0; i < (int)Math.Ceiling(seconds * 60); i++)
        {
            H.Step();
            Thread.Sleep(1);
        }
    }
}
