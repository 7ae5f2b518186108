namespace Bivu.Hands;

/// <summary>A source of 21-point hand frames and the device capabilities they are judged against.</summary>
/// <remarks>
/// Each frame the consumer reads the capture configuration below, asks the gate for a capture token
/// (the gate returns the same token while nothing changes), then reads frames stamped with that token
/// until <see cref="TryNextFrame"/> returns false. When <see cref="Running"/> turns false the consumer
/// tells the gate that hand input stopped. Both clocks are one monotonic millisecond time base.
/// </remarks>
public interface IHandLandmarkProvider
{
    /// <summary>What the device can do right now.</summary>
    DeviceInteractionCapabilities Capabilities { get; }

    /// <summary>Whether hand input is running at all.</summary>
    bool Running { get; }

    /// <summary>The source the next frames come from.</summary>
    HandInputSource Source { get; }

    /// <summary>Image rotation of the next frames, in degrees.</summary>
    int RotationDegrees { get; }

    /// <summary>Whether the next frames are mirrored.</summary>
    bool Mirrored { get; }

    /// <summary>Identity of the image coordinate set-up of the next frames.</summary>
    string? CoordinateSpaceRevision { get; }

    /// <summary>The pet region the next frames carry, or none.</summary>
    ProjectedPetRegion? PetRegion { get; }

    /// <summary>Returns the next frame due at <paramref name="nowMilliseconds"/>, stamped with the given capture token.</summary>
    bool TryNextFrame(
        long nowMilliseconds,
        string? captureContextToken,
        [NotNullWhen(true)] out HandLandmarkFrame? frame,
        out long receivedAtMilliseconds);
}
