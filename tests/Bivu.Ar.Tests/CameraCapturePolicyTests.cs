/*
 * Exercises CameraCapturePolicy.Evaluate, which turns a capabilities record, a request and a
 * transition guard into a decision, and CameraModeTransitionGuard, whose confirmed reference the
 * anchored decisions rest on. The refusal theory starts from a trio that passes, spoils it by name
 * in a switch and expects one block; the facts cover accepted requests and the guard's rules on
 * time. Ready, Photo and Video are shared static records, varied only through with-copies, while
 * guards are mutable and built anew for a test. A guard is usable after BeginTransition has
 * returned a revision and ConfirmFreshReference has accepted that same revision at a later time.
 */
using Bivu.Hands;
using static Bivu.Ar.CameraCaptureBlock;

namespace Bivu.Ar.Tests;

public sealed class CameraCapturePolicyTests
{
    private const string Scene = "family-room";
    /// <summary>
    /// Has to be GUID text, because the guard refuses an id such as "marker-1". It must also stay
    /// above Ready and Photo: static initialisers run in textual order, so moving it below them
    /// would hand them null.
    /// </summary>
    private static readonly string Anchor = Guid.NewGuid().ToString();

    // Everything a rear-camera photo of the companion on its confirmed anchor needs.
    private static readonly CameraCaptureCapabilities Ready = new()
    {
        CameraFeatureEnabled = true,
        CaptureFeatureEnabled = true,
        SdkAdapterReady = true,
        CameraPermissionGranted = true,
        ModeConfiguredAndConfirmed = true,
        ActiveMode = CameraUseMode.RearWorld,
        RearFramesLive = true,
        FrontFramesLive = true,
        GlassesMainFramesLive = true,
        SelfieCompositeRendererReady = true,
        SpatialArDisplayAvailable = true,
        RearWorldTrackingSupported = true,
        FrontWorldTrackingSupported = true,
        GlassesWorldTrackingSupported = true,
        CurrentSharedAnchorRegistration = true,
        WorldAnchorTrackingAvailable = true,
        SharedSceneContext = Scene,
        SharedAnchorId = Anchor,
        ConcurrentPairSupported = true,
        ConcurrentSessionConfigurationSupported = true,
        ConcurrentArIntegrationReady = true,
        PhotoInCurrentConfigurationSupported = true,
        PhotoEncoderReady = true,
        VideoInCurrentConfigurationSupported = true,
        VideoEncoderReady = true,
        LocalStorageAvailable = true,
        LocalOnlyPersistenceReady = true,
        MicrophonePermissionGranted = true,
        AudioPipelineReady = true,
        HandInputInCurrentModeVerified = true,
    };

    /// <summary>
    /// Agrees with Ready and with ConfirmedGuard's default on mode, tracking state, scene and
    /// anchor. That agreement is what makes the unspoiled trio pass, so a change to one of the
    /// three needs the same change in the others.
    /// </summary>
    private static readonly CameraCaptureRequest Photo = new()
    {
        Mode = CameraUseMode.RearWorld,
        SpatialState = SpatialReferenceState.MarkerTracking,
        Capture = CameraCaptureKind.Photo,
        HandState = HandObservationState.Absent,
        RequireSharedAnchor = true,
        RequiredSharedSceneContext = Scene,
        RequiredSharedAnchorId = Anchor,
        ExplicitCaptureConsent = true,
    };

    /// <summary>
    /// Derived from Photo, so it must be declared after it. Both consents are present here, which
    /// lets a case take one away and leave the other in place.
    /// </summary>
    private static readonly CameraCaptureRequest Video = Photo with { Capture = CameraCaptureKind.Video, IncludeMicrophone = true, ExplicitAudioConsent = true };

