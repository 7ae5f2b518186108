namespace Bivu.Scenes;

/// <summary>What the command line tells the scenes; the program fills it, tests set what they need.</summary>
public sealed class SceneOptions
{
    /// <summary>Opens every finished feature of the release catalog, not only those switched on.</summary>
    public bool AllFeatures { get; init; }

    /// <summary>True for a run that renders a fixed number of frames and saves a screenshot.</summary>
    public bool TakesScreenshot { get; init; }

    /// <summary>How many frames a screenshot run renders.</summary>
    public int Frames { get; init; } = 30;

    /// <summary>Friend rooms listen on 127.0.0.1 and advertise it, so two games on one machine can play each other.</summary>
    public bool LanLoopback { get; init; }

    /// <summary>The webcam for local AR ("/dev/video0", its number, "" for the first one, or a folder of PNG frames); null for the simulated marker.</summary>
    public string? Camera { get; init; }

    /// <summary>The webcam's horizontal field of view, degrees, when it has no calibration.</summary>
    public double CameraFov { get; init; } = 60;

    /// <summary>The webcam's calibration file; null looks for camera.json in the data folder.</summary>
    public string? CameraCalibration { get; init; }

    /// <summary>The folder of the settings file (and anything else the game keeps); null when nothing is kept on disk.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The family scene's server origin to fill in, or null.</summary>
    public string? FamilyOrigin { get; init; }

    /// <summary>The family member's user name to fill in, or null.</summary>
    public string? FamilyUser { get; init; }

    /// <summary>A password to sign in with as <see cref="FamilyUser"/> through the login panel (scripted demos and tests), or null.</summary>
    public FamilySignInSecret? FamilySignIn { get; init; }

    /// <summary>Where the page tour keeps its screenshots and page lists, or null.</summary>
    public string? PageShotsFolder { get; init; }

    /// <summary>Recorded hand frames the family scene replays in a loop instead of the mouse hand, or null.</summary>
    public IReadOnlyList<Bivu.Hands.RecordedHandFrame>? HandRecording { get; init; }
}
