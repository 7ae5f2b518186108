using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Notice;
using Bivu.Tracking;

namespace Bivu.Scenes;

/// <summary>The pieces of a built marker check that tests and views reach for.</summary>
public sealed record MarkerCheckParts(
    DiagnosticPrivacyNotice Notice,
    DiagnosticMarkerController Check,
    SimulatedArTrackingService Tracking,
    Camera ArCamera,
    GameObject Shape,
    WebcamArTrackingService? Webcam = null);
