namespace Bivu.Hands;

/// <summary>Passes another hand source through unchanged and writes every frame it delivers as a recording line.</summary>
public sealed class RecordingHandProvider : IHandLandmarkProvider
{
    private readonly IHandLandmarkProvider inner;
    private readonly TextWriter writer;

    /// <summary>Records what <paramref name="inner"/> delivers into <paramref name="writer"/> (the caller owns and closes it).</summary>
    public RecordingHandProvider(IHandLandmarkProvider inner, TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(writer);
        this.inner = inner;
        this.writer = writer;
    }

    /// <inheritdoc />
    public DeviceInteractionCapabilities Capabilities => inner.Capabilities;

    /// <inheritdoc />
    public bool Running => inner.Running;

    /// <inheritdoc />
    public HandInputSource Source => inner.Source;

    /// <inheritdoc />
    public int RotationDegrees => inner.RotationDegrees;

    /// <inheritdoc />
    public bool Mirrored => inner.Mirrored;

    /// <inheritdoc />
    public string? CoordinateSpaceRevision => inner.CoordinateSpaceRevision;

    /// <inheritdoc />
    public ProjectedPetRegion? PetRegion => inner.PetRegion;

    /// <inheritdoc />
    public bool TryNextFrame(
        long nowMilliseconds,
        string? captureContextToken,
        [NotNullWhen(true)] out HandLandmarkFrame? frame,
        out long receivedAtMilliseconds)
    {
        if (!inner.TryNextFrame(nowMilliseconds, captureContextToken, out frame, out receivedAtMilliseconds))
        {
            return false;
        }

        HandFrameJsonLines.Write(writer, frame, receivedAtMilliseconds);
        return true;
    }
}
