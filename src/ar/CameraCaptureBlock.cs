namespace Bivu.Ar;

/// <summary>Why a camera mode or capture request was refused; <see cref="None"/> for a permit.</summary>
public enum CameraCaptureBlock
{
    /// <summary>Not refused.</summary>
    None = 0,

    /// <summary>Capabilities, request or transition guard missing.</summary>
    MissingInput = 1,

    /// <summary>An undefined value in the request, or sound asked for without video.</summary>
    InvalidState = 2,

    /// <summary>The camera feature is switched off.</summary>
    FeatureDisabled = 3,

    /// <summary>The camera layer is not ready.</summary>
    AdapterUnavailable = 4,

    /// <summary>The camera permission is not granted.</summary>
    CameraPermissionMissing = 5,

    /// <summary>The camera mode is not the one configured and confirmed.</summary>
    ModeUnconfirmed = 6,

    /// <summary>The needed camera frames are not arriving.</summary>
    FramesUnavailable = 7,

    /// <summary>The selfie composite renderer is not ready.</summary>
    CompositeUnavailable = 8,

    /// <summary>Front and rear cameras cannot run together here.</summary>
    ConcurrentUnavailable = 9,

    /// <summary>World tracking or the spatial AR display is missing.</summary>
    SpatialTrackingUnavailable = 10,

    /// <summary>The spatial reference is not confirmed for the required scene and anchor.</summary>
    SpatialReferenceUnavailable = 11,

    /// <summary>A user-facing preview was asked of a camera facing away.</summary>
    SelfPortraitUnavailable = 12,

    /// <summary>Capture is switched off.</summary>
    CaptureDisabled = 13,

    /// <summary>No explicit consent to this capture.</summary>
    CaptureConsentMissing = 14,

    /// <summary>Photos cannot be taken in this configuration.</summary>
    PhotoUnavailable = 15,

    /// <summary>Videos cannot be recorded in this configuration.</summary>
    VideoUnavailable = 16,

    /// <summary>There is no local, device-only place to keep the result.</summary>
    LocalStorageUnavailable = 17,

    /// <summary>An upload was asked for; captures never leave the device.</summary>
    UploadUnavailable = 18,

    /// <summary>Sound was asked for without its own consent.</summary>
    AudioConsentMissing = 19,

    /// <summary>The microphone is not permitted or not ready.</summary>
    MicrophoneUnavailable = 20,
}