    /// <summary>
    /// Each name must have a matching case in the theory's switch, since an unknown one throws. The
    /// expected block also pins the order of checks where a row breaks two things at once.
    /// </summary>
    public static TheoryData<string, CameraCaptureBlock> Refusals => new()
    {
        { "no capabilities", MissingInput },
        { "no request", MissingInput },
        { "no guard", MissingInput },
        { "undefined mode", InvalidState },
        { "undefined hand state", InvalidState },
        { "microphone with a photo", InvalidState },
        { "camera feature off", FeatureDisabled },
        { "adapter not ready", AdapterUnavailable },
        { "camera permission missing", CameraPermissionMissing },
        { "mode not confirmed", ModeUnconfirmed },
        { "another active mode", ModeUnconfirmed },
        { "guard has no revision", ModeUnconfirmed },
        { "guard in another mode", ModeUnconfirmed },
        { "upload asked with no rear frames", UploadUnavailable },
        { "no rear frames", FramesUnavailable },
        { "selfie without front frames", FramesUnavailable },
        { "selfie without composite", CompositeUnavailable },
        { "concurrent without the pair", ConcurrentUnavailable },
        { "rear camera asked for a selfie preview", SelfPortraitUnavailable },
        { "glasses asked for a selfie preview", SelfPortraitUnavailable },
        { "no rear world tracking", SpatialTrackingUnavailable },
        { "no spatial display", SpatialTrackingUnavailable },
        { "registration stale", SpatialReferenceUnavailable },
        { "guard not confirmed", SpatialReferenceUnavailable },
        { "another anchor required", SpatialReferenceUnavailable },
        { "another scene required", SpatialReferenceUnavailable },
        { "blank anchor required", SpatialReferenceUnavailable },
        { "world anchor without world anchor tracking", SpatialReferenceUnavailable },
        { "capture feature off", CaptureDisabled },
        { "consent withdrawn", CaptureConsentMissing },
        { "no photo encoder", PhotoUnavailable },
        { "video not supported", VideoUnavailable },
        { "no local storage", LocalStorageUnavailable },
        { "storage not local-only", LocalStorageUnavailable },
        { "no audio consent, microphone ready", AudioConsentMissing },
        { "no microphone permission", MicrophoneUnavailable },
    };

