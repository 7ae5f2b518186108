using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.HomeServer;
using Bivu.Tracking;
using Bivu.Visual;

namespace Bivu.Scenes;

/// <summary>The pieces of a built family scene that tests and views reach for.</summary>
public sealed record FamilySceneParts(
    MemorySessionBridge Bridge,
    VeskLoginPanel Panel,
    VeskArApiClient Client,
    SharedBivuArController Controller,
    PrototypeStatusPanel Status,
    SimulatedArTrackingService Tracking,
    Camera ArCamera,
    BivuProceduralVisual Visual,
    PointerHandInput? PointerHands,
    HandLandmarkFeed HandFeed,
    ArPhotoCapture Photo,
    WebcamArTrackingService? Webcam = null);
