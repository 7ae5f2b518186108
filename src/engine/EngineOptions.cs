using Bivu.Engine.Services;
using Bivu.Engine.UI;

namespace Bivu.Engine;

/// <summary>The platform pieces an engine is built from; every one has a harmless default.</summary>
public sealed class EngineOptions
{
    /// <summary>Time source (default: the system clock).</summary>
    public IClock? Clock { get; init; }

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 420;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 840;

    /// <summary>Settings store (default: in memory only).</summary>
    public ISettingsStore? Settings { get; init; }

    /// <summary>Clipboard (default: in memory).</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>Browser opener (default: records the addresses).</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>Font measurement (default: the deterministic headless metrics).</summary>
    public IFontMetrics? FontMetrics { get; init; }

    /// <summary>Pictures of what a camera films (default: none).</summary>
    public ICameraCapture? CameraCapture { get; init; }

    /// <summary>Pictures of the whole window (default: none).</summary>
    public IScreenCapture? ScreenCapture { get; init; }

    /// <summary>Where sounds go (default: a silent sink).</summary>
    public Bivu.Engine.Audio.IAudioSink? Audio { get; init; }

    /// <summary>True for a development build, where device checks may run (default: false, a release build).</summary>
    public bool DevelopmentBuild { get; init; }
}
