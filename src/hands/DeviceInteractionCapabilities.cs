namespace Bivu.Hands;

/// <summary>What the device can do for hand interaction right now, as the hand-input provider reports it.</summary>
public sealed record DeviceInteractionCapabilities
{
    /// <summary>Every capability present; what the desktop's simulated hand sources report.</summary>
    public static DeviceInteractionCapabilities All { get; } = new()
    {
        SpatialArDisplayAvailable = true,
        WorldAnchorTrackingAvailable = true,
        CameraPermissionGranted = true,
        InteractionCameraFramesAvailable = true,
        HandModelReady = true,
        HandAnalysisWhileArAvailable = true,
        FrontCameraWhileArAvailable = true,
        NativeHandPermissionGranted = true,
        NativeHandTrackingReady = true,
        CameraToArProjectionRegistered = true,
        ProjectedPettingEnabled = true,
        HandToArSpaceRegistered = true,
    };

    /// <summary>An AR display that can show spatial content.</summary>
    public bool SpatialArDisplayAvailable { get; init; }

    /// <summary>World-anchor tracking is available.</summary>
    public bool WorldAnchorTrackingAvailable { get; init; }

    /// <summary>Camera permission is granted.</summary>
    public bool CameraPermissionGranted { get; init; }

    /// <summary>Camera frames for interaction are flowing.</summary>
    public bool InteractionCameraFramesAvailable { get; init; }

    /// <summary>The hand model is loaded and ready.</summary>
    public bool HandModelReady { get; init; }

    /// <summary>Hands can be analysed while AR runs.</summary>
    public bool HandAnalysisWhileArAvailable { get; init; }

    /// <summary>The front camera can run during AR.</summary>
    public bool FrontCameraWhileArAvailable { get; init; }

    /// <summary>Native hand tracking permission is granted.</summary>
    public bool NativeHandPermissionGranted { get; init; }

    /// <summary>Native hand tracking is ready.</summary>
    public bool NativeHandTrackingReady { get; init; }

    /// <summary>The camera-to-AR projection is registered.</summary>
    public bool CameraToArProjectionRegistered { get; init; }

    /// <summary>Petting by projected overlap is switched on.</summary>
    public bool ProjectedPettingEnabled { get; init; }

    /// <summary>The hand-to-AR-space registration exists.</summary>
    public bool HandToArSpaceRegistered { get; init; }
}
