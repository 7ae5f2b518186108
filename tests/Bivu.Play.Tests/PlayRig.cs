using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Engine.Services;
using Bivu.Rules;
using Bivu.Visual;

namespace Bivu.Play.Tests;

/// <summary>The play scene as the desktop builds it, on a headless engine with a fixed local day.</summary>
internal sealed class PlayRig
{
    public const int Day = 20260105;

    public PlayRig(ISettingsStore? settings = null, bool withAr = true, string? saved = null, int width = 420, int height = 840, Action<BivuCompanionPlayController>? configure = null)
    {
        this.configure = configure;
        Settings = settings ?? new MemorySettingsStore();
        if (saved is not null)
        {
            Settings.SetString(CompanionProgressJson.StorageKey, saved);
        }

        Driver = new Headless(width, height, Settings);
        Driver.Register("BivuCompanionPlay", _ => Build(withAr));
        Driver.Load("BivuCompanionPlay");
    }

    private readonly Action<BivuCompanionPlayController>? configure;

    public Headless Driver { get; }

    public ISettingsStore Settings { get; }

    public BivuCompanionPlayController Controller { get; private set; } = null!;

    public BivuProceduralVisual Hero { get; private set; } = null!;

    public BivuProceduralVisual Coach { get; private set; } = null!;

    public Camera StageCamera { get; private set; } = null!;

    public BivuCompanionArController? Ar { get; private set; }

    public SimulatedArTrackingService? Tracking { get; private set; }

    public CompanionGame Game => Controller.Game!;

    public CompanionProgress? Stored => CompanionProgressJson.Read(Settings.GetString(CompanionProgressJson.StorageKey));

    public string? Text(string name) => Driver.TextOf(name);

    public bool Interactable(string name) => Driver.Find(name).GetComponent<Bivu.Engine.UI.Button>()!.Interactable;

    /// <summary>Turns local AR on the way a player does: the AR button, then the notice's start button.</summary>
    public void StartArThroughNotice()
    {
        Assert.True(Driver.Click("AR"));
        Assert.True(Driver.IsActive("AR safety notice"));
        Assert.True(Driver.Click("안내 확인 · AR 시작"));
    }

    private void Build(bool withAr)
    {
        var engine = Driver.Engine;
        StageCamera = engine.CreateObject("Stage camera").AddComponent<Camera>();
        StageCamera.CullingMask = 1 << 30;
        var stage = engine.CreateObject("Companion stage");
        var heroObject = new GameObject("Bivu companion", stage.Transform);
        Hero = heroObject.AddComponent<BivuProceduralVisual>();
        var heroDecoration = heroObject.AddComponent<BivuCompanionDecoration>();
        var coachObject = new GameObject("AI coach", stage.Transform);
        Coach = coachObject.AddComponent<BivuProceduralVisual>();

        BivuCompanionDecoration? arDecoration = null;
        if (withAr)
        {
            var arObjects = engine.CreateObject("AR session");
            Tracking = arObjects.AddComponent<SimulatedArTrackingService>();
            var root = engine.CreateObject("AR companion");
            var visualObject = new GameObject("AR Bivu", root.Transform);
            var visual = visualObject.AddComponent<BivuProceduralVisual>();
            arDecoration = visualObject.AddComponent<BivuCompanionDecoration>();
            root.SetActive(false);
            Ar = engine.CreateObject("Local AR").AddComponent<BivuCompanionArController>();
            Ar.ArObjects = arObjects;
            Ar.Service = Tracking;
            Ar.CharacterRoot = root;
            Ar.Visual = visual;
        }

        var shell = engine.CreateObject("BIVU Companion Play");
        Controller = new BivuCompanionPlayController { DayToday = () => Day };
        shell.AddComponent(Controller);
        Controller.StageCamera = StageCamera;
        Controller.Hero = Hero;
        Controller.Coach = Coach;
        Controller.HeroDecoration = heroDecoration;
        Controller.ArDecoration = arDecoration;
        Controller.Ar = Ar;

        // Friend rooms stay on 127.0.0.1 in tests.
        Controller.LanClientFactory = Bivu.Friends.LanFriendMatchClient.OnLoopback;
        configure?.Invoke(Controller);
    }
}
