using System.Globalization;
using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.Audio;
using Bivu.Engine.Ar;
using Bivu.Hands;
using Bivu.Visual;

namespace Bivu.Ar;

/// <summary>
/// Stands the family's companion on the printed marker exactly where the home server says, plays the server's
/// reaction, and hides it the moment the tracking, the server state or the hand gesture gate doubts. Buttons and
/// hand gestures reach the server client through here.
/// </summary>
/// <remarks>
/// Lifecycle: enable → subscribe to the client and the tracking service, forget the last reaction, hide; late
/// update → check marker, state and session, then place or hide; pause or focus loss → hide; disable → unsubscribe,
/// hide. Main thread only; hand frames must be delivered on it too.
/// </remarks>
public sealed class SharedBivuArController : Component, IArPhotoSubject
{
    /// <summary>Shortest real time between two accepted hand interactions, seconds.</summary>
    public const double HandCooldownSeconds = 2.0;

    /// <summary>The scene context of the family's shared marker anchor.</summary>
    public const string AnchorContext = "BivuPrototype/shared-marker";

    private static readonly string[] Reactions = ["IDLE", "HAPPY", "WAVE", "EAT"];

    private readonly HandGestureInputGate handInput = new();
    private readonly string clientIdentity = Guid.NewGuid().ToString("N");
    private IArTrackingService? images;
    private IArTrackingService? subscribedImages;
    private VeskArApiClient? vesk;
    private VeskArApiClient? subscribedVesk;
    private string? pendingAnimation;
    private string? lastAnimationAnchor;
    private long lastAnimationRevision = -1;
    private long lastAnimationContext = -1;
    private double lastHandInteractionAt = double.NegativeInfinity;
    private bool markerEventInvalidated;
    private bool paused;
    private ArTrackedImage? selected;

    /// <summary>The AR tracking service, source of the tracked markers.</summary>
    public IArTrackingService? Images
    {
        get => images;
        set
        {
            images = value;
            if (IsActiveAndEnabled)
            {
                Subscribe();
            }
        }
    }

    /// <summary>The server state and interaction client.</summary>
    public VeskArApiClient? Vesk
    {
        get => vesk;
        set
        {
            vesk = value;
            if (IsActiveAndEnabled)
            {
                Subscribe();
            }
        }
    }

    /// <summary>The node placed on the marker; activated to show and deactivated to hide.</summary>
    public GameObject? CharacterRoot { get; set; }

    /// <summary>The procedural body under <see cref="CharacterRoot"/>, or none.</summary>
    public BivuProceduralVisual? CharacterVisual { get; set; }

    /// <summary>Reference image name of the marker, also the server's marker id.</summary>
    public string MarkerId { get; set; } = SharedArState.ExpectedMarkerId;

    /// <summary>Expected physical marker width, metres.</summary>
    public float MarkerWidthMeters { get; set; } = 0.12f;

    /// <summary>Rotation applied to the tracked image's pose to get the marker frame, degrees (z, then x, then y).</summary>
    public Vector3 ImageBasisCorrectionEuler { get; set; } = new(90, 0, 0);

    /// <summary>
    /// Whether losing the app's focus hides the companion (default). On a phone it means the camera stopped; a desktop
    /// window that is visible but not focused still shows its AR view, so the desktop scene switches this off.
    /// </summary>
    public bool HideWithoutFocus { get; set; } = true;

    /// <summary>Whether hand gestures may become interactions at all.</summary>
    public bool HandInteractionEnabled { get; set; }

    /// <summary>True while the companion is shown on the marker.</summary>
    public bool Tracking { get; private set; }

    /// <summary>True when shown and the client may start an interaction.</summary>
    public bool CanInteract => Tracking && vesk is not null && vesk.CanStartInteraction;

    /// <summary>True when the procedural body sits strictly below the character root.</summary>
    public bool HasProceduralVisual =>
        CharacterVisual is { IsDestroyed: false } visual
        && CharacterRoot is not null
        && visual.Transform != CharacterRoot.Transform
        && visual.Transform.IsChildOf(CharacterRoot.Transform);

