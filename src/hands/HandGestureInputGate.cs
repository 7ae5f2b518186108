/*
 * Stands between the frame source and the gesture recognizer, and lets a frame through only if it
 * belongs to the current environment and the agreed capture. BeginCapture checks the environment
 * through Refresh, asks the policy through Preflight, and issues a token. The source stamps that
 * token on its frames, and Observe repeats the environment and policy checks before comparing
 * token and configuration. Each refusal leaves its reason in LastBlock, which the next call
 * overwrites. After ResetCapture has dropped the configuration, BeginCapture must run again before
 * Observe can yield a gesture.
 */
namespace Bivu.Hands;

/// <summary>Binds one recognizer to one AR environment and one capture configuration, and feeds it only matching frames.</summary>
/// <remarks>
/// States: no context, then context (after a successful <see cref="Refresh"/>), then configured (after
/// <see cref="BeginCapture"/> issued a token), then recognising. A changed environment drops the
/// configuration and token; a foreign token only restarts the recognizer; a lost hand drops the configuration.
/// Main thread only.
/// </remarks>
public sealed class HandGestureInputGate
{
    private readonly TemporalHandGestureRecognizer recognizer = new();

    /// <summary>
    /// The last accepted environment, down to the two marker widths. These values count only while
    /// hasContext is true; they are left in place when it is cleared.
    /// </summary>
    private string? sessionContext;
    private string? anchorId;
    private string? markerInstanceId;
    private string? basisRevision;
    private string? expectedMarkerId;
    private double markerWidth;
    private double expectedMarkerWidth;
    private bool hasContext;

    /// <summary>
    /// The agreed capture, valid only while hasCaptureConfiguration is true. ResetCapture clears
    /// that flag and the token but leaves these values stale.
    /// </summary>
    private int captureCapabilities;
    private HandInputSource captureSource;
    private int captureRotation;
    private bool captureMirrored;
    private string? captureCoordinates;
    private bool capturePet;
    private string? captureRegionRevision;
    private bool hasCaptureConfiguration;

    /// <summary>The token frames of the current capture configuration must carry; none without one.</summary>
    public string? CaptureContextToken { get; private set; }

    /// <summary>Why the last call refused or produced nothing; <see cref="HandInteractionBlock.None"/> after success.</summary>
    public HandInteractionBlock LastBlock { get; private set; }

    internal TemporalHandGestureRecognizer Recognizer => recognizer;

    internal bool HasContext => hasContext;

    /// <summary>Drops the context and the capture configuration; used when the companion hides or hand input stops.</summary>
    public void Invalidate()
    {
        ResetCapture();
        hasContext = false;
        LastBlock = HandInteractionBlock.ControllerNotReady;
    }

    /// <summary>Takes a new environment snapshot; returns whether hand input may run in it.</summary>
    public bool Refresh(HandInputRuntimeState? state)
    {
        if (state is null || !state.HandInputEnabled || !state.EnvironmentReady)
        {
            ResetCapture();
            hasContext = false;
            // A null state does not match this pattern and is reported as ControllerNotReady. If
            // input is disabled and the environment is also not ready, HandInputDisabled is the
            // reason given.
            LastBlock = state is { HandInputEnabled: false }
                ? HandInteractionBlock.HandInputDisabled
                : HandInteractionBlock.ControllerNotReady;
            return false;
        }

        // Any difference ends the capture, because its frames were agreed for another environment.
        // The widths are compared exactly, without a tolerance, so even a tiny new measurement
        // counts as a change.
        if (!hasContext
            || !Same(sessionContext, state.SessionContext)
            || !Same(anchorId, state.AnchorId)
            || !Same(markerInstanceId, state.MarkerInstanceId)
            || !Same(basisRevision, state.BasisRevision)
            || !Same(expectedMarkerId, state.ExpectedMarkerId)
            || markerWidth != state.MarkerWidthMeters
            || expectedMarkerWidth != state.ExpectedMarkerWidthMeters)
        {
            ResetCapture();
        }

        sessionContext = state.SessionContext;
        anchorId = state.AnchorId;
        markerInstanceId = state.MarkerInstanceId;
        basisRevision = state.BasisRevision;
        expectedMarkerId = state.ExpectedMarkerId;
        markerWidth = state.MarkerWidthMeters;
        expectedMarkerWidth = state.ExpectedMarkerWidthMeters;
        hasContext = true;
        LastBlock = HandInteractionBlock.None;
        return true;
    }

