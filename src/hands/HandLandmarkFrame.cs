namespace Bivu.Hands;

/// <summary>One camera frame's view of one hand: 21 landmarks plus the capture set-up they were taken in.</summary>
/// <remarks>
/// Landmarks follow the common 21-point model: 0 wrist, 1-4 thumb, 5-8 index (5 knuckle, 8 tip),
/// 9-12 middle, 13-16 ring, 17-20 little finger. Frames come from outside and are judged by the
/// recognizer; building one never fails.
/// </remarks>
public sealed class HandLandmarkFrame
{
    /// <summary>Number of landmarks in a complete hand.</summary>
    public const int LandmarkCount = 21;

    private readonly NormalizedHandLandmark[]? landmarks;

    /// <summary>Creates a frame; the landmarks are copied only when there are exactly 21 of them.</summary>
    public HandLandmarkFrame(
        long capturedAtMilliseconds,
        string? trackingId,
        string? coordinateSpaceRevision,
        string? captureContextToken,
        ObservedHandedness handedness,
        HandInputSource source,
        SpatialReferenceState spatialState,
        int rotationDegrees,
        bool mirrored,
        ProjectedPetRegion? petRegion,
        ReadOnlySpan<NormalizedHandLandmark> landmarks)
        : this(capturedAtMilliseconds, trackingId, coordinateSpaceRevision, captureContextToken, handedness, source,
            spatialState, rotationDegrees, mirrored, petRegion,
            landmarks.Length == LandmarkCount ? landmarks.ToArray() : null, landmarks.Length)
    {
    }

    private HandLandmarkFrame(
        long capturedAtMilliseconds,
        string? trackingId,
        string? coordinateSpaceRevision,
        string? captureContextToken,
        ObservedHandedness handedness,
        HandInputSource source,
        SpatialReferenceState spatialState,
        int rotationDegrees,
        bool mirrored,
        ProjectedPetRegion? petRegion,
        NormalizedHandLandmark[]? ownedLandmarks,
        int count)
    {
        CapturedAtMilliseconds = capturedAtMilliseconds;
        TrackingId = trackingId;
        CoordinateSpaceRevision = coordinateSpaceRevision;
        CaptureContextToken = captureContextToken;
        Handedness = handedness;
        Source = source;
        SpatialState = spatialState;
        RotationDegrees = rotationDegrees;
        Mirrored = mirrored;
        PetRegion = petRegion;
        landmarks = ownedLandmarks;
        Count = count;
    }

    /// <summary>Capture time on the provider's monotonic millisecond clock.</summary>
    public long CapturedAtMilliseconds { get; }

    /// <summary>The provider's identity of this hand track.</summary>
    public string? TrackingId { get; }

    /// <summary>Identity of the image coordinate set-up.</summary>
    public string? CoordinateSpaceRevision { get; }

    /// <summary>The capture context token the gate issued for this capture configuration.</summary>
    public string? CaptureContextToken { get; }

    /// <summary>Which hand this is.</summary>
    public ObservedHandedness Handedness { get; }

    /// <summary>Which camera or tracker produced the frame.</summary>
    public HandInputSource Source { get; }

    /// <summary>What the AR scene was anchored to.</summary>
    public SpatialReferenceState SpatialState { get; }

    /// <summary>Image rotation in degrees.</summary>
    public int RotationDegrees { get; }

    /// <summary>Whether the image is mirrored.</summary>
    public bool Mirrored { get; }

    /// <summary>The companion's projected screen box, or none when it is not known.</summary>
    public ProjectedPetRegion? PetRegion { get; }

    /// <summary>How many landmarks the provider delivered (only 21 are kept).</summary>
    public int Count { get; }

    /// <summary>Whether the frame holds a full set of landmarks.</summary>
    public bool HasLandmarks => landmarks is not null;

    /// <summary>One landmark of a complete frame.</summary>
    public NormalizedHandLandmark Point(int index)
    {
        if (landmarks is null || (uint)index >= LandmarkCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "The frame holds no landmark with this index.");
        }

        return landmarks[index];
    }

    /// <summary>Copies the held landmarks into a buffer of at least 21 and returns how many were written.</summary>
    public int CopyLandmarks(Span<NormalizedHandLandmark> destination)
    {
        if (landmarks is null)
        {
            return 0;
        }

        landmarks.CopyTo(destination);
        return LandmarkCount;
    }

    /// <summary>The same frame re-stamped with another capture token and capture time, sharing the landmarks.</summary>
    public HandLandmarkFrame Restamp(long capturedAtMilliseconds, string? captureContextToken) =>
        new(capturedAtMilliseconds, TrackingId, CoordinateSpaceRevision, captureContextToken, Handedness, Source,
            SpatialState, RotationDegrees, Mirrored, PetRegion, landmarks, Count);
}