    /// <summary>The reaction waiting for the next shown frame, or none.</summary>
    public string? PendingAnimation => pendingAnimation;

    /// <summary>The gate's last refusal (for the hand-input provider and the help line).</summary>
    public HandInteractionBlock LastHandBlock => handInput.LastBlock;

    internal HandGestureInputGate HandInput => handInput;

    bool IArPhotoSubject.ViewOn => IsActiveAndEnabled && ImagesActive;

    bool IArPhotoSubject.OnMarker => Tracking;

    IArTrackingService? IArPhotoSubject.Service => images;

    string IArPhotoSubject.SceneContext => AnchorContext;

    // The anchor the server placed the companion on, while it stands there.
    string? IArPhotoSubject.SharedAnchorId => Tracking ? vesk?.Current?.AnchorId : null;

    /// <summary>Pets the companion (the pet button).</summary>
    public void Pet() => Interact("PET");

    /// <summary>Waves at the companion (the wave button).</summary>
    public void Wave() => Interact("WAVE");

    /// <summary>Feeds the companion (the feed button).</summary>
    public void Feed() => Interact("FEED");

    /// <summary>Sends an action when marker, state and session agree; hides otherwise.</summary>
    public void Interact(string action)
    {
        if (TryCurrentMarker(out _))
        {
            vesk!.SendInteraction(action);
        }
        else
        {
            Hide();
        }
    }

    /// <summary>Posts the pending interaction again when marker, state and session agree; hides otherwise.</summary>
    public void RetryLastInteraction()
    {
        if (TryCurrentMarker(out _))
        {
            vesk!.RetryPendingInteraction();
        }
        else
        {
            Hide();
        }
    }

    /// <summary>Agrees a capture configuration; returns the token the provider stamps on its frames, or none.</summary>
    public string? BeginHandFrameCapture(
        DeviceInteractionCapabilities? capabilities,
        HandInputSource source,
        int rotationDegrees,
        bool mirrored,
        string? coordinateSpaceRevision,
        ProjectedPetRegion? petRegion)
    {
        if (!TryCurrentMarker(out var state))
        {
            Hide();
            return null;
        }

        return handInput.BeginCapture(state, capabilities, source, rotationDegrees, mirrored, coordinateSpaceRevision, petRegion);
    }

    /// <summary>Feeds one hand frame; a confirmed gesture goes on to <see cref="TryHandInteraction"/>.</summary>
    public HandInteractionDecision TryHandLandmarkFrame(DeviceInteractionCapabilities? capabilities, HandLandmarkFrame? frame, long receivedAtMilliseconds)
    {
        if (!TryCurrentMarker(out var state))
        {
            Hide();
            return HandInteractionDecision.Reject(HandInteractionBlock.ControllerNotReady);
        }

        var sample = handInput.Observe(state, capabilities, frame, receivedAtMilliseconds);
        return sample is null ? HandInteractionDecision.Reject(handInput.LastBlock) : TryHandInteraction(capabilities, sample);
    }

    /// <summary>Turns a confirmed gesture into an interaction when the policy, the cooldown and the client allow it.</summary>
    public HandInteractionDecision TryHandInteraction(DeviceInteractionCapabilities? capabilities, HandInteractionSample? sample)
    {
        if (!HandInteractionEnabled)
        {
            handInput.Invalidate();
            return HandInteractionDecision.Reject(HandInteractionBlock.HandInputDisabled);
        }

        if (!TryCurrentMarker(out _) || sample is null || sample.SpatialState != SpatialReferenceState.MarkerTracking)
        {
            Hide();
            return HandInteractionDecision.Reject(HandInteractionBlock.ControllerNotReady);
        }

        var decision = DeviceInteractionPolicy.Evaluate(capabilities, sample);
        if (!decision.Allowed)
        {
            handInput.Invalidate();
            return decision;
        }

        double now = Engine.Time.RealtimeSinceStartup;
        if (now - lastHandInteractionAt < HandCooldownSeconds)
        {
            return HandInteractionDecision.Reject(HandInteractionBlock.Cooldown);
        }

        if (!vesk!.SendInteraction(decision.ServerAction))
        {
            return HandInteractionDecision.Reject(HandInteractionBlock.RequestNotQueued);
        }

        lastHandInteractionAt = now;
        return decision;
    }

