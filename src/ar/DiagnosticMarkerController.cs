using System.Globalization;
using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Engine.UI;

namespace Bivu.Ar;

/// <summary>
/// The device check for development builds: a plain test shape stands on the printed 12 cm marker while, and only
/// while, exactly one correctly sized marker is fully tracked; otherwise one bilingual line says what is missing.
/// The tester can pulse the shape, restart tracking and open a details panel. No account, server or reward.
/// Lifecycle: enable → refuse outside development builds, else subscribe; late update → check and place;
/// pause, focus change or a session that stops tracking → hide and wait for a fresh observation; disable → unsubscribe.
/// </summary>
public sealed class DiagnosticMarkerController : Component
{
    /// <summary>The printed marker's reference image name.</summary>
    public const string MarkerId = "BIVU_VESK_V1";

    /// <summary>The printed marker's side, metres.</summary>
    public const float MarkerWidthMeters = 0.12f;

    /// <summary>The test shape's scale at rest.</summary>
    public const float ShapeScale = 0.2f;

    /// <summary>First two lines of every status.</summary>
    public const string Prefix = "AR 기기점검 · 계정·가족 API·보상 없음\nLOCAL DEVICE CHECK / NOT THE FAMILY GAME\n";

    /// <summary>Reason while the camera or the session is not up yet.</summary>
    public const string WaitingReason = "카메라와 AR 시작을 기다리고 있어요.\nWAITING FOR CAMERA / AR";

    /// <summary>Reason on a device without AR.</summary>
    public const string UnsupportedReason = "이 기기의 AR 지원과 Google Play AR 서비스를 확인하세요.\nCHECK AR SUPPORT ON THIS DEVICE";

    /// <summary>Reason without a running camera or its permission.</summary>
    public const string CameraReason = "카메라 권한·초기화를 확인하세요. 거부했다면 앱 설정에서 허용해 주세요.\nCAMERA PERMISSION / INITIALIZATION REQUIRED";

    /// <summary>Reason while no tracking event has reported the marker since the last invalidation.</summary>
    public const string ObserveReason = "12cm 마커 한 개를 수직으로 세우고 비춰 주세요.\nFIND ONE VERTICAL 12cm MARKER";

    /// <summary>Reason for no marker, a second marker, or one not fully tracked.</summary>
    public const string OneMarkerReason = "12cm 마커 한 개를 밝은 곳에서 비춰 주세요.\nFIND ONE 12cm BIVU_VESK_V1 MARKER";

    /// <summary>Reason for a reference image without the right declared size.</summary>
    public const string LibraryReason = "마커 라이브러리의 실제 크기를 확인하세요.\nCHECK THE 12cm MARKER LIBRARY";

    /// <summary>Status while the shape stands on the marker.</summary>
    public const string TrackedStatus = "마커 추적 중 · 도형이나 반응 버튼을 눌러 보세요.\nMARKER TRACKED / TAP THE SHAPE";

    /// <summary>Status right after a tracking restart.</summary>
    public const string RestartStatus = "기준을 다시 찾습니다. 12cm 마커 한 개를 비춰 주세요.\nRESTARTING MARKER TRACKING";

    /// <summary>Status in a build that may not run the check.</summary>
    public const string BuildRequiredStatus = "개발 또는 승인된 기기점검 빌드가 필요해요.\nDEVICE CHECK BUILD REQUIRED";

    /// <summary>Details while the marker is not tracked.</summary>
    public const string WaitingDetails = "마커 추적 후 점검 정보를 표시합니다.\nWAITING FOR MARKER TRACKING";

    /// <summary>Length of a pulse, seconds.</summary>
    public const float PulseSeconds = 0.45f;

    /// <summary>The shape's colour at rest (cyan).</summary>
    public static readonly Color RestColour = new(0.3f, 0.8f, 0.9f, 1f);

    /// <summary>The shape's colour at the start of a pulse (gold).</summary>
    public static readonly Color PulseColour = new(1f, 0.82f, 0.34f, 1f);

    private const float SizeTolerance = 0.001f;