    /// <summary>
    /// Spoils one aspect of a passing trio, then checks both the block and that nothing is granted
    /// alongside it. A case that changes mode has to change it in the capabilities, the request and
    /// the guard together, or ModeUnconfirmed would hide the rule under test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void EachRuleRefusesWithItsOwnBlockAndNothingElse(string broken, CameraCaptureBlock expected)
    {
        // The with-expressions below make copies, so the shared Ready and Photo stay intact for
        // the other rows. The variables are inferred as nullable, which is why the null cases
        // compile.
        var c = Ready;
        var r = Photo;
        var t = ConfirmedGuard(SpatialReferenceState.MarkerTracking);
        switch (broken)
        {
            case "no capabilities": c = null; break;
            case "no request": r = null; break;
            case "no guard": t = null; break;
            // C# accepts a cast from any integer to an enum, so the policy itself has to reject
            // values that name no member, here and for the hand state.
            case "undefined mode": r = r with { Mode = (CameraUseMode)7 }; break;
            case "undefined hand state": r = r with { HandState = (HandObservationState)9 }; break;
            // Audio consent is given as well, so the refusal can only come from combining a
            // microphone with a still photo and not from a missing consent.
            case "microphone with a photo": r = r with { IncludeMicrophone = true, ExplicitAudioConsent = true }; break;
            case "camera feature off": c = c with { CameraFeatureEnabled = false }; break;
            case "adapter not ready": c = c with { SdkAdapterReady = false }; break;
            case "camera permission missing": c = c with { CameraPermissionGranted = false }; break;
            case "mode not confirmed": c = c with { ModeConfiguredAndConfirmed = false }; break;
            // The request still asks for RearWorld, so the block comes from the disagreement
            // between the running mode and the requested one.
            case "another active mode": c = c with { ActiveMode = CameraUseMode.GlassesMain }; break;
            // ReferenceLost sets the revision to null. That is reported as an unconfirmed mode,
            // ahead of the spatial reference that is lost at the same time.
            case "guard has no revision": t.ReferenceLost(new HandGestureInputGate()); break;
            // The guard is fully confirmed, only for Concurrent, while the capabilities and the
            // request both say RearWorld. A valid confirmation does not carry over to another
            // mode.
            case "guard in another mode": t = ConfirmedGuard(SpatialReferenceState.MarkerTracking, CameraUseMode.Concurrent); break;
            // Breaks two rules on purpose. UploadUnavailable is expected and not
            // FramesUnavailable, so the upload rule must be checked before the frames rule.
            case "upload asked with no rear frames": r = r with { UploadRequested = true }; c = c with { RearFramesLive = false }; break;
            case "no rear frames": c = c with { RearFramesLive = false }; break;
            // Selfie moves all three inputs to FrontSelfie, so the modes agree and only the front
            // frames are missing; the rear frames stay live and do not make up for them.
            case "selfie without front frames": (c, r, t) = Selfie(c with { FrontFramesLive = false }, r); break;
            case "selfie without composite": (c, r, t) = Selfie(c with { SelfieCompositeRendererReady = false }, r); break;
            case "concurrent without the pair":
                // The mode changes here, in the request and in the guard, which leaves the
                // unsupported camera pair as the only fault.
                c = c with { ActiveMode = CameraUseMode.Concurrent, ConcurrentPairSupported = false };
                r = r with { Mode = CameraUseMode.Concurrent };
                t = ConfirmedGuard(SpatialReferenceState.MarkerTracking, CameraUseMode.Concurrent);
                break;
            case "rear camera asked for a selfie preview": r = r with { RequireUserFacingPreview = true }; break;
            case "glasses asked for a selfie preview":
                // Moves the whole trio to the glasses, whose main frames are live in Ready, so
                // what remains to refuse is the preview itself.
                c = c with { ActiveMode = CameraUseMode.GlassesMain };
                r = r with { Mode = CameraUseMode.GlassesMain, RequireUserFacingPreview = true };
                t = ConfirmedGuard(SpatialReferenceState.MarkerTracking, CameraUseMode.GlassesMain);
                break;
            case "no rear world tracking": c = c with { RearWorldTrackingSupported = false }; break;
            // Matters because Photo requires the shared anchor; a plain selfie without an anchor
            // is allowed with this same flag off.
            case "no spatial display": c = c with { SpatialArDisplayAvailable = false }; break;
            case "registration stale": c = c with { CurrentSharedAnchorRegistration = false }; break;
            // A transition that was begun but not confirmed has a revision, so it passes the mode
            // check and fails later, for want of a reference. Compare the case without a revision,
            // which ends in ModeUnconfirmed.
            case "guard not confirmed": t = new CameraModeTransitionGuard(); t.BeginTransition(CameraUseMode.RearWorld, 10, new HandGestureInputGate()); break;
            // The capabilities receive the same new id as the request, so those two agree and only
            // the guard still holds Anchor. The refusal therefore proves that the request is
            // compared with the guard's confirmed anchor too.
            case "another anchor required": r = r with { RequiredSharedAnchorId = Guid.NewGuid().ToString() }; c = c with { SharedAnchorId = r.RequiredSharedAnchorId }; break;
            // As with the anchor, request and capabilities both move to "kitchen" and the guard
            // alone stays in the old scene.
            case "another scene required": r = r with { RequiredSharedSceneContext = "kitchen" }; c = c with { SharedSceneContext = "kitchen" }; break;
            case "blank anchor required": r = r with { RequiredSharedAnchorId = " " }; break;
            case "world anchor without world anchor tracking":
                // The request and the guard both switch to WorldAnchorTracking below, so their
                // states match and the missing capability is the sole reason to refuse.
                c = c with { WorldAnchorTrackingAvailable = false };
                r = r with { SpatialState = SpatialReferenceState.WorldAnchorTracking };
                t = ConfirmedGuard(SpatialReferenceState.WorldAnchorTracking);
                break;
            case "capture feature off": c = c with { CaptureFeatureEnabled = false }; break;
            case "consent withdrawn": r = r with { ExplicitCaptureConsent = false }; break;
            case "no photo encoder": c = c with { PhotoEncoderReady = false }; break;
            case "video not supported": c = c with { VideoInCurrentConfigurationSupported = false }; r = Video; break;
            case "no local storage": c = c with { LocalStorageAvailable = false }; break;
            case "storage not local-only": c = c with { LocalOnlyPersistenceReady = false }; break;
            // Microphone permission stays granted, which separates the user's consent to sound
            // from the device's permission. The next case is the reverse: consent given,
            // permission missing.
            case "no audio consent, microphone ready": r = Video with { ExplicitAudioConsent = false }; break;
            case "no microphone permission": c = c with { MicrophonePermissionGranted = false }; r = Video; break;
            // Without this, a row whose name matches no case would test the unspoiled trio and
            // fail with a misleading block.
            default: throw new ArgumentException(broken);
        }

        var decision = CameraCapturePolicy.Evaluate(c, r, t);
        Assert.Equal(expected, decision.Block);
        Assert.False(decision.Allowed);
        Assert.Equal(CameraComposition.None, decision.Composition);
        // A refusal must not leave a partial grant behind: a caller that reads a single flag
        // without looking at Allowed still gets false.
        Assert.False(decision.HasUserFacingPreview || decision.HandCandidateMayBeEvaluated || decision.SaveLocally || decision.RecordMicrophone || decision.AutomaticUploadAllowed);
    }

