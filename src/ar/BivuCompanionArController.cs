using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Visual;

namespace Bivu.Ar;

/// <summary>
/// The local AR companion: while AR is requested it stands the companion on the printed 12 cm marker, only while
/// exactly one correctly sized marker is fully tracked, and says in one Korean line what to do otherwise.
/// Lifecycle: enable → subscribe, AR off; late update → place or hide; pause or focus loss → AR off;
/// disable → unsubscribe, AR off.
/// </summary>
public sealed class BivuCompanionArController : Component, IArPhotoSubject
{
    /// <summary>The printed marker's reference image name.</summary>
    public const string MarkerName = "BIVU_VESK_V1";

    /// <summary>The scene context of the marker anchor, which belongs to this device alone.</summary>
    public const string AnchorContext = "BivuCompanionPlay/local-ar";

    /// <summary>Status while AR is off.</summary>
    public const string OffStatus = "화면 놀이 · 카메라 없이 할 수 있어요";

    /// <summary>Status right after AR starts.</summary>
    public const string StartStatus = "12cm 마커 한 장을 비춰 주세요 · 화면 놀이로 언제든 돌아갈 수 있어요";

    /// <summary>Status on a device without AR.</summary>
    public const string UnsupportedStatus = "AR을 지원하지 않아요 · 화면 놀이를 선택해 주세요";

    /// <summary>Status without camera permission.</summary>
    public const string CameraStatus = "카메라 권한이 없거나 준비 중이에요 · 화면 놀이도 가능해요";

    /// <summary>Status while no marker is freshly tracked.</summary>
    public const string SearchStatus = "12cm 마커 한 장을 비춰 주세요 · 화면 놀이도 가능해요";

    /// <summary>Status for a covered, duplicated, wrongly sized or implausibly placed marker.</summary>
    public const string CoveredStatus = "마커가 가려졌어요 · 한 장을 다시 비춰 주세요";

    /// <summary>Status while the companion stands on the marker.</summary>
    public const string TrackingStatus = "AR 놀이 · 이 기기에서만 보이는 비렌";

    /// <summary>How far above the marker the character root stands, metres.</summary>
    public const float LiftMeters = 0.08f;

    /// <summary>The character root's scale on the marker (the body is about one unit tall).</summary>
    public const float CompanionScale = 0.2f;

    internal const float MarkerSide = 0.12f;
    internal const float SizeTolerance = 0.001f;

    // Tracked poses farther than this from the AR camera are not believed: a table-top marker is never that far.
    internal const float MaximumDistance = 20f;

    private static readonly Quaternion ImageToMarker = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    private IArTrackingService? service;
    private IArTrackingService? subscribed;
    private bool fresh;
    private bool paused;
    private int invalidatedFrame = -1;

    /// <summary>The AR session and camera objects; active only while AR is requested.</summary>
    public GameObject? ArObjects { get; set; }

    /// <summary>The AR tracking service: session state, camera and tracked images.</summary>
    public IArTrackingService? Service
    {
        get => service;
        set
        {
            service = value;
            if (IsActiveAndEnabled)
            {
                Subscribe();
            }
        }
    }

    /// <summary>The node placed on the marker; shown and hidden by activation.</summary>
    public GameObject? CharacterRoot { get; set; }

    /// <summary>The companion body under the character root.</summary>
    public BivuProceduralVisual? Visual { get; set; }

    /// <summary>True while AR mode is on.</summary>
    public bool Requested { get; private set; }

    /// <summary>True when the companion stands on the marker this frame.</summary>
    public bool Tracking { get; private set; }

    /// <summary>One Korean line saying what the player should do.</summary>
    public string Status { get; private set; } = OffStatus;

    bool IArPhotoSubject.ViewOn => Requested;

    bool IArPhotoSubject.OnMarker => Requested && Tracking;

    string IArPhotoSubject.SceneContext => AnchorContext;

    string? IArPhotoSubject.SharedAnchorId => null;

    /// <summary>Turns AR on; needs the AR objects, the tracking service and the character root.</summary>
    public void StartAr()
    {
        if (ArObjects is null || service is null || CharacterRoot is null)
        {
            return;
        }

        Requested = true;
        Invalidate();
        ArObjects.SetActive(true);
        Status = StartStatus;
    }

