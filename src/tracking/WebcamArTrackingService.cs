using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.Ar;

namespace Bivu.Tracking;

/// <summary>
/// The AR tracking service over a real camera (or a recording): while running, a camera thread tracks the printed
/// marker and this component turns its newest report into tracked images once per game frame, in the engine's
/// frame (the AR camera at the origin looking along +z, y up). It also hands the camera picture to the AR view's
/// camera as its background, with the field of view that makes the companion line up with the paper.
/// The camera is open exactly while the component is enabled and running: by default enabling it runs it (the AR
/// objects' activity is the AR session, as on a phone); a scene whose AR session component switches the service
/// turns <see cref="StartsWhenEnabled"/> off, so that only <see cref="Running"/> opens the camera.
/// Lifecycle: enable → start the camera; update → take the newest report and picture; disable or destroy → stop it.
/// </summary>
public sealed class WebcamArTrackingService : ArTrackingServiceBase, IArTrackingService
{
    /// <summary>The printed marker's reference image name.</summary>
    public const string MarkerName = MarkerDesign.Name;

    // A camera that has delivered nothing for this long counts as not tracking.
    private const double StaleSeconds = 1.0;

    private readonly ArTrackedImage[] images = [new(1, MarkerName), new(2, MarkerName)];
    private CameraTracker? camera;
    private CameraTracker? retiring;
    private Texture2D? picture;
    private bool running;
    private double lastFrameAt;

    /// <summary>Makes the frame source each time the camera starts (on the camera thread).</summary>
    public Func<IFrameSource>? Source { get; set; }

    /// <summary>The camera's calibration, if any; otherwise intrinsics come from <see cref="HorizontalFov"/>.</summary>
    public CameraIntrinsics? Calibration { get; set; }

    /// <summary>The camera's horizontal field of view, degrees, when it is not calibrated.</summary>
    public double HorizontalFov { get; set; } = CameraIntrinsics.DefaultHorizontalFovDegrees;

    /// <summary>Plays a recording again from its start when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>The AR view's camera: it gets the camera picture as its background and a matching field of view.</summary>
    public Camera? ViewCamera { get; set; }

    /// <summary>
    /// True (default) when enabling the component runs it; false when only <see cref="Running"/> does (set before the
    /// component first wakes). Disabled, the camera is closed either way.
    /// </summary>
    public bool StartsWhenEnabled { get; set; } = true;

    /// <summary>Where the camera stands (idle, opening, running, not found, refused, failed, ended).</summary>
    public CameraState CameraState => camera?.State ?? CameraState.Idle;

    /// <summary>Why the camera is not running, one English line; empty while it runs.</summary>
    public string CameraProblem => camera?.Problem ?? "";

    /// <summary>True while camera frames keep arriving.</summary>
    public bool FramesLive => running && camera is { State: CameraState.Running } && Engine.Time.RealtimeSinceStartup - lastFrameAt < StaleSeconds;

    /// <summary>The newest camera picture (null before the first frame).</summary>
    public Texture2D? Picture => picture;

    /// <inheritdoc/>
    public bool CameraPermissionGranted => camera?.State is not (CameraState.PermissionDenied or CameraState.Failed or CameraState.Ended);

    /// <inheritdoc/>
    public Vector3 CameraPosition => Vector3.Zero;

    /// <inheritdoc/>
    public Quaternion CameraRotation => Quaternion.Identity;

    /// <inheritdoc/>
    public bool Running
    {
        get => running;
        set
        {
            if (running == value)
            {
                return;
            }

            running = value;
            if (value && IsActiveAndEnabled)
            {
                StartCamera();
            }
            else if (!value)
            {
                StopCamera();
            }
        }
    }

    /// <inheritdoc/>
    public void Reset()
    {
        ClearTracked(report: true);
        if (running)
        {
            SetSessionState(ArSessionState.SessionInitializing);
        }
    }

