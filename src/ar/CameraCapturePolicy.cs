/*
 * Turns a snapshot of camera abilities, one request and the transition guard into a single permit
 * or block. Evaluate rules out bad input, missing basics and an unsettled mode, then asks
 * ModeBlock, AnchorBlock and CaptureBlock in turn; each returns None to let the next one run.
 * ModeBlock also hands on what the later steps need: the tracking flag for AnchorBlock, the
 * preview flag for the permit, and whether the anchor step is skipped. Nothing is stored here, so
 * a permit speaks only for the values passed in. The guard must have begun a transition first and,
 * for anchored pictures, confirmed a reference.
 */
using Bivu.Hands;

namespace Bivu.Ar;

/// <summary>
/// Decides whether a camera mode may run and whether a photo or video may be taken in it. It leans to refusal:
/// capture needs explicit consent and local storage, is never uploaded, records sound only for video with its own
/// consent, and hands count only where hand input is verified. The first failing rule gives the block.
/// </summary>
public static class CameraCapturePolicy
{
    /// <summary>Judges a request against what the cameras can do and the state of the mode transition.</summary>
    public static CameraCaptureDecision Evaluate(CameraCaptureCapabilities? capabilities, CameraCaptureRequest? request, CameraModeTransitionGuard? transition)
    {
        if (capabilities is not { } c || request is not { } r || transition is not { } t)
        {
            return CameraCaptureDecision.Deny(CameraCaptureBlock.MissingInput);
        }

        // A cast can put any number into an enum. Without this check a mode such as 7 would reach
        // the default case of ModeBlock and be judged as the rear camera.
        if (!Enum.IsDefined(r.Mode) || !Enum.IsDefined(r.SpatialState) || !Enum.IsDefined(r.Capture) || !Enum.IsDefined(r.HandState))
        {
            return CameraCaptureDecision.Deny(CameraCaptureBlock.InvalidState);
        }

        if (!c.CameraFeatureEnabled)
        {
            return CameraCaptureDecision.Deny(CameraCaptureBlock.FeatureDisabled);
        }

        if (!c.SdkAdapterReady)
        {
            return CameraCaptureDecision.Deny(CameraCaptureBlock.AdapterUnavailable);
        }

        if (!c.CameraPermissionGranted)
        {
            return CameraCaptureDecision.Deny(CameraCaptureBlock.CameraPermissionMissing);
        }

        // Request, running cameras and guard must agree on the mode. If the guard has begun
        // FrontSelfie while ActiveMode is still RearWorld, requests for either mode are refused.
        // Revision is null before the first transition, after a rejected one and after
        // ReferenceLost.
        if (!c.ModeConfiguredAndConfirmed || c.ActiveMode != r.Mode || t.Revision is null || t.Mode != c.ActiveMode)
        {
            return CameraCaptureDecision.Deny(CameraCaptureBlock.ModeUnconfirmed);
        }

        // Refused even when Capture is None, and ahead of any frame or anchor trouble.
        if (r.UploadRequested)
        {
            return CameraCaptureDecision.Deny(CameraCaptureBlock.UploadUnavailable);
        }

        var block = ModeBlock(c, r, out var userFacing, out var worldTracking, out var plainSelfie);
        if (block != CameraCaptureBlock.None)
        {
            return CameraCaptureDecision.Deny(block);
        }

        var composition = CameraComposition.SelfieComposite2D;
        // Only FrontSelfie without RequireSharedAnchor skips the anchor; the other modes need it
        // even when the request leaves RequireSharedAnchor false.
        if (!plainSelfie)
        {
            block = AnchorBlock(c, r, t, worldTracking);
            if (block != CameraCaptureBlock.None)
            {
                return CameraCaptureDecision.Deny(block);
            }

            composition = CameraComposition.SharedAnchorAR;
        }

        // Runs for mode-only requests too, because it also rejects a microphone asked for without
        // video.
        block = CaptureBlock(c, r);
        if (block != CameraCaptureBlock.None)
        {
            return CameraCaptureDecision.Deny(block);
        }

        // A missing gesture or unverified hand input only clears this flag; the permit still
        // stands.
        var handCandidate = composition != CameraComposition.SelfieComposite2D
            && c.HandInputInCurrentModeVerified
            && r.HandState == HandObservationState.ConfirmedGesture;
        // CaptureBlock has already passed, so a capture here has local storage, and
        // IncludeMicrophone implies video with audio consent.
        return CameraCaptureDecision.Permit(composition, userFacing, handCandidate, r.Capture != CameraCaptureKind.None, r.IncludeMicrophone);
    }