    private readonly List<MeshRenderer> renderers = new();
    private GameObject? characterRoot;
    private ArSession? subscribedSession;
    private ArTrackedImageManager? subscribedImages;
    private bool paused;
    private bool requireObservation = true;
    private int invalidatedFrame = -1;
    private string? invalidationReason;
    private double pulseUntil;
    private bool detailsShown;
    private Vector3 detailsEuler;
    private ArTrackingState detailsState;

    /// <summary>The scene's AR session.</summary>
    public ArSession? ArSession { get; set; }

    /// <summary>The AR camera.</summary>
    public ArCameraManager? CameraManager { get; set; }

    /// <summary>The source of tracked markers.</summary>
    public ArTrackedImageManager? Images { get; set; }

    /// <summary>The node holding the test shape; its renderers (inactive ones included) are collected when it is set.</summary>
    public GameObject? CharacterRoot
    {
        get => characterRoot;
        set
        {
            characterRoot = value;
            renderers.Clear();
            value?.GetComponentsInChildren(renderers, includeInactive: true);
        }
    }

    /// <summary>The status label.</summary>
    public Text? StatusText { get; set; }

    /// <summary>The details label inside the details panel.</summary>
    public Text? DetailsText { get; set; }

    /// <summary>The details panel.</summary>
    public GameObject? DetailsPanel { get; set; }

    /// <summary>The pulse button; interactable only while the marker is tracked.</summary>
    public Button? PulseButton { get; set; }

    /// <summary>Turns the tracked image's frame into the shape's (degrees, z then x then y); the default stands it on the marker's normal.</summary>
    public Vector3 ImageBasisCorrectionEuler { get; set; } = new(90, 0, 0);

    /// <summary>True while the shape stands on the marker this frame.</summary>
    public bool Tracking { get; private set; }

    /// <summary>
    /// What the scene's camera layer says about a camera that cannot be used (missing, refused, failed), shown in
    /// place of the reason while the shape is not on the marker; null when there is nothing to say.
    /// </summary>
    public string? StatusNote { get; set; }

    /// <summary>True when this build may run the check: development builds only (there is no editor here).</summary>
    public bool DiagnosticAllowed => Engine.DevelopmentBuild;

    /// <summary>Swells the shape for a moment when the marker check passes; otherwise hides it and says why.</summary>
    public void Pulse()
    {
        if (TryMarker(out _, out var reason))
        {
            pulseUntil = Engine.Time.UnscaledTime + PulseSeconds;
        }
        else
        {
            Hide();
            SetStatus(reason);
        }
    }

    /// <summary>Hides the shape and starts the marker search over (the AR session too, when it runs).</summary>
    public void ResetTracking()
    {
        if (!DiagnosticAllowed || !IsActiveAndEnabled)
        {
            return;
        }

        Hide();
        requireObservation = true;
        MarkInvalid(RestartStatus);
        if (ArSession is { IsActiveAndEnabled: true } session
            && session.State is ArSessionState.SessionInitializing or ArSessionState.SessionTracking)
        {
            session.ResetSession();
        }

        SetStatus(RestartStatus);
    }

    /// <summary>Opens or closes the details panel.</summary>
    public void ToggleDetails()
    {
        if (DiagnosticAllowed && IsActiveAndEnabled && DetailsPanel is not null)
        {
            DetailsPanel.SetActive(!DetailsPanel.ActiveSelf);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Hide();
        requireObservation = true;

        // A resume that came while switched off never reached this component.
        paused = Engine.IsPaused;
        if (!DiagnosticAllowed)
        {
            SetStatus(BuildRequiredStatus);
            SwitchOff(Images);
            SwitchOff(CameraManager);
            SwitchOff(ArSession);
            Enabled = false;
            return;
        }

        Subscribe();
        DetailsPanel?.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Unsubscribe();
        Hide();
        requireObservation = true;
        DetailsPanel?.SetActive(false);

        // Switched off by the notice: the line must not go on saying the marker is tracked.
        if (DiagnosticAllowed)
        {
            SetStatus(WaitingReason);
        }
    }

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool isPaused)
    {
        paused = isPaused;
        Invalidate();
    }