    /// <summary>The camera-coordinates pose (x right, y down, z forward) of a marker as the engine's image pose.</summary>
    public static void ToEngine(in MarkerObservation marker, out Vector3 position, out Quaternion rotation)
    {
        // Flipping y turns the camera's right-handed frame into the engine's left-handed one; a rotation seen
        // through that mirror turns about the mirrored axis the other way. The image's own y then runs down the
        // print, as the engine's image frames do, with z out of the face.
        var p = marker.Position;
        var q = marker.Rotation;
        position = new Vector3(p.X, -p.Y, p.Z);
        rotation = Quaternion.Normalize(new Quaternion(-q.X, q.Y, -q.Z, q.W));
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (StartsWhenEnabled)
        {
            Running = true;
        }
        else if (running)
        {
            StartCamera();
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (StartsWhenEnabled)
        {
            Running = false;
        }
        else
        {
            StopCamera();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        StopCamera();
        picture?.Destroy();
        picture = null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!running || camera is null)
        {
            return;
        }

        var state = camera.State;
        if (state is CameraState.NotFound)
        {
            ClearTracked(report: true);
            SetSessionState(ArSessionState.Unsupported);
            return;
        }

        if (state is CameraState.PermissionDenied or CameraState.Failed or CameraState.Ended)
        {
            ClearTracked(report: true);
            SetSessionState(ArSessionState.SessionInitializing);
            return;
        }

        if (camera.TakeReport())
        {
            // Published before its report, the frame's picture is there to take now.
            if (camera.TakePicture())
            {
                ShowPicture(camera.Picture);
            }

            lastFrameAt = Engine.Time.RealtimeSinceStartup;
            SetSessionState(ArSessionState.SessionTracking);
            Apply(camera.Report);
        }
        else if (Engine.Time.RealtimeSinceStartup - lastFrameAt > StaleSeconds && SessionState == ArSessionState.SessionTracking)
        {
            ClearTracked(report: true);
            SetSessionState(ArSessionState.SessionInitializing);
        }

        FitView();
    }

    private void Apply(in TrackingReport report)
    {
        Tracked.BeginUpdate();
        Track(images[0], report.Count >= 1, report.Primary);
        Track(images[1], report.Count >= 2, report.Secondary);
        EndUpdate();
    }

    private void Track(ArTrackedImage image, bool seen, in MarkerObservation marker)
    {
        if (!seen || marker.State == ArTrackingState.None)
        {
            Tracked.Lost(image);
            return;
        }

        ToEngine(marker, out var position, out var rotation);
        image.Position = position;
        image.Rotation = rotation;
        image.TrackingState = marker.State;
        image.HasPhysicalSize = true;
        image.PhysicalSize = new Vector2((float)MarkerDesign.WidthMeters);
        Tracked.Seen(image);
    }

    private void ShowPicture(CameraPicture frame)
    {
        if (frame.Width == 0)
        {
            return;
        }

        if (picture is null || picture.Width != frame.Width || picture.Height != frame.Height)
        {
            picture?.Destroy();
            picture = new Texture2D(frame.Width, frame.Height, "Camera picture");
        }

        picture.SetPixels(frame.Pixels);
        picture.Apply();
    }

    // The view shows the picture cropped to its own shape; its vertical angle must be the one of the part shown.
    private void FitView()
    {
        if (ViewCamera is not { IsDestroyed: false } view || picture is null || camera?.Intrinsics is not { } k)
        {
            return;
        }

        view.BackgroundTexture = picture;
        var crop = Camera.BackgroundCrop(picture.Width, picture.Height, view.Aspect);
        var shownHeight = crop.Height * k.Height;
        var fov = (float)(2 * Math.Atan(shownHeight / 2 / k.Fy) * 180 / Math.PI);
        if (float.IsFinite(fov) && MathF.Abs(view.FieldOfView - fov) > 1e-3f)
        {
            view.FieldOfView = fov;
        }
    }

    private void StartCamera()
    {
        if (camera is not null || Source is null)
        {
            return;
        }

        // A camera just stopped may still hold the device for the rest of its read.
        retiring?.Stop(1000);
        retiring = null;

        camera = new CameraTracker(Source, Calibration, HorizontalFov) { Loop = Loop };
        camera.Start();
        lastFrameAt = Engine.Time.RealtimeSinceStartup;
        SetSessionState(ArSessionState.SessionInitializing);
    }

    private void StopCamera()
    {
        if (camera is not null)
        {
            // The camera thread ends after its current read; waiting longer would hold up the game's frame.
            var old = camera;
            camera = null;
            if (old.Stop(200))
            {
                old.Dispose();
            }
            else
            {
                retiring = old;
                ThreadPool.QueueUserWorkItem(_ => old.Dispose());
            }
        }

        if (ViewCamera is { IsDestroyed: false } view && ReferenceEquals(view.BackgroundTexture, picture))
        {
            view.BackgroundTexture = null;
        }

        ClearTracked(report: false);
        SetSessionState(ArSessionState.Ready);
    }
}
