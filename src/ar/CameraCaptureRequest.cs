using Bivu.Hands;

namespace Bivu.Ar;

/// <summary>One request to run a camera mode and, optionally, to capture in it.</summary>
public sealed record CameraCaptureRequest
{
    /// <summary>The camera mode wanted.</summary>
    public CameraUseMode Mode { get; init; }

    /// <summary>The spatial reference the request relies on.</summary>
    public SpatialReferenceState SpatialState { get; init; }

    /// <summary>What to record, if anything.</summary>
    public CameraCaptureKind Capture { get; init; }

    /// <summary>What the hand tracker sees.</summary>
    public HandObservationState HandState { get; init; }

    /// <summary>The companion must stand on the shared anchor.</summary>
    public bool RequireSharedAnchor { get; init; }

    /// <summary>The player must see themself (a selfie preview).</summary>
    public bool RequireUserFacingPreview { get; init; }

    /// <summary>The scene the anchor must belong to.</summary>
    public string? RequiredSharedSceneContext { get; init; }

    /// <summary>The anchor the companion must stand on.</summary>
    public string? RequiredSharedAnchorId { get; init; }

    /// <summary>The player (a parent for a child) agreed to this capture.</summary>
    public bool ExplicitCaptureConsent { get; init; }

    /// <summary>Sound is to be recorded too.</summary>
    public bool IncludeMicrophone { get; init; }

    /// <summary>The player agreed to sound being recorded.</summary>
    public bool ExplicitAudioConsent { get; init; }

    /// <summary>The result is to be uploaded (always refused).</summary>
    public bool UploadRequested { get; init; }
}
