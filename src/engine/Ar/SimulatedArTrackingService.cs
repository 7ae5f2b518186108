using System.Numerics;

namespace Bivu.Engine.Ar;

/// <summary>
/// An AR service without a camera: a virtual camera looks down at a printed marker lying on a table. Keys or tests
/// hide and move the marker, tilt it, change its tracking state, declare a wrong size, add a second copy and deny
/// the camera. While active and running it reports the tracked images once per frame, as a real tracker does.
/// </summary>
public sealed class SimulatedArTrackingService : ArTrackingServiceBase, IArTrackingService
{
    /// <summary>The printed marker's reference image name.</summary>
    public const string MarkerName = "BIVU_VESK_V1";

    /// <summary>The printed marker's side, metres.</summary>
    public const float MarkerSide = 0.12f;

    // The image frame's z axis is its normal: a marker lying flat has its z axis pointing up.
    private static readonly Quaternion Flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    private readonly ArTrackedImage marker = new(1, MarkerName);
    private readonly ArTrackedImage second = new(2, MarkerName);
    private bool running;
    private int startedFrame = -1;

    /// <inheritdoc/>
    public bool CameraPermissionGranted { get; set; } = true;

    /// <inheritdoc/>
    public Vector3 CameraPosition { get; set; } = new(0, 0.45f, -0.6f);

    /// <inheritdoc/>
    public Quaternion CameraRotation { get; set; } = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 37f * MathF.PI / 180);

    /// <summary>True when the device may run AR at all.</summary>
    public bool Supported { get; set; } = true;

    /// <summary>True while the marker lies in the camera's view.</summary>
    public bool MarkerVisible { get; set; } = true;

    /// <summary>The marker's centre on the table, metres.</summary>
    public Vector3 MarkerPosition { get; set; }

    /// <summary>How far the marker is tilted up from the table about the x axis, degrees.</summary>
    public float MarkerTilt { get; set; }

    /// <summary>How far the marker is turned on the table about the vertical axis, degrees.</summary>
    public float MarkerTurn { get; set; }

    /// <summary>The tracking state the service reports for every visible marker.</summary>
    public ArTrackingState MarkerTracking { get; set; } = ArTrackingState.Tracking;

    /// <summary>The physical size the reference image declares, metres; null declares none.</summary>
    public Vector2? DeclaredSize { get; set; } = new Vector2(MarkerSide, MarkerSide);

    /// <summary>True while a second printed copy lies beside the first.</summary>
    public bool SecondMarker { get; set; }

    /// <summary>When set, the session reports this state instead of its own (tests of odd platforms).</summary>
    public ArSessionState? ForcedSessionState { get; set; }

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
            if (!value)
            {
                ClearTracked(report: false);
                SetSessionState(Supported ? ArSessionState.Ready : ArSessionState.Unsupported);
            }
            else
            {
                startedFrame = GameObjectOrNull is null ? 0 : Engine.Time.FrameCount;
                SetSessionState(Supported ? ArSessionState.SessionInitializing : ArSessionState.Unsupported);
            }
        }
    }

    /// <inheritdoc/>
    public void Reset()
    {
        ClearTracked(report: true);
        if (running)
        {
            SetSessionState(Supported ? ArSessionState.SessionInitializing : ArSessionState.Unsupported);
        }
    }

    /// <summary>Brings the session and the tracked set up to date and reports the change; tests call it directly.</summary>
    public void Refresh()
    {
        if (!running)
        {
            return;
        }

        var state = ForcedSessionState ?? (!Supported ? ArSessionState.Unsupported : ArSessionState.SessionTracking);
        SetSessionState(state);

        Tracked.BeginUpdate();
        var see = state == ArSessionState.SessionTracking && CameraPermissionGranted && MarkerVisible;
        Track(marker, see, MarkerPosition);
        Track(second, see && SecondMarker, MarkerPosition + new Vector3(0.2f, 0, 0));
        EndUpdate();
    }

    /// <summary>The printed sheet's rotation for a tilt about x, then a turn about the vertical (rotations compose left first).</summary>
    public static Quaternion MarkerRotation(float tiltDegrees, float turnDegrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tiltDegrees * MathF.PI / 180)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180);

    /// <inheritdoc/>
    protected internal override void OnEnable() => Running = true;

    /// <inheritdoc/>
    protected internal override void OnDisable() => Running = false;

    /// <inheritdoc/>
    protected internal override void Update()
    {
        // The first frame of a session only initialises, as a real tracker needs a moment to find features.
        if (running && Engine.Time.FrameCount > startedFrame)
        {
            Refresh();
        }
    }

    private void Track(ArTrackedImage image, bool visible, Vector3 position)
    {
        if (!visible)
        {
            Tracked.Lost(image);
            return;
        }

        image.Position = position;
        // The image frame turns with the sheet: its z axis (the normal) is the sheet's up.
        image.Rotation = MarkerRotation(MarkerTilt, MarkerTurn) * Flat;
        image.TrackingState = MarkerTracking;
        image.HasPhysicalSize = DeclaredSize.HasValue;
        image.PhysicalSize = DeclaredSize ?? Vector2.Zero;
        Tracked.Seen(image);
    }
}
