namespace Bivu.Hands.Tests;

/// <summary>Describes one test frame; Build places the tracked point (palm centre, or fingertip midpoint with a region) at X, Y.</summary>
internal sealed record TestHand
{
    public const string Coordinates = "cam-v1";

    // Offsets in palm widths from the palm centre (mean of wrist and four knuckles); y grows downward.
    private static readonly (double X, double Y)[] Open =
    [
        (0.00, 0.80),
        (-0.70, 0.50), (-0.85, 0.20), (-0.95, -0.05), (-1.00, -0.25),
        (-0.50, -0.20), (-0.50, -0.50), (-0.50, -0.80), (-0.50, -1.10),
        (-0.17, -0.20), (-0.17, -0.55), (-0.17, -0.90), (-0.17, -1.20),
        (0.17, -0.20), (0.17, -0.50), (0.17, -0.80), (0.17, -1.10),
        (0.50, -0.20), (0.50, -0.40), (0.50, -0.60), (0.50, -0.85),
    ];

    public long At { get; init; }

    public double X { get; init; } = 0.5;

    public double Y { get; init; } = 0.5;

    public double Palm { get; init; } = 0.1;

    public bool OpenPalm { get; init; } = true;

    public string? TrackingId { get; init; } = "hand-1";

    public string? CoordinateSpace { get; init; } = Coordinates;

    public string? Token { get; init; }

    public ObservedHandedness Handedness { get; init; } = ObservedHandedness.Right;

    public HandInputSource Source { get; init; } = HandInputSource.RearCamera;

    public SpatialReferenceState Spatial { get; init; } = SpatialReferenceState.MarkerTracking;

    public int Rotation { get; init; }

    public bool Mirrored { get; init; }

    public ProjectedPetRegion? Region { get; init; }

    public int Count { get; init; } = 21;

    /// <summary>One landmark forced to a value after placement (index, x, y), or none.</summary>
    public (int Index, double X, double Y)? Force { get; init; }

    public static ProjectedPetRegion Box(string revision = "box-1") => new(0.2, 0.2, 0.8, 0.8, revision);

    public HandLandmarkFrame Build()
    {
        var points = new NormalizedHandLandmark[Count];
        // With a region the fingertip midpoint (8 and 12) is the tracked point.
        var shiftX = Region is null ? 0 : -(Open[8].X + Open[12].X) / 2;
        var shiftY = Region is null ? 0 : -(Open[8].Y + Open[12].Y) / 2;
        for (var i = 0; i < Count; i++)
        {
            var (ox, oy) = Open[i % 21];
            if (!OpenPalm && i is 15 or 16 or 19 or 20)
            {
                oy = 0.1; // ring and little finger curled into the palm
            }

            points[i] = new NormalizedHandLandmark(X + ((ox + shiftX) * Palm), Y + ((oy + shiftY) * Palm));
        }

        if (Force is { } f)
        {
            points[f.Index] = new NormalizedHandLandmark(f.X, f.Y);
        }

        return new HandLandmarkFrame(At, TrackingId, CoordinateSpace, Token, Handedness, Source, Spatial, Rotation,
            Mirrored, Region, points);
    }
}
