namespace Bivu.Ar;

/// <summary>What the camera layer can do right now; filled by whoever owns the cameras, judged by <see cref="CameraCapturePolicy"/>.</summary>
public sealed record CameraCaptureCapabilities
{
    /// <summary>The camera feature is switched on.</summary>
    public bool CameraFeatureEnabled { get; init; }

    /// <summary>Photo and video capture are switched on.</summary>
    public bool CaptureFeatureEnabled { get; init; }

    /// <summary>The layer between this game and the platform's cameras is ready.</summary>
    public bool SdkAdapterReady { get; init; }

    /// <summary>The camera permission is granted.</summary>
    public bool CameraPermissionGranted { get; init; }

    /// <summary>The active mode was configured and the platform confirmed it.</summary>
    public bool ModeConfiguredAndConfirmed { get; init; }

    /// <summary>The mode the cameras run in.</summary>
    public CameraUseMode ActiveMode { get; init; }

    /// <summary>Rear camera frames are arriving.</summary>
    public bool RearFramesLive { get; init; }

    /// <summary>Front camera frames are arriving.</summary>
    public bool FrontFramesLive { get; init; }

    /// <summary>AR glasses' main camera frames are arriving.</summary>
    public bool GlassesMainFramesLive { get; init; }

    /// <summary>The flat selfie composite can be drawn.</summary>
    public bool SelfieCompositeRendererReady { get; init; }

    /// <summary>A display that shows spatial AR content is available.</summary>
    public bool SpatialArDisplayAvailable { get; init; }

    /// <summary>World tracking works with the rear camera.</summary>
    public bool RearWorldTrackingSupported { get; init; }

    /// <summary>World tracking works with the front camera.</summary>
    public bool FrontWorldTrackingSupported { get; init; }

    /// <summary>World tracking works with the glasses' camera.</summary>
    public bool GlassesWorldTrackingSupported { get; init; }

    /// <summary>The scene's anchor registration is current.</summary>
    public bool CurrentSharedAnchorRegistration { get; init; }

    /// <summary>World anchors can be tracked.</summary>
    public bool WorldAnchorTrackingAvailable { get; init; }

    /// <summary>The scene the anchor belongs to, or null.</summary>
    public string? SharedSceneContext { get; init; }

    /// <summary>The anchor the companion stands on, or null.</summary>
    public string? SharedAnchorId { get; init; }

    /// <summary>The device has a camera pair that may run together.</summary>
    public bool ConcurrentPairSupported { get; init; }

    /// <summary>The session can be configured for both cameras.</summary>
    public bool ConcurrentSessionConfigurationSupported { get; init; }

    /// <summary>AR works with both cameras running.</summary>
    public bool ConcurrentArIntegrationReady { get; init; }

    /// <summary>Photos can be taken in the current configuration.</summary>
    public bool PhotoInCurrentConfigurationSupported { get; init; }

    /// <summary>The photo encoder is ready.</summary>
    public bool PhotoEncoderReady { get; init; }

    /// <summary>Videos can be recorded in the current configuration.</summary>
    public bool VideoInCurrentConfigurationSupported { get; init; }

    /// <summary>The video encoder is ready.</summary>
    public bool VideoEncoderReady { get; init; }

    /// <summary>There is writable storage on the device.</summary>
    public bool LocalStorageAvailable { get; init; }

    /// <summary>The storage keeps captures on this device only.</summary>
    public bool LocalOnlyPersistenceReady { get; init; }

    /// <summary>The microphone permission is granted.</summary>
    public bool MicrophonePermissionGranted { get; init; }

    /// <summary>Sound can be recorded.</summary>
    public bool AudioPipelineReady { get; init; }

    /// <summary>Hand input is verified for the active mode.</summary>
    public bool HandInputInCurrentModeVerified { get; init; }
}
