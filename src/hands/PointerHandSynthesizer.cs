namespace Bivu.Hands;

/// <summary>Builds 21-point hand frames from a pointer and a held key, so the desktop can wave and pet without a camera.</summary>
/// <remarks>
/// While the key is held a hand follows the pointer. Pressed over the companion's screen box it is a
/// two-finger stroke whose fingertips follow the pointer and whose frames carry the box (pet); pressed
/// anywhere else it is an open palm whose centre follows the pointer (wave). The shape is chosen at the
/// press and kept until release. Frames come at most every <see cref="FrameIntervalMs"/>, like a camera.
/// </remarks>
public sealed class PointerHandSynthesizer : IHandLandmarkProvider
{
    /// <summary>Palm width (index to little knuckle) in normalised image units.</summary>
    public const double DefaultPalmWidth = 0.12;

    /// <summary>Coordinate set-up name of pointer-built frames.</summary>
    public const string PointerCoordinateSpace = "desktop-pointer-v1";

    /// <summary>Shortest time between two frames, as from a 30 fps camera.</summary>
    public const long FrameIntervalMs = 33;

    // Landmark offsets in palm widths from the knuckle line's centre; y grows downward, fingers point up.
    private static readonly (double X, double Y)[] OpenPalmShape =
    [
        (0.00, 1.00),
        (0.35, 0.80), (0.60, 0.55), (0.80, 0.35), (0.95, 0.15),
        (0.50, 0.00), (0.50, -0.30), (0.50, -0.60), (0.50, -0.90),
        (0.17, 0.00), (0.17, -0.33), (0.17, -0.66), (0.17, -1.00),
        (-0.17, 0.00), (-0.17, -0.30), (-0.17, -0.60), (-0.17, -0.90),
        (-0.50, 0.00), (-0.50, -0.23), (-0.50, -0.46), (-0.50, -0.70),
    ];

    private static readonly (double X, double Y)[] TwoFingerShape =
    [
        (0.00, 1.00),
        (0.30, 0.80), (0.35, 0.60), (0.25, 0.45), (0.10, 0.40),
        (0.50, 0.00), (0.50, -0.30), (0.50, -0.60), (0.50, -0.90),
        (0.17, 0.00), (0.17, -0.33), (0.17, -0.66), (0.17, -1.00),
        (-0.17, 0.00), (-0.17, 0.15), (-0.17, 0.30), (-0.12, 0.35),
        (-0.50, 0.00), (-0.50, 0.15), (-0.50, 0.30), (-0.40, 0.35),
    ];

    // The pointer is the palm centre (mean of wrist and knuckles) for a wave,
    // and the midpoint of the index and middle fingertips for a pet.
    private static readonly (double X, double Y) PalmCentre = (0.0, 0.2);
    private static readonly (double X, double Y) FingertipMidpoint = (0.335, -0.95);

    private readonly NormalizedHandLandmark[] buffer = new NormalizedHandLandmark[HandLandmarkFrame.LandmarkCount];
    private readonly double palmWidth;
    private double pointerX = 0.5;
    private double pointerY = 0.5;
    private ProjectedPetRegion? region;
    private bool keyWasHeld;
    private int holds;
    private string trackingId = "pointer-hand-0";
    private long lastFrameAt = -1;

    /// <summary>Creates a synthesiser that reports frames from the given camera source.</summary>
    public PointerHandSynthesizer(HandInputSource source = HandInputSource.RearCamera, double palmWidth = DefaultPalmWidth)
    {
        if (!(palmWidth >= TemporalHandGestureRecognizer.MinPalmWidth && palmWidth <= 0.25))
        {
            throw new ArgumentOutOfRangeException(nameof(palmWidth), "The palm must be between 0.02 and 0.25 image widths.");
        }

        Source = source;
        this.palmWidth = palmWidth;
    }

    /// <inheritdoc />
    public DeviceInteractionCapabilities Capabilities { get; set; } = DeviceInteractionCapabilities.All;

    /// <inheritdoc />
    public bool Running { get; set; } = true;

    /// <inheritdoc />
    public HandInputSource Source { get; }

    /// <inheritdoc />
    public int RotationDegrees => 0;

    /// <inheritdoc />
    public bool Mirrored => false;

    /// <inheritdoc />
    public string CoordinateSpaceRevision => PointerCoordinateSpace;

    /// <inheritdoc />
    public ProjectedPetRegion? PetRegion => Pose == PointerHandPose.TwoFingerStroke ? region : null;

    /// <summary>The hand shape currently shown.</summary>
    public PointerHandPose Pose { get; private set; }

    /// <summary>Takes this frame's input: pointer position (normalised, y down), whether the hand key is held, and the companion's screen box.</summary>
    public void Update(double pointerX, double pointerY, bool handKeyHeld, ProjectedPetRegion? petRegion)
    {
        // A pointer outside the window (or garbage) keeps the last good position.
        if (double.IsFinite(pointerX) && double.IsFinite(pointerY))
        {
            this.pointerX = Math.Clamp(pointerX, 0, 1);
            this.pointerY = Math.Clamp(pointerY, 0, 1);
        }

        region = petRegion;
        if (handKeyHeld && !keyWasHeld)
        {
            holds++;
            trackingId = "pointer-hand-" + holds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Pose = petRegion is not null && petRegion.Contains(this.pointerX, this.pointerY)
                ? PointerHandPose.TwoFingerStroke
                : PointerHandPose.OpenPalm;
        }
        else if (!handKeyHeld)
        {
            Pose = PointerHandPose.None;
        }

        keyWasHeld = handKeyHeld;
    }

    /// <inheritdoc />
    public bool TryNextFrame(
        long nowMilliseconds,
        string? captureContextToken,
        [NotNullWhen(true)] out HandLandmarkFrame? frame,
        out long receivedAtMilliseconds)
    {
        frame = null;
        receivedAtMilliseconds = nowMilliseconds;
        if (!Running || Pose == PointerHandPose.None || nowMilliseconds < 0
            || (lastFrameAt >= 0 && nowMilliseconds - lastFrameAt < FrameIntervalMs))
        {
            return false;
        }

        var pet = Pose == PointerHandPose.TwoFingerStroke;
        var shape = pet ? TwoFingerShape : OpenPalmShape;
        var anchor = pet ? FingertipMidpoint : PalmCentre;
        var originX = pointerX - (anchor.X * palmWidth);
        var originY = pointerY - (anchor.Y * palmWidth);

        // Keep the whole hand inside the image, as a camera would only report a hand it sees whole.
        originX = Math.Clamp(originX, 0.5 * palmWidth, 1 - (0.95 * palmWidth));
        originY = Math.Clamp(originY, 1.0 * palmWidth, 1 - (1.0 * palmWidth));
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = new NormalizedHandLandmark(originX + (shape[i].X * palmWidth), originY + (shape[i].Y * palmWidth));
        }

        lastFrameAt = nowMilliseconds;
        frame = new HandLandmarkFrame(
            nowMilliseconds, trackingId, PointerCoordinateSpace, captureContextToken, ObservedHandedness.Right, Source,
            SpatialReferenceState.MarkerTracking, RotationDegrees, Mirrored, PetRegion, buffer);
        return true;
    }
}
