using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Engine.Services;
using Bivu.Rules;
using Bivu.Scenes;
using Bivu.Visual;

namespace Bivu.Play.Tests;

/// <summary>The play scene the program builds, on a headless engine with a fixed local day.</summary>
internal sealed class PlayRig
{
    public const int Day = 20260105;

    public PlayRig(ISettingsStore? settings = null, bool withAr = true, string? saved = null, int width = 420, int height = 840, string? dataDirectory = null, Action<BivuCompanionPlayController>? configure = null)
    {
        this.configure = configure;
        DataDirectory = dataDirectory;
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

    /// <summary>The data folder the scene was given (photos go below it), or null.</summary>
    public string? DataDirectory { get; }

    public ArPhotoCapture? Photo { get; private set; }

    public ISettingsStore Settings { get; }

    /// <summary>What the shell reported about the stored record, instead of standard error.</summary>
    public List<string> Reports { get; } = [];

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

    /// <summary>Turns local AR on with no marker in view, as in a room where the printed sheet is not out.</summary>
    public void StartArWithoutMarker()
    {
        Tracking!.MarkerVisible = false;
        StartArThroughNotice();
        Driver.Step(2);
    }

    // The scene the program opens; a rig without AR stands for a device that has none.
    private void Build(bool withAr)
    {
        var context = new SceneContext(Driver.Engine, new SceneOptions { DataDirectory = DataDirectory }, output: TextWriter.Null, error: TextWriter.Null);
        var parts = CompanionPlayScene.Compose(context);
        Controller = parts.Controller;
        Controller.DayToday = () => Day;
        Controller.Report = Reports.Add;
        StageCamera = parts.StageCamera;
        Hero = parts.Hero;
        Coach = parts.Coach;
        if (withAr)
        {
            Ar = parts.Ar;
            Tracking = parts.Tracking;
            Photo = parts.Photo;
        }
        else
        {
            Controller.Ar = null;
            Controller.ArDecoration = null;
            Controller.ArPhoto = null;
        }

        // Friend rooms stay on 127.0.0.1 in tests.
        Controller.LanClientFactory = Bivu.Friends.LanFriendMatchClient.OnLoopback;
        Controller.FriendHostPort = 0;
        configure?.Invoke(Controller);
    }
}
