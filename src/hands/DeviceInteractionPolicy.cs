/*
 * Turns device capabilities, tracking states and a requested action into one permit or one refusal
 * with its reason, keeping no state between calls. The public Evaluate unpacks a sample for the
 * internal overload, which checks enum ranges, then the action name, then lets FirstBlock judge
 * display, spatial reference, hand and input source. Only a pet goes on to the contact rules; a
 * wave is permitted once FirstBlock finds nothing. HandGestureInputGate calls the internal
 * overload to test a capture before it has a gesture, and compares CapabilityFlags values to
 * notice changed capabilities.
 */
namespace Bivu.Hands;

/// <summary>Decides from device capabilities and one hand sample whether it may become a server interaction.</summary>
public static class DeviceInteractionPolicy
{
    /// <summary>Packs the twelve capabilities into bits 0 to 11 (in declaration order); used only to notice a change.</summary>
    public static int CapabilityFlags(DeviceInteractionCapabilities capabilities)
    {
        ArgumentNullException.ThrowIfNull(capabilities);
        var c = capabilities;
        // Each capability needs a bit of its own, since two sharing one could hide a change. With
        // only the display and the camera permission on, the result is 1 | 4 = 5; with all twelve
        // on it is 4095.
        return Bit(c.SpatialArDisplayAvailable, 0)
            | Bit(c.WorldAnchorTrackingAvailable, 1)
            | Bit(c.CameraPermissionGranted, 2)
            | Bit(c.InteractionCameraFramesAvailable, 3)
            | Bit(c.HandModelReady, 4)
            | Bit(c.HandAnalysisWhileArAvailable, 5)
            | Bit(c.FrontCameraWhileArAvailable, 6)
            | Bit(c.NativeHandPermissionGranted, 7)
            | Bit(c.NativeHandTrackingReady, 8)
            | Bit(c.CameraToArProjectionRegistered, 9)
            | Bit(c.ProjectedPettingEnabled, 10)
            | Bit(c.HandToArSpaceRegistered, 11);
    }

    /// <summary>Judges the sample; the first failing rule gives the refusal.</summary>
    public static HandInteractionDecision Evaluate(DeviceInteractionCapabilities? capabilities, HandInteractionSample? sample)
    {
        if (capabilities is null || sample is null)
        {
            return HandInteractionDecision.Reject(HandInteractionBlock.MissingInput);
        }

        return Evaluate(capabilities, sample.SpatialState, sample.HandState, sample.Source, sample.PetContact, sample.Action);
    }

    /// <summary>
    /// The capabilities must not be null here; the caller has to rule that out first.
    /// </summary>
    internal static HandInteractionDecision Evaluate(
        DeviceInteractionCapabilities c,
        SpatialReferenceState spatial,
        HandObservationState hand,
        HandInputSource source,
        PetContactMode contact,
        string? action)
    {
        // Range checks rather than Enum.IsDefined: the values are contiguous and this runs every frame.
        if ((uint)spatial > (uint)SpatialReferenceState.WorldAnchorTracking
            || (uint)hand > (uint)HandObservationState.ConfirmedGesture
            || (uint)source > (uint)HandInputSource.NativeHandTracking
            || (uint)contact > (uint)PetContactMode.SpatialHandContact
            || source == HandInputSource.None)
        {
            // The cast to uint turns a negative value into a huge one (-1 becomes 4294967295), so
            // one comparison covers both ends of the range. An enum member added after the last
            // one named above is refused until its bound is moved.
            return HandInteractionDecision.Reject(HandInteractionBlock.InvalidState);
        }

        var pet = string.Equals(action, HandInteractionSample.Pet, StringComparison.Ordinal);
        if (!pet && !string.Equals(action, HandInteractionSample.Wave, StringComparison.Ordinal))
        {
            return HandInteractionDecision.Reject(HandInteractionBlock.UnsupportedAction);
        }

        var block = FirstBlock(c, spatial, hand, source);
        if (block != HandInteractionBlock.None)
        {
            return HandInteractionDecision.Reject(block);
        }

        // A wave needs no contact, so its contact mode only had to be in range.
        if (!pet)
        {
            return HandInteractionDecision.Permit(HandInteractionSample.Wave);
        }

        // The two contact modes rest on different registrations. For a projected overlap the
        // switch is tested before the projection, so with both off the refusal is
        // ProjectedPettingDisabled.
        block = contact switch
        {
            PetContactMode.SpatialHandContact => c.HandToArSpaceRegistered
                ? HandInteractionBlock.None : HandInteractionBlock.HandSpaceUnregistered,
            PetContactMode.ProjectedOverlap => !c.ProjectedPettingEnabled ? HandInteractionBlock.ProjectedPettingDisabled
                : !c.CameraToArProjectionRegistered ? HandInteractionBlock.CameraProjectionUnregistered
                : HandInteractionBlock.None,
            _ => HandInteractionBlock.PetContactUnconfirmed,
        };
        return block == HandInteractionBlock.None
            ? HandInteractionDecision.Permit(HandInteractionSample.Pet)
            : HandInteractionDecision.Reject(block);
    }

    /// <summary>
    /// The order of the tests decides which reason is reported when several things are missing: a
    /// device without a spatial display gets that answer even if the hand is absent too.
    /// </summary>
    private static HandInteractionBlock FirstBlock(
        DeviceInteractionCapabilities c, SpatialReferenceState spatial, HandObservationState hand, HandInputSource source)
    {
        if (!c.SpatialArDisplayAvailable)
        {
            return HandInteractionBlock.SpatialDisplayUnavailable;
        }

        if (spatial == SpatialReferenceState.WorldAnchorTracking && !c.WorldAnchorTrackingAvailable)
        {
            return HandInteractionBlock.WorldAnchorUnavailable;
        }

        if (spatial == SpatialReferenceState.Lost)
        {
            return HandInteractionBlock.SpatialReferenceLost;
        }

        if (hand != HandObservationState.ConfirmedGesture)
        {
            return hand == HandObservationState.Absent ? HandInteractionBlock.HandAbsent : HandInteractionBlock.GestureNotConfirmed;
        }

        if (!c.HandAnalysisWhileArAvailable)
        {
            return HandInteractionBlock.HandAnalysisWhileArUnavailable;
        }

        // Native tracking returns here, so it never depends on the camera permission, camera
        // frames or hand model tested below.
        if (source == HandInputSource.NativeHandTracking)
        {
            return !c.NativeHandPermissionGranted ? HandInteractionBlock.NativeHandPermissionMissing
                : !c.NativeHandTrackingReady ? HandInteractionBlock.NativeHandTrackingUnavailable
                : HandInteractionBlock.None;
        }

        return !c.CameraPermissionGranted ? HandInteractionBlock.CameraPermissionMissing
            : !c.InteractionCameraFramesAvailable ? HandInteractionBlock.CameraFramesUnavailable
            : !c.HandModelReady ? HandInteractionBlock.HandModelUnavailable
            : source == HandInputSource.FrontCamera && !c.FrontCameraWhileArAvailable
                ? HandInteractionBlock.FrontCameraWhileArUnavailable
            : HandInteractionBlock.None;
    }

    private static int Bit(bool on, int bit) => on ? 1 << bit : 0;
}