    /// <summary>Agrees a capture configuration and returns the token its frames must carry, or none when refused.</summary>
    public string? BeginCapture(
        HandInputRuntimeState? state,
        DeviceInteractionCapabilities? capabilities,
        HandInputSource source,
        int rotationDegrees,
        bool mirrored,
        string? coordinateSpaceRevision,
        ProjectedPetRegion? petRegion)
    {
        if (!Refresh(state))
        {
            return null;
        }

        var pet = petRegion is not null;
        // Runs before the argument checks below, so a missing permission is reported by its own
        // reason rather than as InvalidState. It also refuses null capabilities, which the later
        // use of capabilities! relies on.
        var preflight = Preflight(capabilities, source, pet);
        if (!preflight.Allowed)
        {
            ResetCapture();
            LastBlock = preflight.Block;
            return null;
        }

        if (!TemporalHandGestureRecognizer.CameraSource(source)
            || !TemporalHandGestureRecognizer.RightAngle(rotationDegrees)
            || !ProjectedPetRegion.Token(coordinateSpaceRevision)
            || (petRegion is not null && !petRegion.Valid))
        {
            ResetCapture();
            LastBlock = HandInteractionBlock.InvalidState;
            return null;
        }

        var flags = DeviceInteractionPolicy.CapabilityFlags(capabilities!);
        // Asking again with the same configuration returns the same token and leaves the
        // recognizer alone, so repeated calls do not interrupt a gesture. Of the region only the
        // revision is compared: moved bounds under an unchanged revision keep the old token.
        if (hasCaptureConfiguration
            && captureCapabilities == flags
            && captureSource == source
            && captureRotation == rotationDegrees
            && captureMirrored == mirrored
            && Same(captureCoordinates, coordinateSpaceRevision)
            && capturePet == pet
            && (petRegion is null || Same(captureRegionRevision, petRegion.Revision)))
        {
            return CaptureContextToken;
        }

        // The recognizer forgets the old capture before the new token exists. Frames still
        // arriving with the previous token then fail the token test in Observe.
        recognizer.ResetTracking();
        CaptureContextToken = Guid.NewGuid().ToString("N");
        captureCapabilities = flags;
        captureSource = source;
        captureRotation = rotationDegrees;
        captureMirrored = mirrored;
        captureCoordinates = coordinateSpaceRevision;
        capturePet = pet;
        captureRegionRevision = petRegion?.Revision;
        hasCaptureConfiguration = true;
        return CaptureContextToken;
    }

    /// <summary>Feeds one frame of the agreed configuration to the recognizer; returns a confirmed gesture or none (see <see cref="LastBlock"/>).</summary>
    public HandInteractionSample? Observe(
        HandInputRuntimeState? state,
        DeviceInteractionCapabilities? capabilities,
        HandLandmarkFrame? frame,
        long receivedAtMilliseconds)
    {
        if (!Refresh(state))
        {
            return null;
        }

        if (frame is null || frame.SpatialState != SpatialReferenceState.MarkerTracking)
        {
            // Without marker tracking the context goes too, so the next successful Refresh starts
            // afresh even if the environment values are unchanged.
            ResetCapture();
            hasContext = false;
            LastBlock = HandInteractionBlock.ControllerNotReady;
            return null;
        }

        var preflight = Preflight(capabilities, frame.Source, frame.PetRegion is not null);
        if (!preflight.Allowed)
        {
            ResetCapture();
            LastBlock = preflight.Block;
            return null;
        }

        if (!hasCaptureConfiguration
            || string.IsNullOrEmpty(frame.CaptureContextToken)
            || !Same(frame.CaptureContextToken, CaptureContextToken))
        {
            // The configuration and token are kept, so a late frame from an earlier capture costs
            // only the gesture in progress and the current source can go on.
            recognizer.ResetTracking();
            LastBlock = HandInteractionBlock.InvalidState;
            return null;
        }

        var region = frame.PetRegion;
        // Here the token is right but the frame or the capabilities no longer match what it was
        // issued for, so the whole agreement is dropped and a new BeginCapture is needed.
        if (DeviceInteractionPolicy.CapabilityFlags(capabilities!) != captureCapabilities
            || frame.Source != captureSource
            || frame.RotationDegrees != captureRotation
            || frame.Mirrored != captureMirrored
            || !Same(frame.CoordinateSpaceRevision, captureCoordinates)
            || (region is not null) != capturePet
            || (region is not null && !Same(region.Revision, captureRegionRevision)))
        {
            ResetCapture();
            LastBlock = HandInteractionBlock.InvalidState;
            return null;
        }

        var sample = recognizer.Observe(frame, receivedAtMilliseconds);
        // Must be read after Observe, which processes the frame. A lost hand ends the capture, and
        // whatever the recognizer returned is discarded.
        if (recognizer.LastResetReason == HandGestureResetReason.TrackingLost)
        {
            ResetCapture();
            LastBlock = HandInteractionBlock.HandAbsent;
            return null;
        }

        LastBlock = sample is null ? HandInteractionBlock.GestureNotConfirmed : HandInteractionBlock.None;
        return sample;
    }

    /// <summary>
    /// Asks the policy as if a gesture were already confirmed under marker tracking, so only device
    /// and source obstacles can refuse. With a pet region it asks about petting, so disabled
    /// projected petting refuses the whole capture, waves included.
    /// </summary>
    private static HandInteractionDecision Preflight(DeviceInteractionCapabilities? capabilities, HandInputSource source, bool pet)
    {
        if (capabilities is null)
        {
            return HandInteractionDecision.Reject(HandInteractionBlock.MissingInput);
        }

        return DeviceInteractionPolicy.Evaluate(
            capabilities,
            SpatialReferenceState.MarkerTracking,
            HandObservationState.ConfirmedGesture,
            source,
            pet ? PetContactMode.ProjectedOverlap : PetContactMode.None,
            pet ? HandInteractionSample.Pet : HandInteractionSample.Wave);
    }

    private void ResetCapture()
    {
        recognizer.ResetTracking();
        CaptureContextToken = null;
        hasCaptureConfiguration = false;
    }

    /// <summary>
    /// Two nulls count as equal, so a missing token has to be ruled out separately, as Observe
    /// does.
    /// </summary>
    private static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);
}
