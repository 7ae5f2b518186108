/*
 * Runs the family scene in a headless engine against a real home server in the same process.
 * FamilyServer starts that server once, trusts its authority and adds one member; the tests then
 * sign in through SignedIn, which loads the scene and waits for the ready status. Button clicks,
 * keys, recorded hands or recorded camera frames drive the scene, and the results are read from
 * its objects and from the API client's current state. Server answers arrive in real time while
 * frames are stepped by hand, so Until polls for them.
 */
using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Hands;
using Bivu.HomeServer;
using Bivu.Play;
using Bivu.Servers.Home;
using Bivu.Visual;

namespace Bivu.Scenes.Tests;

/// <summary>The reference home server on 127.0.0.1 with one family member; its authority trusted for this process only.</summary>
public sealed class FamilyServer : IAsyncLifetime
{
    public const string Member = "mina";
    public const string Password = "바른 말 correct horse";

    /// <summary>
    /// A fresh GUID in the name gives each run its own data and keys, apart from those of other
    /// runs.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "bivu-family-scene-" + Guid.NewGuid().ToString("N"));
    private RunningHomeServer? server;

    /// <summary>
    /// Valid only after InitializeAsync, which xUnit awaits before the first test of the class.
    /// </summary>
    public RunningHomeServer Server => server ?? throw new InvalidOperationException("not started");

    public async Task InitializeAsync()
    {
        // The one 60 s limit covers both the start and the adding of the member.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Port 0 lets the system pick a free port, so the address is known only afterwards, from
        // Server.Origin.
        server = await HomeServerHost.StartAsync(new HomeServerOptions { DataDirectory = data, AuthorityKeyDirectory = Path.Combine(data, "authority-key"), Port = 0, PasswordIterations = 1000 }, timeout.Token);
        // Trust has to be set before a scene connects, as the server's certificate comes from its
        // own authority.
        Assert.True(ProcessTrustedAuthorities.TryTrust(server.AuthorityCertificate, out string? error), error);
        Assert.Equal(AddMemberStatus.Created, await server.AddMemberAsync("Kim", Member, Password, timeout.Token));
    }