    /// <summary>Turns AR off and hides the AR companion.</summary>
    public void StopAr()
    {
        Requested = false;
        Invalidate();
        ArObjects?.SetActive(false);
        Status = OffStatus;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Subscribe();
        StopAr();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Unsubscribe();
        StopAr();
    }

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool isPaused)
    {
        paused = isPaused;
        if (isPaused)
        {
            StopAr();
        }
    }

    /// <inheritdoc/>
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            StopAr();
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (Requested)
        {
            Place();
        }
    }

    private void Place()
    {
        if (paused || !Engine.IsFocused || invalidatedFrame == Engine.Time.FrameCount)
        {
            Invalidate();

            // A marker that keeps reporting poor tracking invalidates every frame; the line must not go on
            // saying the companion is there.
            if (ReferenceEquals(Status, TrackingStatus))
            {
                Status = SearchStatus;
            }

            return;
        }

        if (service is null)
        {
            // Without the service there is no camera to ask: the same answer as a camera not yet granted.
            Invalidate();
            Status = CameraStatus;
            return;
        }

        if (service.SessionState == ArSessionState.Unsupported)
        {
            Hide(UnsupportedStatus);
            return;
        }

        if (!service.CameraPermissionGranted)
        {
            Invalidate();
            Status = CameraStatus;
            return;
        }

        if (service.SessionState != ArSessionState.SessionTracking || !fresh)
        {
            Hide(SearchStatus);
            return;
        }

        var named = 0;
        ArTrackedImage? selected = null;
        var images = service.TrackedImages;
        for (var i = 0; i < images.Count; i++)
        {
            var image = images[i];
            if (image.Name != MarkerName)
            {
                continue;
            }

            named++;
            if (image.TrackingState == ArTrackingState.Tracking)
            {
                selected = image;
            }
        }

        var cameraPosition = service.CameraPosition;
        if (named != 1 || selected is null || !SizeMatches(selected) || !PoseValid(selected, cameraPosition))
        {
            Invalidate();
            Status = CoveredStatus;
            return;
        }

        // A product applies its right rotation first: the basis correction in the image's own frame, then its pose.
        var r = Quaternion.Normalize(selected.Rotation) * ImageToMarker;
        var up = Vector3.Transform(Vector3.UnitY, r);
        var position = selected.Position + Vector3.Transform(new Vector3(0, LiftMeters, 0), r);
        var root = CharacterRoot!.Transform;
        root.Position = position;
        root.Rotation = r;
        root.LocalScale = new Vector3(CompanionScale);

        var toRoot = position - cameraPosition;
        var d = toRoot - Vector3.Dot(toRoot, up) * up;
        if (d.LengthSquared() > 0.0001f && Visual is not null)
        {
            Visual.Transform.Rotation = LookRotation(Vector3.Normalize(d), up);
        }

        if (!CharacterRoot.ActiveSelf)
        {
            CharacterRoot.SetActive(true);
        }

        Status = TrackingStatus;
        Tracking = true;
    }

    private static bool SizeMatches(ArTrackedImage image) =>
        image.HasPhysicalSize
        && MathF.Abs(image.PhysicalSize.X - MarkerSide) <= SizeTolerance
        && MathF.Abs(image.PhysicalSize.Y - MarkerSide) <= SizeTolerance;

    internal static bool PoseValid(ArTrackedImage image, Vector3 cameraPosition)
    {
        var p = image.Position;
        var q = image.Rotation;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)
            || !float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
        {
            return false;
        }

        var lengthSquared = q.LengthSquared();
        if (lengthSquared <= 0.99f || lengthSquared >= 1.01f)
        {
            return false;
        }

        var c = cameraPosition;
        return float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z)
            && Vector3.DistanceSquared(p, c) <= MaximumDistance * MaximumDistance;
    }

    /// <summary>The rotation whose +z points along forward and whose +y lies towards up.</summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private void Invalidate()
    {
        fresh = false;
        Tracking = false;
        invalidatedFrame = Engine.Time.FrameCount;
        Visual?.ResetReaction();
        if (CharacterRoot is { ActiveSelf: true })
        {
            CharacterRoot.SetActive(false);
        }
    }

    private void Hide(string message)
    {
        Tracking = false;
        if (CharacterRoot is { ActiveSelf: true })
        {
            CharacterRoot.SetActive(false);
        }

        Status = message;
    }

    private void OnImagesChanged(ArTrackedImagesChanged change)
    {
        if (!Requested)
        {
            return;
        }

        if (change.Removed.Count > 0)
        {
            Invalidate();
        }

        Observe(change.Added);
        Observe(change.Updated);
    }

    private void Observe(IReadOnlyList<ArTrackedImage> images)
    {
        for (var i = 0; i < images.Count; i++)
        {
            var image = images[i];
            if (image.Name != MarkerName)
            {
                continue;
            }

            if (image.TrackingState != ArTrackingState.Tracking)
            {
                Invalidate();
            }
            else
            {
                fresh = true;
            }
        }
    }

    private void OnSessionStateChanged(ArSessionState state)
    {
        if (state != ArSessionState.SessionTracking)
        {
            Invalidate();
        }
    }

    private void Subscribe()
    {
        if (subscribed == service)
        {
            return;
        }

        Unsubscribe();
        if (service is not null)
        {
            service.TrackedImagesChanged += OnImagesChanged;
            service.SessionStateChanged += OnSessionStateChanged;
            subscribed = service;
        }
    }

    private void Unsubscribe()
    {
        if (subscribed is not null)
        {
            subscribed.TrackedImagesChanged -= OnImagesChanged;
            subscribed.SessionStateChanged -= OnSessionStateChanged;
            subscribed = null;
        }
    }
}
