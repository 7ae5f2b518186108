using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Hands;

namespace Bivu.Ar;

/// <summary>
/// A photo of what an AR view shows, the companion included (the play scene's local AR, the family scene's shared
/// marker). Every request carries the player's consent of that moment and goes through
/// <see cref="CameraCapturePolicy"/> with what this computer can really do; the picture is kept only as a PNG in the
/// photos folder, never sent, without sound. The companion must stand on a marker confirmed after the view came on
/// (the camera mode guard follows the subject every frame).
/// Lifecycle: late update → follow the view and tracking; view off or the companion gone → a picture on its way is dropped.
/// </summary>
public sealed class ArPhotoCapture : Component
{
    /// <summary>Longest side of a saved picture.</summary>
    public const int MaximumSide = 2048;

    private readonly CameraModeTransitionGuard guard = new();
    private readonly HandGestureInputGate gestures = new();
    private ArPhotoStore store = new(null);
    private bool wasRequested;
    private string? anchorId;
    private int generation;

    /// <summary>The AR view whose picture is taken (the local AR controller, or the family's marker-anchored companion).</summary>
    public IArPhotoSubject? Subject { get; set; }

    /// <summary>The AR camera.</summary>
    public Camera? ArCamera { get; set; }

    /// <summary>Where pictures come from; the engine's camera capture when not set.</summary>
    public ICameraCapture? Capture { get; set; }

    /// <summary>The game's data folder; photos go to its photos folder. Null keeps nothing.</summary>
    public string? DataDirectory
    {
        get => dataDirectory;
        set
        {
            dataDirectory = value;
            store = new ArPhotoStore(value);
        }
    }

    private string? dataDirectory;

    /// <summary>The release switch for photos.</summary>
    public bool CaptureFeatureEnabled { get; set; } = true;

    /// <summary>Where the last request stands.</summary>
    public ArPhotoState State { get; private set; }

    /// <summary>What to tell the player about the last request ("" before any).</summary>
    public string Message { get; private set; } = "";

    /// <summary>The last rule that refused, or <see cref="CameraCaptureBlock.None"/>.</summary>
    public CameraCaptureBlock LastBlock { get; private set; }

    /// <summary>The last saved file, or null.</summary>
    public string? SavedPath { get; private set; }

    /// <summary>The last saved picture, to show for a moment; replaced (and the old one destroyed) by the next.</summary>
    public Texture2D? Preview { get; private set; }

    /// <summary>Grows with every request, refusal and save, so screens redraw only on change.</summary>
    public int Version { get; private set; }

    /// <summary>The photos folder, or null.</summary>
    public string? PhotoFolder => store.Folder;

    /// <summary>The camera mode guard this component keeps up to date.</summary>
    public CameraModeTransitionGuard Transition => guard;

    /// <summary>True when the AR view is on, so a photo may be asked for.</summary>
    public bool Available => Subject is { ViewOn: true };

    internal ArPhotoStore Store => store;

    private ICameraCapture? Pictures => Capture ?? Engine.CameraCapture;

    /// <summary>
    /// Asks for a photo with the consent just given (or withheld). False when nothing was started: already taking,
    /// or refused with the reason in <see cref="Message"/>.
    /// </summary>
    public bool Take(bool consent)
    {
        if (State == ArPhotoState.Taking)
        {
            return false;
        }

        Follow();
        var storage = consent ? store.Check() : ArPhotoStoreStatus.Ready;
        var decision = CameraCapturePolicy.Evaluate(Capabilities(storage), Request(consent), guard);
        if (!decision.Allowed || !decision.SaveLocally)
        {
            Refuse(decision.Block, decision.Block == CameraCaptureBlock.LocalStorageUnavailable && storage != ArPhotoStoreStatus.Ready
                ? ArPhotoMessages.For(storage, store.Folder)
                : ArPhotoMessages.For(decision.Block));
            return false;
        }

        var (width, height) = PictureSize();
        var token = ++generation;
        if (!Pictures!.Request(ArCamera!, width, height, picture => Arrived(token, picture)))
        {
            Refuse(CameraCaptureBlock.PhotoUnavailable, ArPhotoMessages.For(CameraCaptureBlock.PhotoUnavailable));
            return false;
        }

        Set(ArPhotoState.Taking, CameraCaptureBlock.None, ArPhotoMessages.Taking);
        return true;
    }

