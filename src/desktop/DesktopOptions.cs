using Bivu.Scenes;

namespace Bivu.Desktop;

/// <summary>What the command line asked the desktop program to do.</summary>
public sealed class DesktopOptions
{
    /// <summary>The scene opened first when none is named.</summary>
    public const string DefaultScene = SceneCatalog.DefaultScene;

    /// <summary>Logical window width used when no size is given.</summary>
    public const int DefaultWidth = 420;

    /// <summary>Logical window height used when no size is given.</summary>
    public const int DefaultHeight = 840;

    /// <summary>Name of the scene to open.</summary>
    public string Scene { get; init; } = DefaultScene;

    /// <summary>Where to save a PNG of the back buffer before exiting, or null for a normal session.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>How many frames to render before the screenshot is taken.</summary>
    public int Frames { get; init; } = 30;

    /// <summary>Logical window width.</summary>
    public int Width { get; init; } = DefaultWidth;

    /// <summary>Logical window height.</summary>
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Folder that holds the settings file; null means the per-user data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Opens every finished feature of the release catalog, not only those switched on.</summary>
    public bool AllFeatures { get; init; }

    /// <summary>Friend rooms on 127.0.0.1 only: two windows on one machine play each other.</summary>
    public bool LanLoopback { get; init; }

    /// <summary>The family scene's home server origin to fill in, or null.</summary>
    public string? FamilyOrigin { get; init; }

    /// <summary>The family member's user name to fill in (not a sign-in), or null.</summary>
    public string? FamilyUser { get; init; }

    /// <summary>A certificate authority file this process trusts besides the platform's, or null.</summary>
    public string? TrustAuthorityPath { get; init; }

    /// <summary>The member to sign in as through the family scene's login panel, or null.</summary>
    public string? SignInUser { get; init; }

    /// <summary>The password for <see cref="SignInUser"/>, read from standard input before the window opens.</summary>
    public FamilySignInSecret? SignInSecret { get; internal set; }

    /// <summary>A hand recording to replay in the family scene, or null.</summary>
    public string? HandsPath { get; init; }

    /// <summary>The frames of <see cref="HandsPath"/>, read before the window opens.</summary>
    public IReadOnlyList<Bivu.Hands.RecordedHandFrame>? HandRecording { get; internal set; }
    /// <summary>The webcam for local AR (a device, "" for the first one, or a folder of PNG frames); null for the simulated marker.</summary>
    public string? Camera { get; init; }

    /// <summary>The webcam's horizontal field of view, degrees, when it has no calibration.</summary>
    public double CameraFov { get; init; } = 60;

    /// <summary>The webcam's calibration file; null looks for camera.json in the data folder.</summary>
    public string? CameraCalibration { get; init; }

    /// <summary>True when a screenshot run was asked for.</summary>
    public bool TakesScreenshot => ScreenshotPath is not null;

    /// <summary>Where the page tour keeps a screenshot and a page list of every page, or null for no tour.</summary>
    public string? PageShotsFolder { get; init; }

    /// <summary>True for a run that draws by itself and closes (a screenshot or the page tour): exact pixel size, no display needed.</summary>
    public bool Unattended => TakesScreenshot || PageShotsFolder is not null;

    /// <summary>What the scenes are told of this command line.</summary>
    public SceneOptions ToSceneOptions() => new()
    {
        AllFeatures = AllFeatures,
        LanLoopback = LanLoopback,
        TakesScreenshot = TakesScreenshot,
        Frames = Frames,
        DataDirectory = ResolveDataDirectory(),
        FamilyOrigin = FamilyOrigin,
        FamilyUser = SignInUser ?? FamilyUser,
        FamilySignIn = SignInSecret,
        HandRecording = HandRecording,
        PageShotsFolder = PageShotsFolder,
        Camera = Camera,
        CameraFov = CameraFov,
        CameraCalibration = CameraCalibration,
    };

    /// <summary>The settings folder to use: the given one or the per-user default.</summary>
    public string ResolveDataDirectory() => DataDirectory ?? DefaultDataDirectory();

    /// <summary>$XDG_DATA_HOME/bivu, else ~/.local/share/bivu (or the platform's local application data folder).</summary>
    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "bivu");
        }

        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local))
        {
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(local, "bivu");
    }
}