    /// <inheritdoc/>
    protected override void OnApplicationFocus(bool focused) => Invalidate();

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (!TryMarker(out var image, out var reason))
        {
            Hide();
            SetStatus(reason);
            return;
        }

        var r = Quaternion.Normalize(image.Rotation) * EulerAngles.ToQuaternion(ImageBasisCorrectionEuler);
        var root = characterRoot!.Transform;
        root.Position = image.Position + Vector3.Transform(new Vector3(0, 0.08f, 0), r);
        root.Rotation = r;

        var p = Math.Clamp((float)((pulseUntil - Engine.Time.UnscaledTime) / PulseSeconds), 0f, 1f);
        root.LocalScale = new Vector3(ShapeScale * (1f + 0.12f * MathF.Sin(MathF.PI * p)));
        var colour = Blend(RestColour, PulseColour, p);
        for (var i = 0; i < renderers.Count; i++)
        {
            if (!renderers[i].IsDestroyed)
            {
                renderers[i].ColorOverride = colour;
            }
        }

        if (!characterRoot.ActiveSelf)
        {
            characterRoot.SetActive(true);

            // Showing the shape may wake something under it that switches this check off (a misplaced notice).
            if (!IsActiveAndEnabled)
            {
                return;
            }
        }

        Tracking = true;
        if (PulseButton is not null)
        {
            PulseButton.Interactable = true;
        }