    [Fact]
    public void ARearPhotoOnTheConfirmedAnchorIsSavedLocallyAndNeverUploaded()
    {
        var decision = CameraCapturePolicy.Evaluate(Ready, Photo, ConfirmedGuard(SpatialReferenceState.MarkerTracking));
        Assert.True(decision.Allowed);
        Assert.Equal(CameraCaptureBlock.None, decision.Block);
        // The composition follows from the request for a shared anchor; the selfie without an
        // anchor ends in SelfieComposite2D instead.
        Assert.Equal(CameraComposition.SharedAnchorAR, decision.Composition);
        Assert.True(decision.SaveLocally);
        Assert.False(decision.HasUserFacingPreview || decision.RecordMicrophone || decision.AutomaticUploadAllowed);

        // Hands count only for a confirmed gesture in a mode where hand input is verified.
        Assert.False(decision.HandCandidateMayBeEvaluated);
        // Starts from the same photo with only the hand state changed, so the three evaluations
        // show that the gesture and the verified hand input are both needed: absent hand gives
        // false, gesture with verification true, gesture without verification false.
        var gesture = Photo with { HandState = HandObservationState.ConfirmedGesture };
        Assert.True(CameraCapturePolicy.Evaluate(Ready, gesture, ConfirmedGuard(SpatialReferenceState.MarkerTracking)).HandCandidateMayBeEvaluated);
        Assert.False(CameraCapturePolicy.Evaluate(Ready with { HandInputInCurrentModeVerified = false }, gesture, ConfirmedGuard(SpatialReferenceState.MarkerTracking)).HandCandidateMayBeEvaluated);
    }

    [Fact]
    public void APlainSelfieNeedsNoAnchorNorArDisplayAndSavesNothingButSoundMakesItInvalid()
    {
        // These two flags would matter for an anchored picture. Turning them off shows that a
        // selfie with RequireSharedAnchor false does not depend on them.
        var c = Ready with { SpatialArDisplayAvailable = false, FrontWorldTrackingSupported = false };
        // The hand state is a confirmed gesture and Ready reports verified hand input, yet the
        // decision below still withholds hand evaluation, so those two conditions are not
        // sufficient for a plain selfie.
        var (caps, request, guard) = Selfie(c, Photo with { Capture = CameraCaptureKind.None, RequireSharedAnchor = false, HandState = HandObservationState.ConfirmedGesture });
        var decision = CameraCapturePolicy.Evaluate(caps, request, guard);
        Assert.True(decision.Allowed);
        Assert.Equal(CameraComposition.SelfieComposite2D, decision.Composition);
        Assert.True(decision.HasUserFacingPreview);
        Assert.False(decision.HandCandidateMayBeEvaluated || decision.SaveLocally || decision.RecordMicrophone);

        // Sound without a video is invalid even when no capture is asked for, just as it is with a
        // photo.
        Assert.Equal(InvalidState, CameraCapturePolicy.Evaluate(caps, request with { IncludeMicrophone = true }, guard).Block);
    }

    [Fact]
    public void AVideoWithBothConsentsRecordsSoundAndConcurrentModeFacesThePlayer()
    {
        var video = CameraCapturePolicy.Evaluate(Ready, Video, ConfirmedGuard(SpatialReferenceState.MarkerTracking));
        Assert.True(video.Allowed);
        // Capture consent and audio consent are separate inputs; recording is granted here because
        // Video carries both and Ready has the permission and the audio pipeline.
        Assert.True(video.RecordMicrophone && video.SaveLocally);

        // The same preview flag is refused for RearWorld and GlassesMain. Here it is accepted, and
        // the composition stays on the shared anchor instead of turning into a selfie composite.
        var concurrent = CameraCapturePolicy.Evaluate(
            Ready with { ActiveMode = CameraUseMode.Concurrent },
            Photo with { Mode = CameraUseMode.Concurrent, RequireUserFacingPreview = true },
            ConfirmedGuard(SpatialReferenceState.MarkerTracking, CameraUseMode.Concurrent));
        Assert.True(concurrent.Allowed);
        Assert.True(concurrent.HasUserFacingPreview);
        Assert.Equal(CameraComposition.SharedAnchorAR, concurrent.Composition);
    }

