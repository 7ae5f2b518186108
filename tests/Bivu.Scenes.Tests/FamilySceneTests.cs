using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Hands;
using Bivu.HomeServer;
using Bivu.Servers.Home;
using Bivu.Visual;

namespace Bivu.Scenes.Tests;

/// <summary>The reference home server on 127.0.0.1 with one family member; its authority trusted for this process only.</summary>
public sealed class FamilyServer : IAsyncLifetime
{
    public const string Member = "mina";
    public const string Password = "바른 말 correct horse";

    private readonly string data = Path.Combine(Path.GetTempPath(), "bivu-family-scene-" + Guid.NewGuid().ToString("N"));
    private RunningHomeServer? server;

    public RunningHomeServer Server => server ?? throw new InvalidOperationException("not started");

    public async Task InitializeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        server = await HomeServerHost.StartAsync(new HomeServerOptions { DataDirectory = data, Port = 0, PasswordIterations = 1000 }, timeout.Token);
        Assert.True(ProcessTrustedAuthorities.TryTrust(server.AuthorityCertificate, out string? error), error);
        Assert.Equal(AddMemberStatus.Created, await server.AddMemberAsync("Kim", Member, Password, timeout.Token));
    }

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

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

        h.Engine.Input.KeyDown(GameKey.H);
        h.Step();
        h.Engine.Input.KeyUp(GameKey.H);
        h.Step();
        Assert.True(h.IsActive("Hand surface"));
        Assert.Equal(FamilyScene.HandModeOn, h.Find("Hand mode").GetComponentInChildren<Text>()!.Content);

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
        long start = client.Current!.Revision;
        Assert.True(h.Click("Feed"));
        Until(h, () => client.Current?.Revision == start + 1);
        Assert.Equal("EAT", client.Current!.Animation);
        h.Step();
        Assert.Equal("EAT", h.Find("Family Bivu").GetComponent<BivuProceduralVisual>()!.CurrentReaction);
        Assert.EndsWith("READY / EAT", h.TextOf("Status"));
    }

    [Fact]
    public void ARecordedWaveReplaysIntoAWaveAtTheServer()
    {
        Assert.True(HandFrameReplayer.TryOpen(Path.Combine(AppContext.BaseDirectory, "Fixtures", "wave.jsonl"), out var recording, out string? error), error);
        var h = SignedIn(new SceneOptions { HandRecording = recording.Frames });
        Assert.Equal(FamilyScene.RecordingHint, h.Find("Hand recording").GetComponentInChildren<Text>()!.Content);
        var client = h.Find("BIVU Family").GetComponent<VeskArApiClient>()!;
        long start = client.Current!.Revision;
        Until(h, () => client.Current?.Revision > start && client.Current.Animation == "WAVE");
    }

    private Headless SignedIn(SceneOptions extra)
    {
        var h = new Headless();
        var options = new SceneOptions
        {
            FamilyOrigin = family.Server.Origin,
            FamilyUser = FamilyServer.Member,
            FamilySignIn = new FamilySignInSecret(FamilyServer.Password),
            HandRecording = extra.HandRecording,
        };
        SceneCatalog.Load(h, FamilyScene.SceneName, options);
        Until(h, () => h.TextOf("Status")!.Contains("\nREADY / ", StringComparison.Ordinal));
        Assert.False(h.IsActive("Login form"));
        Assert.Equal("", h.Find("Password").GetComponent<InputField>()!.Text);
        return h;
    }

    // Frames of 1/60 s with real pauses for the network, until the condition holds.
    private static void Until(Headless h, Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true; status: " + h.TextOf("Status") + " / " + h.TextOf("Feedback"));
            h.Step();
            Thread.Sleep(1);
        }
    }
}
