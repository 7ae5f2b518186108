/*
 * Gives each ground for refusing a hand gesture a number that doubles as its index into the shared
 * refusals HandInteractionDecision builds once and Reject looks up.
 */
namespace Bivu.Hands;

/// <summary>Why a hand gesture may not become an interaction; <see cref="None"/> when it may.</summary>
public enum HandInteractionBlock
{
    None = 0,
    MissingInput = 1,
    InvalidState = 2,
    UnsupportedAction = 3,
    SpatialDisplayUnavailable = 4,
    SpatialReferenceLost = 5,
    WorldAnchorUnavailable = 6,
    HandAbsent = 7,
    GestureNotConfirmed = 8,
    HandAnalysisWhileArUnavailable = 9,
    CameraPermissionMissing = 10,
    CameraFramesUnavailable = 11,
    HandModelUnavailable = 12,
    FrontCameraWhileArUnavailable = 13,
    NativeHandPermissionMissing = 14,
    NativeHandTrackingUnavailable = 15,
    ProjectedPettingDisabled = 16,
    CameraProjectionUnregistered = 17,
    HandSpaceUnregistered = 18,
    PetContactUnconfirmed = 19,
    ControllerNotReady = 20,
    HandInputDisabled = 21,
    Cooldown = 22,
    /// <summary>
    /// Sizes that table at 23 + 1 = 24 slots, so keep this the highest value: Reject still handles
    /// a larger one, but allocates a new decision per call.
    /// </summary>
    RequestNotQueued = 23,
}