    /// <summary>Hand input stopped: the gate forgets its configuration.</summary>
    public void NotifyHandInputUnavailable() => handInput.Invalidate();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Subscribe();
        lastAnimationAnchor = null;
        lastAnimationRevision = -1;
        lastAnimationContext = -1;
        Hide();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Unsubscribe();
        Hide();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Unsubscribe();

    /// <inheritdoc />
    protected override void OnApplicationPause(bool isPaused)
    {
        paused = isPaused;
        if (isPaused)
        {
            Hide();
        }
    }

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && HideWithoutFocus)
        {
            Hide();
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        markerEventInvalidated = false;
        if (!TryCurrentMarker(out _) || selected is null || vesk?.Current is not { Position: { } position, Rotation: { } rotation } state)
        {
            Hide();
            return;
        }

        var markerRotation = selected.Rotation * EulerAngles.ToQuaternion(ImageBasisCorrectionEuler);
        var (worldPosition, worldRotation) = SharedMarkerPose.Compose(selected.Position, markerRotation, position, rotation);
        var root = CharacterRoot!;
        root.Transform.Position = worldPosition;
        root.Transform.Rotation = worldRotation;
        root.Transform.LocalScale = new Vector3(state.ScaleMeters);
        if (!root.ActiveSelf)
        {
            root.SetActive(true);
        }

        Tracking = true;
        if (pendingAnimation is not null)
        {
            if (HasProceduralVisual)
            {
                CharacterVisual!.PlayServerReaction(pendingAnimation);
            }

            // The family hears each reaction too, whoever in the family asked for it.
            Engine.Sound.Play(ReactionCue(pendingAnimation));
            pendingAnimation = null;
        }
    }

    /// <summary>The sound of a server reaction: munching for a snack, a greeting for a wave or a pat.</summary>
    internal static SoundCue ReactionCue(string animation) => animation == "EAT" ? SoundCue.Snack : SoundCue.Greet;

    // Marker, server state and session together; fills the gate's environment snapshot on the way.
    private bool TryCurrentMarker(out HandInputRuntimeState state)
    {
        int matching = 0;
        int tracking = 0;
        selected = null;
        bool imagesActive = ImagesActive;
        if (imagesActive)
        {
            var list = images!.TrackedImages;
            for (int i = 0; i < list.Count; i++)
            {
                var image = list[i];
                if (image.Name != MarkerId)
                {
                    continue;
                }

                matching++;
                if (image.TrackingState == ArTrackingState.Tracking)
                {
                    tracking++;
                    selected = image;
                }
            }
        }

        var current = vesk?.Current;
        bool stateValid = vesk is not null && vesk.Ready && current is not null && current.IsValid();
        var correction = ImageBasisCorrectionEuler;
        bool correctionFinite = float.IsFinite(correction.X) && float.IsFinite(correction.Y) && float.IsFinite(correction.Z);
        var c = CultureInfo.InvariantCulture;
        state = new HandInputRuntimeState
        {
            HandInputEnabled = HandInteractionEnabled,
            ControllerReady = IsActiveAndEnabled && !paused && (Engine.IsFocused || !HideWithoutFocus) && imagesActive && stateValid && CharacterRoot is not null
                && images!.SessionState == ArSessionState.SessionTracking && !markerEventInvalidated,
            SessionContext = vesk is null ? null : clientIdentity + ":" + vesk.InteractionContextRevision.ToString(c),
            AnchorId = stateValid ? current!.AnchorId : null,
            StateMarkerId = stateValid ? current!.MarkerId : null,
            ExpectedMarkerId = MarkerId,
            MarkerInstanceId = selected?.Id.ToString(c),
            MatchingMarkerCount = matching,
            TrackingMarkerCount = tracking,
            MarkerSpecifiesSize = selected is { HasPhysicalSize: true },
            MarkerWidthMeters = selected?.PhysicalSize.X ?? 0,
            ExpectedMarkerWidthMeters = MarkerWidthMeters,
            MarkerBasisValid = correctionFinite && selected is not null && ValidTransform(selected),
            BasisRevision = correction.X.ToString("R", c) + ":" + correction.Y.ToString("R", c) + ":" + correction.Z.ToString("R", c),
        };
        handInput.Refresh(state);
        return state.EnvironmentReady;
    }

    private bool ImagesActive => images switch
    {
        null => false,
        Component component => component.IsActiveAndEnabled && images.Running,
        _ => images.Running,
    };

    private static bool ValidTransform(ArTrackedImage image)
    {
        var p = image.Position;
        var q = image.Rotation;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)
            || !float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
        {
            return false;
        }

        float length = q.LengthSquared();
        return length > 0.99f && length < 1.01f;
    }

    private void Hide()
    {
        Tracking = false;
        handInput.Invalidate();
        pendingAnimation = null;
        CharacterVisual?.ResetReaction();
        if (CharacterRoot is { ActiveSelf: true })
        {
            CharacterRoot.SetActive(false);
        }
    }

    private void OnState(SharedArState? state)
    {
        if (vesk is null || state is null || !state.IsValid())
        {
            return;
        }

        if (lastAnimationContext == vesk.InteractionContextRevision && lastAnimationAnchor == state.AnchorId && lastAnimationRevision >= state.Revision)
        {
            return;
        }

        lastAnimationAnchor = state.AnchorId;
        lastAnimationRevision = state.Revision;
        lastAnimationContext = vesk.InteractionContextRevision;
        pendingAnimation = Array.IndexOf(Reactions, state.Animation) >= 0 ? state.Animation : null;
    }

    private void OnInteractionContextChanged()
    {
        lastAnimationAnchor = null;
        lastAnimationRevision = -1;
        lastAnimationContext = -1;
        Hide();
    }

    private void OnImagesChanged(ArTrackedImagesChanged change)
    {
        if (change.Removed.Count > 0)
        {
            markerEventInvalidated = true;
            Hide();
        }

        var updated = change.Updated;
        for (int i = 0; i < updated.Count; i++)
        {
            if (updated[i].Name == MarkerId && updated[i].TrackingState != ArTrackingState.Tracking)
            {
                markerEventInvalidated = true;
                Hide();
            }
        }

        if (!TryCurrentMarker(out _))
        {
            Hide();
        }
    }

    private void OnSessionStateChanged(ArSessionState state)
    {
        if (state != ArSessionState.SessionTracking)
        {
            Hide();
        }
    }

    private void Subscribe()
    {
        if (!ReferenceEquals(subscribedVesk, vesk))
        {
            UnsubscribeVesk();
            if (vesk is not null)
            {
                vesk.StateReceived += OnState;
                vesk.InteractionContextChanged += OnInteractionContextChanged;
                subscribedVesk = vesk;
            }
        }

        if (!ReferenceEquals(subscribedImages, images))
        {
            UnsubscribeImages();
            if (images is not null)
            {
                images.TrackedImagesChanged += OnImagesChanged;
                images.SessionStateChanged += OnSessionStateChanged;
                subscribedImages = images;
            }
        }
    }

    private void Unsubscribe()
    {
        UnsubscribeVesk();
        UnsubscribeImages();
    }

    private void UnsubscribeVesk()
    {
        if (subscribedVesk is not null)
        {
            subscribedVesk.StateReceived -= OnState;
            subscribedVesk.InteractionContextChanged -= OnInteractionContextChanged;
            subscribedVesk = null;
        }
    }

    private void UnsubscribeImages()
    {
        if (subscribedImages is not null)
        {
            subscribedImages.TrackedImagesChanged -= OnImagesChanged;
            subscribedImages.SessionStateChanged -= OnSessionStateChanged;
            subscribedImages = null;
        }
    }
}
