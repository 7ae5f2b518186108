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

    /// <summary>The folder of the settings file (and anything else the game keeps); null when nothing is kept on disk.</summary>
    public string? DataDirectory { get; init; }
}