    [Fact]
    public void AfterALostReferenceEveryRequestIsUnconfirmedUntilANewTransition()
    {
        var gate = new HandGestureInputGate();
        var guard = ConfirmedGuard(SpatialReferenceState.MarkerTracking);
        guard.ReferenceLost(gate);
        Assert.Null(guard.Revision);
        Assert.False(guard.ReferenceReady);
        Assert.Equal(ModeUnconfirmed, CameraCapturePolicy.Evaluate(Ready, Photo, guard).Block);
        // Even a request that captures nothing is refused, so losing the reference stops the
        // preview as well as the saving.
        Assert.Equal(ModeUnconfirmed, CameraCapturePolicy.Evaluate(Ready, Photo with { Capture = CameraCaptureKind.None }, guard).Block);

        // ConfirmedGuard last confirmed at 20, so 500 is accepted as a start, and 501 as a
        // confirmation because it is later than that start.
        var revision = guard.BeginTransition(CameraUseMode.RearWorld, 500, gate);
        Assert.True(guard.ConfirmFreshReference(revision, CameraUseMode.RearWorld, 501, SpatialReferenceState.MarkerTracking, true, false, Scene, Anchor));
        Assert.True(CameraCapturePolicy.Evaluate(Ready, Photo, guard).Allowed);
    }

    [Fact]
    public void TheGuardTakesOnlyFreshTimesForItsOwnRevisionAndMode()
    {
        var gate = new HandGestureInputGate();
        var guard = new CameraModeTransitionGuard();
        // A negative time and an undefined mode are both refused with null, and neither touches
        // the mode, which is RearWorld on a new guard.
        Assert.Null(guard.BeginTransition(CameraUseMode.FrontSelfie, -1, gate));
        Assert.Null(guard.BeginTransition((CameraUseMode)9, 10, gate));
        Assert.Equal(CameraUseMode.RearWorld, guard.Mode);

        var revision = guard.BeginTransition(CameraUseMode.FrontSelfie, 100, gate);
        // The revision is 32 lowercase hexadecimal digits. The forged revision below relies on
        // this when it swaps the first digit.
        Assert.Matches("^[0-9a-f]{32}$", revision);
        Assert.Equal(CameraUseMode.FrontSelfie, guard.Mode);

        // Not later than the start, or for another revision, mode, scene, anchor or state: refused and cleared.
        Assert.False(guard.ConfirmFreshReference(revision, CameraUseMode.FrontSelfie, 100, SpatialReferenceState.MarkerTracking, true, false, Scene, Anchor));
        // Changes only the first digit, "0" to "1" and anything else to "0", so the text keeps a
        // valid shape and is certain to differ. It is refused for being another revision, not for
        // being malformed.
        Assert.False(guard.ConfirmFreshReference((revision![0] == '0' ? "1" : "0") + revision[1..], CameraUseMode.FrontSelfie, 101, SpatialReferenceState.MarkerTracking, true, false, Scene, Anchor));
        Assert.False(guard.ConfirmFreshReference(revision, CameraUseMode.RearWorld, 101, SpatialReferenceState.MarkerTracking, true, false, Scene, Anchor));
        Assert.False(guard.ConfirmFreshReference(revision, CameraUseMode.FrontSelfie, 101, SpatialReferenceState.MarkerTracking, true, false, " ", Anchor));
        Assert.False(guard.ConfirmFreshReference(revision, CameraUseMode.FrontSelfie, 101, SpatialReferenceState.MarkerTracking, true, false, Scene, "marker-1"));
        Assert.False(guard.ConfirmFreshReference(revision, CameraUseMode.FrontSelfie, 101, SpatialReferenceState.MarkerTracking, false, false, Scene, Anchor));
        // World anchor tracking needs the last flag as well; with it false the call is refused,
        // and the accepted call further down differs only in that flag.
        Assert.False(guard.ConfirmFreshReference(revision, CameraUseMode.FrontSelfie, 101, SpatialReferenceState.WorldAnchorTracking, true, false, Scene, Anchor));
        // Both flags are true here, so the refusal comes from Lost not being a state that can be
        // confirmed.
        Assert.False(guard.ConfirmFreshReference(revision, CameraUseMode.FrontSelfie, 101, SpatialReferenceState.Lost, true, true, Scene, Anchor));
        Assert.False(guard.ReferenceReady);

        // Succeeds with time 101 although refused calls already offered 101, so a refusal neither
        // uses up the time nor invalidates the revision.
        Assert.True(guard.ConfirmFreshReference(revision, CameraUseMode.FrontSelfie, 101, SpatialReferenceState.WorldAnchorTracking, true, true, Scene, Anchor));
        Assert.Equal((true, SpatialReferenceState.WorldAnchorTracking, Scene, Anchor), (guard.ReferenceReady, guard.ReferenceState, guard.ReferenceSceneContext, guard.ReferenceAnchorId));

        // A second confirmation must be later than the first; a failed one clears the reference.
        Assert.False(guard.ConfirmFreshReference(revision, CameraUseMode.FrontSelfie, 101, SpatialReferenceState.MarkerTracking, true, false, Scene, Anchor));
        Assert.False(guard.ReferenceReady);
        // The refused repeat dropped a reference that was good a moment before, so a caller must
        // treat false as a loss and not as "keep the old one".
        Assert.Equal(SpatialReferenceState.Lost, guard.ReferenceState);

        // A transition earlier than the last confirmation is refused and leaves the guard cleared, mode unchanged.
        Assert.Null(guard.BeginTransition(CameraUseMode.RearWorld, 100, gate));
        // The last accepted confirmation was at 101, so a start at 100 is too early. The old
        // revision is gone too, and only another transition can revive the guard.
        Assert.Null(guard.Revision);
        Assert.Equal(CameraUseMode.FrontSelfie, guard.Mode);

        // At the last confirmation's time it is accepted; a confirmation must still come after it.
        var next = guard.BeginTransition(CameraUseMode.RearWorld, 101, gate);
        Assert.NotNull(next);
        Assert.NotEqual(revision, next);
        Assert.False(guard.ConfirmFreshReference(next, CameraUseMode.RearWorld, 101, SpatialReferenceState.MarkerTracking, true, false, Scene, Anchor));
        Assert.True(guard.ConfirmFreshReference(next, CameraUseMode.RearWorld, 102, SpatialReferenceState.MarkerTracking, true, false, Scene, Anchor));
    }

