using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Play;
using Bivu.Tracking;
using Bivu.Visual;

namespace Bivu.Scenes;

/// <summary>The pieces of a built play scene that tests, benchmarks and views reach for.</summary>
public sealed record CompanionPlayParts(
    BivuCompanionPlayController Controller,
    Camera StageCamera,
    BivuProceduralVisual Hero,
    BivuProceduralVisual Coach,
    BivuCompanionArController Ar,
    SimulatedArTrackingService Tracking,
    ArPhotoCapture Photo,
    WebcamArTrackingService? Webcam = null);
