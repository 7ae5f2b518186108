/*
 * Pins down how DeviceInteractionPolicy turns device capabilities and one hand sample into a
 * decision: a block reason, an allowed flag and the action for the server. The main table removes
 * at most one capability per row through Capabilities.Without and names the first block expected.
 * Two smaller tests cover a null argument and the bit layout of CapabilityFlags. The tests share
 * only constants, so they can run in any order.
 */
namespace Bivu.Hands.Tests;

public sealed class DeviceInteractionPolicyTests
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so these are const aliases that keep the
    /// rows below short.
    /// </summary>
    private const SpatialReferenceState Marker = SpatialReferenceState.MarkerTracking;
    private const HandObservationState Confirmed = HandObservationState.ConfirmedGesture;
    private const HandInputSource Rear = HandInputSource.RearCamera;

    /// <summary>
    /// Each row reads: missing capability, spatial reference, hand state, input source, contact,
    /// action, expected block, expected server action. Rows with two faults fix the order of the
    /// checks: a missing spatial display together with a Lost reference must report the display,
    /// and an Absent hand must be reported before missing hand analysis. Rows expecting None show
    /// that a capability is needed only on its own path: a missing world anchor does not matter
    /// while a marker is tracked. HandInputSource.None is refused as InvalidState just like an
    /// out-of-range number, and a null action counts as unsupported, not as missing input.
    /// </summary>
    [Theory]
    // Undefined or empty values.
    [InlineData("", (SpatialReferenceState)7, Confirmed, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.InvalidState, null)]
    [InlineData("", Marker, (HandObservationState)3, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.InvalidState, null)]
    [InlineData("", Marker, Confirmed, (HandInputSource)5, PetContactMode.None, "WAVE", HandInteractionBlock.InvalidState, null)]
    [InlineData("", Marker, Confirmed, HandInputSource.None, PetContactMode.None, "WAVE", HandInteractionBlock.InvalidState, null)]
    [InlineData("", Marker, Confirmed, Rear, (PetContactMode)3, "PET", HandInteractionBlock.InvalidState, null)]
    // Actions are exact.
    [InlineData("", Marker, Confirmed, Rear, PetContactMode.None, "FEED", HandInteractionBlock.UnsupportedAction, null)]
    [InlineData("", Marker, Confirmed, Rear, PetContactMode.None, "wave", HandInteractionBlock.UnsupportedAction, null)]
    [InlineData("", Marker, Confirmed, Rear, PetContactMode.None, null, HandInteractionBlock.UnsupportedAction, null)]
    // Spatial display and reference; the display is checked before a lost reference.
    [InlineData("SpatialArDisplayAvailable", SpatialReferenceState.Lost, Confirmed, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.SpatialDisplayUnavailable, null)]
    [InlineData("WorldAnchorTrackingAvailable", SpatialReferenceState.WorldAnchorTracking, Confirmed, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.WorldAnchorUnavailable, null)]
    [InlineData("WorldAnchorTrackingAvailable", Marker, Confirmed, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.None, "WAVE")]
    [InlineData("", SpatialReferenceState.WorldAnchorTracking, Confirmed, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.None, "WAVE")]
    [InlineData("", SpatialReferenceState.Lost, Confirmed, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.SpatialReferenceLost, null)]
    // The hand itself, before any device capability for hands.
    [InlineData("HandAnalysisWhileArAvailable", Marker, HandObservationState.Absent, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.HandAbsent, null)]
    [InlineData("", Marker, HandObservationState.Visible, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.GestureNotConfirmed, null)]
    [InlineData("HandAnalysisWhileArAvailable", Marker, Confirmed, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.HandAnalysisWhileArUnavailable, null)]
    // Native hand tracking needs its own permission, not the camera's.
    [InlineData("NativeHandPermissionGranted", Marker, Confirmed, HandInputSource.NativeHandTracking, PetContactMode.None, "WAVE", HandInteractionBlock.NativeHandPermissionMissing, null)]
    [InlineData("NativeHandTrackingReady", Marker, Confirmed, HandInputSource.NativeHandTracking, PetContactMode.None, "WAVE", HandInteractionBlock.NativeHandTrackingUnavailable, null)]
    [InlineData("CameraPermissionGranted", Marker, Confirmed, HandInputSource.NativeHandTracking, PetContactMode.None, "WAVE", HandInteractionBlock.None, "WAVE")]
    // Camera sources.
    [InlineData("CameraPermissionGranted", Marker, Confirmed, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.CameraPermissionMissing, null)]
    [InlineData("InteractionCameraFramesAvailable", Marker, Confirmed, HandInputSource.GlassesMainCamera, PetContactMode.None, "WAVE", HandInteractionBlock.CameraFramesUnavailable, null)]
    [InlineData("HandModelReady", Marker, Confirmed, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.HandModelUnavailable, null)]
    [InlineData("FrontCameraWhileArAvailable", Marker, Confirmed, HandInputSource.FrontCamera, PetContactMode.None, "WAVE", HandInteractionBlock.FrontCameraWhileArUnavailable, null)]
    [InlineData("FrontCameraWhileArAvailable", Marker, Confirmed, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.None, "WAVE")]
    [InlineData("NativeHandPermissionGranted", Marker, Confirmed, Rear, PetContactMode.None, "WAVE", HandInteractionBlock.None, "WAVE")]
    // Petting by projected overlap or by spatial contact.
    [InlineData("ProjectedPettingEnabled", Marker, Confirmed, Rear, PetContactMode.ProjectedOverlap, "PET", HandInteractionBlock.ProjectedPettingDisabled, null)]
    [InlineData("CameraToArProjectionRegistered", Marker, Confirmed, Rear, PetContactMode.ProjectedOverlap, "PET", HandInteractionBlock.CameraProjectionUnregistered, null)]
    [InlineData("HandToArSpaceRegistered", Marker, Confirmed, Rear, PetContactMode.ProjectedOverlap, "PET", HandInteractionBlock.None, "PET")]
    [InlineData("HandToArSpaceRegistered", Marker, Confirmed, Rear, PetContactMode.SpatialHandContact, "PET", HandInteractionBlock.HandSpaceUnregistered, null)]
    [InlineData("ProjectedPettingEnabled", Marker, Confirmed, Rear, PetContactMode.SpatialHandContact, "PET", HandInteractionBlock.None, "PET")]
    [InlineData("", Marker, Confirmed, Rear, PetContactMode.None, "PET", HandInteractionBlock.PetContactUnconfirmed, null)]
    [InlineData("ProjectedPettingEnabled", Marker, Confirmed, Rear, PetContactMode.ProjectedOverlap, "WAVE", HandInteractionBlock.None, "WAVE")]
    public void MapsEachRuleToItsBlock(
        string missingCapability,
        SpatialReferenceState spatial,
        HandObservationState hand,
        HandInputSource source,
        PetContactMode contact,
        string? action,
        HandInteractionBlock expected,
        string? expectedAction)
    {
        // The contact mode matters only for PET once it is a known value: ProjectedOverlap with
        // projected petting disabled still lets WAVE through, while PET with no contact is blocked
        // as PetContactUnconfirmed.
        var sample = new HandInteractionSample(spatial, hand, source, contact, action);

        var decision = DeviceInteractionPolicy.Evaluate(Capabilities.Without(missingCapability), sample);

        // Comparing the exact reason, not just a refusal, is what makes the order of the policy's
        // checks part of the test.
        Assert.Equal(expected, decision.Block);
        // Allowed and Block must agree: None is the one reason that goes with an allowed decision.
        Assert.Equal(expected == HandInteractionBlock.None, decision.Allowed);
        // A blocked decision must carry no action, so a caller reading only ServerAction has
        // nothing to send. An allowed one returns the sample's action text unchanged.
        Assert.Equal(expectedAction, decision.ServerAction);
    }

    /// <summary>
    /// Each row withholds one of the two arguments, and the policy must answer with a decision
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void MissingCapabilitiesOrSampleIsMissingInput(bool withCapabilities, bool withSample)
    {
        // This sample passes in the table above even with FrontCameraWhileArAvailable missing, so
        // the block can only come from the null argument.
        var sample = new HandInteractionSample(Marker, Confirmed, Rear, PetContactMode.None, "WAVE");

        var decision = DeviceInteractionPolicy.Evaluate(
            withCapabilities ? DeviceInteractionCapabilities.All : null, withSample ? sample : null);

        Assert.False(decision.Allowed);
        Assert.Equal(HandInteractionBlock.MissingInput, decision.Block);
        Assert.Null(decision.ServerAction);
    }

    /// <summary>
    /// The bit numbers are written out rather than computed, so reordering or inserting a
    /// capability in the flags fails here. A new capability needs its own row, an arm in
    /// Capabilities.Without and a wider mask below.
    /// </summary>
    [Theory]
    [InlineData("SpatialArDisplayAvailable", 0)]
    [InlineData("WorldAnchorTrackingAvailable", 1)]
    [InlineData("CameraPermissionGranted", 2)]
    [InlineData("InteractionCameraFramesAvailable", 3)]
    [InlineData("HandModelReady", 4)]
    [InlineData("HandAnalysisWhileArAvailable", 5)]
    [InlineData("FrontCameraWhileArAvailable", 6)]
    [InlineData("NativeHandPermissionGranted", 7)]
    [InlineData("NativeHandTrackingReady", 8)]
    [InlineData("CameraToArProjectionRegistered", 9)]
    [InlineData("ProjectedPettingEnabled", 10)]
    [InlineData("HandToArSpaceRegistered", 11)]
    public void CapabilityFlagsGiveEachCapabilityItsBit(string capability, int bit)
    {
        // A set bit means the capability is present, and 0xFFF covers the twelve bits 0 to 11.
        // Without HandModelReady, bit 4 is cleared: 0xFFF less 0x010 gives 0xFEF. Comparing the
        // whole number also proves that the other eleven bits stay set and that nothing above bit
        // 11 is used.
        Assert.Equal(0xFFF & ~(1 << bit), DeviceInteractionPolicy.CapabilityFlags(Capabilities.Without(capability)));
    }
}