    /// <summary>Drops a picture on its way (AR stopped, the page changed); nothing is saved.</summary>
    public void Cancel()
    {
        if (State == ArPhotoState.Taking)
        {
            generation++;
            Set(ArPhotoState.Refused, CameraCaptureBlock.None, ArPhotoMessages.Cancelled);
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => Follow();

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Cancel();
        guard.ReferenceLost(gestures);
        anchorId = null;
        wasRequested = false;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Preview?.Destroy();
        Preview = null;
    }

    // The guard follows the view: a transition when it comes on, a fresh reference once the companion stands on the
    // marker, and a lost reference the moment it does not, or when a shared anchor is replaced by another.
    private void Follow()
    {
        var subject = Subject;
        var requested = subject is { ViewOn: true };
        var tracking = requested && subject!.OnMarker;
        var now = (long)(Engine.Time.UnscaledTime * 1000);
        if (requested && !wasRequested)
        {
            guard.BeginTransition(CameraUseMode.RearWorld, now, gestures);
        }

        wasRequested = requested;
        if (!tracking)
        {
            if (guard.ReferenceReady || (!requested && guard.Revision is not null))
            {
                guard.ReferenceLost(gestures);
            }

            anchorId = null;
            Cancel();
            return;
        }

        var shared = subject!.SharedAnchorId;
        if (guard.ReferenceReady)
        {
            if (shared is not null && shared != guard.ReferenceAnchorId)
            {
                guard.ReferenceLost(gestures);
                anchorId = null;
                Cancel();
            }

            return;
        }

        if (guard.Revision is null)
        {
            // The companion came back after a loss: a new transition, confirmed on a later frame.
            guard.BeginTransition(CameraUseMode.RearWorld, now, gestures);
            return;
        }

        // A local anchor is this view's own, named once per confirmation; a shared one is the server's.
        anchorId = shared ?? anchorId ?? Guid.NewGuid().ToString();
        guard.ConfirmFreshReference(guard.Revision, CameraUseMode.RearWorld, now, SpatialReferenceState.MarkerTracking, true, false, subject.SceneContext, anchorId);
    }

    private CameraCaptureCapabilities Capabilities(ArPhotoStoreStatus storage)
    {
        var subject = Subject;
        var service = subject?.Service;
        var running = service is { Running: true };
        var onMarker = subject is { ViewOn: true, OnMarker: true };
        return new CameraCaptureCapabilities
        {
            CameraFeatureEnabled = subject is not null,
            CaptureFeatureEnabled = CaptureFeatureEnabled,
            SdkAdapterReady = service is not null && Pictures is not null,
            CameraPermissionGranted = service is { CameraPermissionGranted: true },
            ModeConfiguredAndConfirmed = subject is { ViewOn: true } && running,
            ActiveMode = CameraUseMode.RearWorld,
            RearFramesLive = running && service!.SessionState == ArSessionState.SessionTracking,
            SpatialArDisplayAvailable = ArCamera is { IsActiveAndEnabled: true },
            RearWorldTrackingSupported = service is not null && service.SessionState != ArSessionState.Unsupported,
            CurrentSharedAnchorRegistration = onMarker && anchorId is not null && (subject!.SharedAnchorId ?? anchorId) == anchorId,
            SharedSceneContext = subject?.SceneContext,
            SharedAnchorId = anchorId,
            PhotoInCurrentConfigurationSupported = Pictures is not null && ArCamera is not null,
            PhotoEncoderReady = true,
            LocalStorageAvailable = storage == ArPhotoStoreStatus.Ready,
            LocalOnlyPersistenceReady = store.Folder is not null,
        };
    }

    private CameraCaptureRequest Request(bool consent) => new()
    {
        Mode = CameraUseMode.RearWorld,
        SpatialState = SpatialReferenceState.MarkerTracking,
        Capture = CameraCaptureKind.Photo,
        HandState = HandObservationState.Absent,
        RequireSharedAnchor = true,
        RequiredSharedSceneContext = Subject?.SceneContext,
        RequiredSharedAnchorId = anchorId,
        ExplicitCaptureConsent = consent,
    };

    // The picture has the AR view's shape: the picture the AR camera films into, or the screen it fills; within
    // the longest side allowed.
    private (int Width, int Height) PictureSize()
    {
        var view = ArCamera?.TargetTexture;
        var w = Math.Max(1, view?.Width ?? Engine.Screen.Width);
        var h = Math.Max(1, view?.Height ?? Engine.Screen.Height);
        var scale = Math.Min(1f, (float)MaximumSide / Math.Max(w, h));
        return (Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)));
    }

    private void Arrived(int token, CapturedPicture? picture)
    {
        if (token != generation || State != ArPhotoState.Taking)
        {
            return;
        }

        // The view went off or the companion left the marker between the request and the picture.
        if (Subject is not { ViewOn: true, OnMarker: true })
        {
            Cancel();
            return;
        }

        if (picture is null)
        {
            Refuse(CameraCaptureBlock.None, ArPhotoMessages.Unreadable);
            return;
        }

        var status = store.Save(picture, DateTime.Now, out var path);
        if (status != ArPhotoStoreStatus.Ready)
        {
            Refuse(CameraCaptureBlock.None, ArPhotoMessages.For(status, store.Folder));
            return;
        }

        SavedPath = path;
        Preview?.Destroy();
        Preview = picture.ToTexture("BIVU AR photo");
        Set(ArPhotoState.Saved, CameraCaptureBlock.None, ArPhotoMessages.Saved + "\n" + path);
    }

    private void Refuse(CameraCaptureBlock block, string message) => Set(ArPhotoState.Refused, block, message);

    private void Set(ArPhotoState state, CameraCaptureBlock block, string message)
    {
        State = state;
        LastBlock = block;
        Message = message;
        Version++;
    }
}