        SetStatus(TrackedStatus);
        if (DetailsPanel is { ActiveSelf: true } && DetailsText is not null)
        {
            ShowDetails(image.TrackingState);
        }
    }

    // The first failing condition gives the reason; the caller hides the shape on false.
    private bool TryMarker(out ArTrackedImage image, out string reason)
    {
        image = null!;
        reason = WaitingReason;
        var frame = Engine.Time.FrameCount;
        if (!DiagnosticAllowed || !IsActiveAndEnabled || paused || !Engine.IsFocused || invalidatedFrame == frame)
        {
            // An invalidation earlier in this frame keeps its own explanation (a restart, a poorly tracked or
            // vanished marker) rather than claiming the camera is not up.
            if (invalidatedFrame == frame && invalidationReason is not null)
            {
                reason = invalidationReason;
            }

            requireObservation = true;
            return false;
        }

        var session = ArSession;
        if (session is not null && session.State == ArSessionState.Unsupported)
        {
            reason = UnsupportedReason;
            return false;
        }

        if (CameraManager is not { IsActiveAndEnabled: true, PermissionGranted: true })
        {
            requireObservation = true;
            MarkInvalid(CameraReason);
            reason = CameraReason;
            return false;
        }

        if (session is null || session.State != ArSessionState.SessionTracking || Images is not { IsActiveAndEnabled: true } images || characterRoot is null)
        {
            requireObservation = true;
            MarkInvalid(WaitingReason);
            return false;
        }

        if (requireObservation)
        {
            reason = ObserveReason;
            return false;
        }

        var named = 0;
        var full = 0;
        ArTrackedImage? selected = null;
        var trackables = images.Trackables;
        for (var i = 0; i < trackables.Count; i++)
        {
            var candidate = trackables[i];
            if (candidate.Name != MarkerId)
            {
                continue;
            }

            named++;
            if (candidate.TrackingState == ArTrackingState.Tracking)
            {
                full++;
                selected = candidate;
            }
        }

        if (named != 1 || full != 1 || selected is null)
        {
            reason = OneMarkerReason;
            return false;
        }

        var size = selected.PhysicalSize;
        if (!selected.HasPhysicalSize || !float.IsFinite(size.X) || !float.IsFinite(size.Y)
            || MathF.Abs(size.X - MarkerWidthMeters) > SizeTolerance || MathF.Abs(size.Y - MarkerWidthMeters) > SizeTolerance)
        {
            reason = LibraryReason;
            return false;
        }

        if (!PoseValid(selected) || !Finite(ImageBasisCorrectionEuler))
        {
            return false;
        }

        image = selected;
        return true;
    }

    private static bool PoseValid(ArTrackedImage image)
    {
        var q = image.Rotation;
        if (!Finite(image.Position) || !float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
        {
            return false;
        }

        var lengthSquared = q.LengthSquared();
        return lengthSquared > 0.99f && lengthSquared < 1.01f;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // Weighted so that t = 0 and t = 1 give the two colours exactly.
    private static Color Blend(Color from, Color to, float t) => new(
        from.R * (1f - t) + to.R * t,
        from.G * (1f - t) + to.G * t,
        from.B * (1f - t) + to.B * t,
        from.A * (1f - t) + to.A * t);

    // Rebuilt only when the angles or the tracking state change, so an open panel costs nothing per frame.
    private void ShowDetails(ArTrackingState state)
    {
        var e = ImageBasisCorrectionEuler;
        if (detailsShown && e == detailsEuler && state == detailsState)
        {
            return;
        }

        detailsShown = true;
        detailsEuler = e;
        detailsState = state;
        DetailsText!.Content = string.Create(CultureInfo.InvariantCulture, $"이 기기의 임시 배치 / LOCAL DEVICE ONLY\n마커 전체 폭 / Marker width: 12 cm\n기준 보정 / Basis Euler: ({e.X:F0}, {e.Y:F0}, {e.Z:F0})\n추적 상태 / Tracking: {state}\n공유 정렬·손 인식·음성은 아직 점검하지 않았어요.\nSHARED ALIGNMENT / HAND / VOICE NOT TESTED");
    }

    private void Hide()
    {
        Tracking = false;
        pulseUntil = 0;
        if (characterRoot is { ActiveSelf: true })
        {
            characterRoot.SetActive(false);
        }

        if (PulseButton is not null)
        {
            PulseButton.Interactable = false;
        }

        detailsShown = false;
        if (DetailsText is not null)
        {
            DetailsText.Content = WaitingDetails;
        }
    }

    // Pause, focus and a session that stops tracking all need a fresh observation before the shape shows again.
    private void Invalidate()
    {
        Hide();
        requireObservation = true;
    }

    private void MarkInvalid(string reason)
    {
        invalidatedFrame = Engine.Time.FrameCount;
        invalidationReason = reason;
    }

    private void SetStatus(string text)
    {
        if (StatusNote is { } note && !ReferenceEquals(text, TrackedStatus))
        {
            text = note;
        }

        if (StatusText is not null && !IsStatus(text))
        {
            StatusText.Content = Prefix + text;
        }
    }

    // Compares without building the full status string each frame.
    private bool IsStatus(string text)
    {
        var shown = StatusText!.Content;
        return shown.Length == Prefix.Length + text.Length
            && shown.AsSpan(Prefix.Length).SequenceEqual(text)
            && shown.StartsWith(Prefix, StringComparison.Ordinal);
    }

    private void OnImagesChanged(ArTrackedImagesChanged change)
    {
        if (change.Removed.Count > 0)
        {
            MarkInvalid(ObserveReason);
            Hide();
            requireObservation = true;
        }

        Observe(change.Added);
        Observe(change.Updated);
    }

    private void Observe(IReadOnlyList<ArTrackedImage> images)
    {
        for (var i = 0; i < images.Count; i++)
        {
            var image = images[i];
            if (image.Name != MarkerId)
            {
                continue;
            }

            if (image.TrackingState == ArTrackingState.Tracking)
            {
                requireObservation = false;
            }
            else
            {
                MarkInvalid(OneMarkerReason);
                Hide();
                requireObservation = true;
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
        Unsubscribe();
        if (Images is not null)
        {
            Images.TrackedImagesChanged += OnImagesChanged;
            subscribedImages = Images;
        }

        if (ArSession is not null)
        {
            ArSession.StateChanged += OnSessionStateChanged;
            subscribedSession = ArSession;
        }
    }

    private void Unsubscribe()
    {
        if (subscribedImages is not null)
        {
            subscribedImages.TrackedImagesChanged -= OnImagesChanged;
            subscribedImages = null;
        }

        if (subscribedSession is not null)
        {
            subscribedSession.StateChanged -= OnSessionStateChanged;
            subscribedSession = null;
        }
    }

    private static void SwitchOff(Component? component)
    {
        if (component is not null)
        {
            component.Enabled = false;
        }
    }
}
