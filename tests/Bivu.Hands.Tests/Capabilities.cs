/*
 * Builds capability sets for the policy tests by copying DeviceInteractionCapabilities.All with
 * one named flag cleared, so that a test can tie a result to that single absence.
 */
namespace Bivu.Hands.Tests;

internal static class Capabilities
{
    /// <summary>Every capability present except the named one ("" keeps all).</summary>
    public static DeviceInteractionCapabilities Without(string name)
    {
        var c = DeviceInteractionCapabilities.All;
        // The nameof labels follow a renamed property, but the string literals in the tests'
        // InlineData rows do not. A stale name, a different letter case or null reaches the last
        // arm and throws, rather than quietly testing the full set. The with expressions change a
        // copy, so All stays complete for the next caller.
        return name switch
        {
            "" => c,
            nameof(c.SpatialArDisplayAvailable) => c with { SpatialArDisplayAvailable = false },
            nameof(c.WorldAnchorTrackingAvailable) => c with { WorldAnchorTrackingAvailable = false },
            nameof(c.CameraPermissionGranted) => c with { CameraPermissionGranted = false },
            nameof(c.InteractionCameraFramesAvailable) => c with { InteractionCameraFramesAvailable = false },
            nameof(c.HandModelReady) => c with { HandModelReady = false },
            nameof(c.HandAnalysisWhileArAvailable) => c with { HandAnalysisWhileArAvailable = false },
            nameof(c.FrontCameraWhileArAvailable) => c with { FrontCameraWhileArAvailable = false },
            nameof(c.NativeHandPermissionGranted) => c with { NativeHandPermissionGranted = false },
            nameof(c.NativeHandTrackingReady) => c with { NativeHandTrackingReady = false },
            nameof(c.CameraToArProjectionRegistered) => c with { CameraToArProjectionRegistered = false },
            nameof(c.ProjectedPettingEnabled) => c with { ProjectedPettingEnabled = false },
            nameof(c.HandToArSpaceRegistered) => c with { HandToArSpaceRegistered = false },
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, "unknown capability"),
        };
    }
}