    // Frames, renderers and preview direction of each mode; chooses which world tracking the anchor needs.
    private static CameraCaptureBlock ModeBlock(CameraCaptureCapabilities c, CameraCaptureRequest r, out bool userFacing, out bool worldTracking, out bool plainSelfie)
    {
        userFacing = false;
        worldTracking = false;
        plainSelfie = false;
        switch (r.Mode)
        {
            case CameraUseMode.FrontSelfie:
                if (!c.FrontFramesLive)
                {
                    return CameraCaptureBlock.FramesUnavailable;
                }

                if (!c.SelfieCompositeRendererReady)
                {
                    return CameraCaptureBlock.CompositeUnavailable;
                }

                userFacing = true;
                // With a shared anchor required, the selfie becomes an anchored picture and then
                // depends on front camera world tracking; the composite renderer is needed either
                // way.
                plainSelfie = !r.RequireSharedAnchor;
                worldTracking = c.FrontWorldTrackingSupported;
                return CameraCaptureBlock.None;

            case CameraUseMode.GlassesMain:
                // Tested before the frames, since arriving frames would not turn this camera
                // towards the player.
                if (r.RequireUserFacingPreview)
                {
                    return CameraCaptureBlock.SelfPortraitUnavailable;
                }

                if (!c.GlassesMainFramesLive)
                {
                    return CameraCaptureBlock.FramesUnavailable;
                }

                worldTracking = c.GlassesWorldTrackingSupported;
                return CameraCaptureBlock.None;

            case CameraUseMode.Concurrent:
                if (!c.RearFramesLive || !c.FrontFramesLive)
                {
                    return CameraCaptureBlock.FramesUnavailable;
                }

                if (!c.SelfieCompositeRendererReady)
                {
                    return CameraCaptureBlock.CompositeUnavailable;
                }

                if (!c.ConcurrentPairSupported || !c.ConcurrentSessionConfigurationSupported || !c.ConcurrentArIntegrationReady)
                {
                    return CameraCaptureBlock.ConcurrentUnavailable;
                }

                userFacing = true;
                // With both cameras running, the anchor relies on rear tracking alone; front
                // tracking support is not consulted.
                worldTracking = c.RearWorldTrackingSupported;
                return CameraCaptureBlock.None;

            // Reached only by RearWorld, as undefined modes were refused earlier. A new enum
            // member without its own case would be treated as the rear camera.
            default:
                if (r.RequireUserFacingPreview)
                {
                    return CameraCaptureBlock.SelfPortraitUnavailable;
                }

                if (!c.RearFramesLive)
                {
                    return CameraCaptureBlock.FramesUnavailable;
                }

                worldTracking = c.RearWorldTrackingSupported;
                return CameraCaptureBlock.None;
        }
    }

    // The companion stands on an anchor only when capabilities, guard and request all name the same confirmed one.
    private static CameraCaptureBlock AnchorBlock(CameraCaptureCapabilities c, CameraCaptureRequest r, CameraModeTransitionGuard t, bool worldTracking)
    {
        if (!worldTracking || !c.SpatialArDisplayAvailable)
        {
            return CameraCaptureBlock.SpatialTrackingUnavailable;
        }

        var context = r.RequiredSharedSceneContext;
        var anchor = r.RequiredSharedAnchorId;
        // The blank checks matter because string.Equals calls two nulls equal, so absent names
        // would otherwise match. Comparison is ordinal: "Room1" and "room1" differ. World anchor
        // support is read again because the guard tested it only at confirmation; marker tracking
        // does not need it.
        var anchored = c.CurrentSharedAnchorRegistration
            && t.ReferenceReady
            && t.ReferenceState == r.SpatialState && r.SpatialState != SpatialReferenceState.Lost
            && !string.IsNullOrWhiteSpace(context) && !string.IsNullOrWhiteSpace(anchor)
            && string.Equals(c.SharedSceneContext, context, StringComparison.Ordinal)
            && string.Equals(t.ReferenceSceneContext, context, StringComparison.Ordinal)
            && string.Equals(c.SharedAnchorId, anchor, StringComparison.Ordinal)
            && string.Equals(t.ReferenceAnchorId, anchor, StringComparison.Ordinal)
            && (r.SpatialState != SpatialReferenceState.WorldAnchorTracking || c.WorldAnchorTrackingAvailable);
        return anchored ? CameraCaptureBlock.None : CameraCaptureBlock.SpatialReferenceUnavailable;
    }

    private static CameraCaptureBlock CaptureBlock(CameraCaptureCapabilities c, CameraCaptureRequest r)
    {
        // Must precede the early return below, or sound without any capture would be permitted.
        if (r.IncludeMicrophone && r.Capture != CameraCaptureKind.Video)
        {
            return CameraCaptureBlock.InvalidState;
        }

        // Merely running a mode needs no capture switch, consent, encoder or storage.
        if (r.Capture == CameraCaptureKind.None)
        {
            return CameraCaptureBlock.None;
        }

        if (!c.CaptureFeatureEnabled)
        {
            return CameraCaptureBlock.CaptureDisabled;
        }

        if (!r.ExplicitCaptureConsent)
        {
            return CameraCaptureBlock.CaptureConsentMissing;
        }

        // Each kind looks only at its own flags, so a missing video encoder does not stop a photo.
        if (r.Capture == CameraCaptureKind.Video && (!c.VideoInCurrentConfigurationSupported || !c.VideoEncoderReady))
        {
            return CameraCaptureBlock.VideoUnavailable;
        }

        if (r.Capture == CameraCaptureKind.Photo && (!c.PhotoInCurrentConfigurationSupported || !c.PhotoEncoderReady))
        {
            return CameraCaptureBlock.PhotoUnavailable;
        }

        if (!c.LocalStorageAvailable || !c.LocalOnlyPersistenceReady)
        {
            return CameraCaptureBlock.LocalStorageUnavailable;
        }

        // Consent to the video does not cover its sound; a silent video skips both microphone
        // checks.
        if (r.IncludeMicrophone && !r.ExplicitAudioConsent)
        {
            return CameraCaptureBlock.AudioConsentMissing;
        }

        if (r.IncludeMicrophone && (!c.MicrophonePermissionGranted || !c.AudioPipelineReady))
        {
            return CameraCaptureBlock.MicrophoneUnavailable;
        }

        return CameraCaptureBlock.None;
    }
}