    public async Task DisposeAsync()
    {
        // The server is null if the start failed. It is stopped before the folder is deleted,
        // because it may still hold files there open.
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        // A folder that is still in use or was not created raises an IOException, and that must
        // not fail the tests.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The class fixture gives all these tests one server, so the companion's state carries over from
/// test to test. Tests therefore compare revisions with the one they started from and not with
/// fixed numbers.
/// </summary>
public sealed class FamilySceneTests : IClassFixture<FamilyServer>
{
    private readonly FamilyServer family;

    public FamilySceneTests(FamilyServer family) => this.family = family;

    [Fact]
    public void OpensSignedOutWithItsFormAndReturnsToThePlayScene()
    {
        var h = new Headless();
        SceneCatalog.Load(h, FamilyScene.SceneName);
        h.Step(2);
        Assert.True(h.IsActive("Login form"));
        Assert.EndsWith("SIGN IN REQUIRED / LOCKED", h.TextOf("Status"));
        Assert.Equal(VeskLoginTexts.PanelActive, h.TextOf("Feedback"));
        Assert.False(h.Find("Feed").GetComponent<Button>()!.Interactable);
        Assert.False(h.IsActive(ArPhotoPanel.ButtonName), "photos are offered once signed in");

        // The key is held for one frame and released before the next, so the scene sees a single
        // press.
        h.Engine.Input.KeyDown(GameKey.H);
        h.Step();
        h.Engine.Input.KeyUp(GameKey.H);
        h.Step();
        Assert.True(h.IsActive("Hand surface"));
        Assert.Equal(FamilyScene.HandModeOn, h.Find("Hand mode").GetComponentInChildren<Text>()!.Content);

        // Return replaces the scene. The two steps let the play scene come up before its objects
        // are looked for, and the family root must then be gone.
        Assert.True(h.Click("Return"));
        h.Step(2);
        Assert.NotNull(h.TryFind("BIVU Companion Play"));
        Assert.Null(h.TryFind("BIVU Family"));
        Assert.Null(h.TryFind("Return to BIVU playground"));
    }

    [Fact]
    public void WithEveryFeatureTheRoomPagesFamilyButtonOpensIt()
    {
        var h = new Headless();
        SceneCatalog.Load(h, "BivuCompanionPlay.collection", new SceneOptions { AllFeatures = true });
        h.Step(2);
        Assert.True(h.Click("Family"));
        h.Step(2);
        Assert.NotNull(h.TryFind("BIVU Family"));
        Assert.True(h.IsActive("Return"));
    }

    [Fact]
    public void SignsInThroughThePanelAndTheFeedButtonReachesTheServer()
    {
        var h = SignedIn(new SceneOptions());
        var client = h.Find("BIVU Family").GetComponent<VeskArApiClient>()!;
        // Taken before the click, so that the wait below can tell the server's answer to this feed
        // from earlier states.
        long start = client.Current!.Revision;
        Assert.True(h.Click("Feed"));
        Until(h, () => client.Current?.Revision == start + 1);
        Assert.Equal("EAT", client.Current!.Animation);
        // The answer is in the client now, but the visual and the status line need another frame
        // to show it.
        h.Step();
        Assert.Equal("EAT", h.Find("Family Bivu").GetComponent<BivuProceduralVisual>()!.CurrentReaction);
        Assert.EndsWith("READY / EAT", h.TextOf("Status"));
        Assert.Equal(Bivu.Engine.Audio.SoundCue.Snack, ((Bivu.Engine.Audio.SilentAudioSink)h.Engine.Sound.Sink).Played[^1]);
    }

    [Fact]
    public void ARecordedWaveReplaysIntoAWaveAtTheServer()
    {
        Assert.True(HandFrameReplayer.TryOpen(Path.Combine(AppContext.BaseDirectory, "Fixtures", "wave.jsonl"), out var recording, out string? error), error);
        var h = SignedIn(new SceneOptions { HandRecording = recording.Frames });
        Assert.Equal(FamilyScene.RecordingHint, h.Find("Hand recording").GetComponentInChildren<Text>()!.Content);
        var client = h.Find("BIVU Family").GetComponent<VeskArApiClient>()!;
        long start = client.Current!.Revision;
        // The higher revision rules out a WAVE left by an earlier state. It also covers a null
        // Current: the comparison is then false and Animation is not read.
        Until(h, () => client.Current?.Revision > start && client.Current.Animation == "WAVE");
    }

    [Fact]
    public void AConsentedPhotoOfTheSharedCompanionIsAPngWithItInItKeptInThePhotosFolder()
    {
        using var data = new TempFolder();
        var h = SignedIn(new SceneOptions { DataDirectory = data.Path });
        var client = h.Find("BIVU Family").GetComponent<VeskArApiClient>()!;
        Assert.Equal(ArPhotoPanel.Caption, h.Find(ArPhotoPanel.ButtonName).GetComponentInChildren<Text>()!.Content);
        Assert.True(h.Click(ArPhotoPanel.ButtonName));
        Assert.Equal(ArPhotoPanel.ConsentText, h.TextOf("AR photo consent text"));
        Assert.True(h.Click("동의하고 찍기"));
        // Consent only starts the capture; the picture is complete after the next frame.
        h.Step();

        var photo = h.Find("BIVU Family").GetComponent<ArPhotoCapture>()!;
        Assert.Equal(ArPhotoState.Saved, photo.State);
        // Single fails on a second file as well as on none, so one consent must give exactly one
        // photo.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(data.Path, ArPhotoStore.FolderName)));
        Assert.Equal(photo.SavedPath, file);
        Assert.Equal(ArPhotoMessages.Saved + "\n" + file, h.TextOf("AR photo message"));

        // The picture was allowed on the anchor the server shares, and the companion's sky blue is in it.
        Assert.Equal(client.Current!.AnchorId, photo.Transition.ReferenceAnchorId);
        Assert.Equal(SharedBivuArController.AnchorContext, photo.Transition.ReferenceSceneContext);
        var png = Bivu.Play.Tests.PngFile.Read(file);
        var body = png.Count(Bivu.Play.Tests.PngFile.SkyBlue);
        Assert.True(body > 400, "too little of the companion in the photo: " + body);
    }

    [Theory]
    [InlineData("consent declined", CameraCaptureBlock.CaptureConsentMissing)]
    [InlineData("marker taken away", CameraCaptureBlock.ModeUnconfirmed)]   // losing the marker ended the confirmed mode
    public void ARefusedPhotoOfTheSharedCompanionSaysWhyAndSavesNothing(string condition, CameraCaptureBlock block)
    {
        using var data = new TempFolder();
        var h = SignedIn(new SceneOptions { DataDirectory = data.Path });
        if (condition == "marker taken away")
        {
            h.Tap(GameKey.M);
            h.Step(2);
            Assert.EndsWith(PrototypeStatusPanel.FindMarker, h.TextOf("Status"));
        }

        Assert.True(h.Click(ArPhotoPanel.ButtonName));
        // In the marker case consent is given, so the refusal can only come from the lost mode. In
        // the other case the marker is still there and only the consent is missing.
        Assert.True(h.Click(condition == "consent declined" ? "찍지 않을래요" : "동의하고 찍기"));
        h.Step();

        var photo = h.Find("BIVU Family").GetComponent<ArPhotoCapture>()!;
        Assert.Equal((ArPhotoState.Refused, block), (photo.State, photo.LastBlock));
        Assert.Equal(ArPhotoMessages.For(block), h.TextOf("AR photo message"));
        // A missing folder and an empty one both pass. Exists is tested first because GetFiles
        // throws when the folder is missing.
        Assert.False(Directory.Exists(Path.Combine(data.Path, ArPhotoStore.FolderName)) && Directory.GetFiles(Path.Combine(data.Path, ArPhotoStore.FolderName)).Length > 0);
    }

    [Fact]
    public void OnRecordedFramesTheSharedCompanionStandsOnThePrintedMarkerOverTheCameraPicture()
    {
        // The sheet lies on a table 45 cm in front of the camera, tilted back 50°.
        using var recording = new Bivu.Tracking.Tests.Recording([.. Enumerable.Repeat<Bivu.Tracking.Tests.SheetPose?>(new(0.45, -50, 0, 0, 0.02, 0.03), 4)]);
        var h = SignedIn(new SceneOptions { Camera = recording.Folder, CameraFov = 60 });
        var controller = h.Find("BIVU Family").GetComponent<SharedBivuArController>()!;
        var webcam = h.Find(WebcamAr.ServiceName).GetComponent<Bivu.Tracking.WebcamArTrackingService>()!;
        Assert.Same(webcam, controller.Images);
        Assert.True(controller.Tracking);
        Assert.False(h.IsActive(WebcamAr.SceneryName), "the simulated table is hidden behind the camera picture");
        Assert.False(h.IsActive("AR key help"), "the simulated marker's keys are off");
        Assert.Same(webcam.Picture, h.Find("AR camera").GetComponent<Camera>()!.BackgroundTexture);

        // The server keeps the companion at the marker's centre: it stands where the printed sheet is.
        var marker = webcam.TrackedImages.Single();
        // The sheet was recorded 0.02 right and 0.03 down. World y points up, so the 0.03 returns
        // with a minus sign. The tolerance allows the tracker 4 mm of error.
        Assert.Equal(new System.Numerics.Vector3(0.02f, -0.03f, 0.45f), marker.Position, new Near(0.004f));
        Assert.Equal(marker.Position, controller.CharacterRoot!.Transform.Position, new Near(0.001f));
    }

    /// <summary>
    /// Loads the scene with the fixture's account and returns once it is signed in. Only the four
    /// options copied below are taken from extra, so a test that needs another one must have it
    /// added here.
    /// </summary>
    private Headless SignedIn(SceneOptions extra)
    {
        var h = new Headless();
        var options = new SceneOptions
        {
            FamilyOrigin = family.Server.Origin,
            FamilyUser = FamilyServer.Member,
            FamilySignIn = new FamilySignInSecret(FamilyServer.Password),
            HandRecording = extra.HandRecording,
            DataDirectory = extra.DataDirectory,
            Camera = extra.Camera,
            CameraFov = extra.CameraFov,
        };
        SceneCatalog.Load(h, FamilyScene.SceneName, options);
        // The client has its first state from the server once the status reads READY, so callers
        // can use client.Current right after this.
        Until(h, () => h.TextOf("Status")!.Contains("\nREADY / ", StringComparison.Ordinal));
        Assert.False(h.IsActive("Login form"));
        // The password must not stay in the input field after it has been used.
        Assert.Equal("", h.Find("Password").GetComponent<InputField>()!.Text);
        return h;
    }

    // Frames of 1/60 s with real pauses for the network, until the condition holds.
    private static void Until(Headless h, Func<bool> condition, double seconds = 30)
    {
        // The deadline follows the real clock, not engine time, because the frames run far faster
        // than 1/60 s each.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            // Checked on each pass, so a wait that fails reports what the scene was showing
            // instead of hanging.
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true; status: " + h.TextOf("Status") + " / " + h.TextOf("Feedback"));
            h.Step();
            // Gives the network threads real time between frames.
            Thread.Sleep(1);
        }
    }
}

/// <summary>A temporary folder removed with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("bivu-scene-").FullName;

    /// <summary>
    /// Throws if a file inside cannot be deleted, so whatever uses the folder has to be done with
    /// it first.
    /// </summary>
    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>Vectors within a distance of each other count as equal.</summary>
public sealed class Near(float tolerance) : IEqualityComparer<System.Numerics.Vector3>
{
    public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Equal vectors must have equal hashes, and two close vectors could fall on either side of any
    /// rounding. One constant for all keeps the rule and leaves the decision to Equals.
    /// </summary>
    public int GetHashCode(System.Numerics.Vector3 v) => 0;
}