    /// <summary>
    /// Both methods must reject a null gate by the parameter name "handInput", so renaming that
    /// parameter breaks this test.
    /// </summary>
    [Fact]
    public void TheGuardNeedsTheGestureGate()
    {
        var guard = new CameraModeTransitionGuard();
        Assert.Equal("handInput", Assert.Throws<ArgumentNullException>(() => guard.BeginTransition(CameraUseMode.RearWorld, 1, null!)).ParamName);
        Assert.Equal("handInput", Assert.Throws<ArgumentNullException>(() => guard.ReferenceLost(null!)).ParamName);
    }

    /// <summary>
    /// Begins at 10 and confirms at 20, with both flags true so that marker and world anchor
    /// tracking are equally acceptable. The assertion inside makes a broken setup fail here and not
    /// as a puzzling block in the calling test.
    /// </summary>
    private static CameraModeTransitionGuard ConfirmedGuard(SpatialReferenceState state, CameraUseMode mode = CameraUseMode.RearWorld)
    {
        var guard = new CameraModeTransitionGuard();
        var revision = guard.BeginTransition(mode, 10, new HandGestureInputGate());
        Assert.True(guard.ConfirmFreshReference(revision, mode, 20, state, true, true, Scene, Anchor));
        return guard;
    }

    /// <summary>
    /// Replaces only the modes, so whatever the caller has already spoiled in the records survives.
    /// Neither record may be null, since a with-expression on null throws.
    /// </summary>
    private static (CameraCaptureCapabilities, CameraCaptureRequest, CameraModeTransitionGuard) Selfie(CameraCaptureCapabilities? c, CameraCaptureRequest? r) => (
        c! with { ActiveMode = CameraUseMode.FrontSelfie },
        r! with { Mode = CameraUseMode.FrontSelfie },
        ConfirmedGuard(SpatialReferenceState.MarkerTracking, CameraUseMode.FrontSelfie));
}
