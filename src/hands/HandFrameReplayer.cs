namespace Bivu.Hands;

/// <summary>Plays a recorded JSON-lines hand recording back as a hand source, on the live clock.</summary>
/// <remarks>
/// The first read fixes the offset between the recording's clock and the live one; each frame is due when
/// its shifted receive time is reached, and is delivered with its shifted capture time and the live capture
/// token. With <see cref="Loop"/> the recording starts again after its last frame, later in time.
/// </remarks>
public sealed class HandFrameReplayer : IHandLandmarkProvider
{
    private readonly List<RecordedHandFrame> frames;
    private int next;
    private long offset;
    private bool started;
    private long lastCapture = long.MinValue;
    private long lastReceived = long.MinValue;

    /// <summary>Creates a replayer over already read frames.</summary>
    public HandFrameReplayer(IEnumerable<RecordedHandFrame> frames, IEnumerable<SkippedRecordingLine>? skipped = null)
    {
        ArgumentNullException.ThrowIfNull(frames);
        this.frames = [.. frames];
        Skipped = skipped is null ? [] : [.. skipped];
    }

    /// <summary>The frames of the recording, in file order.</summary>
    public IReadOnlyList<RecordedHandFrame> Frames => frames;

    /// <summary>Lines of the recording that were skipped, with the reason.</summary>
    public IReadOnlyList<SkippedRecordingLine> Skipped { get; }

    /// <summary>Whether to start again after the last frame.</summary>
    public bool Loop { get; set; }

    /// <summary>
    /// With <see cref="Loop"/>, how long the hand rests between two plays (default 0). A rest longer than the
    /// recogniser's frame gap lets every play start as a new motion instead of a jump from the last frame to the first.
    /// </summary>
    public long LoopPauseMilliseconds { get; set; }

    /// <inheritdoc />
    public DeviceInteractionCapabilities Capabilities { get; set; } = DeviceInteractionCapabilities.All;

    /// <inheritdoc />
    public bool Running => next < frames.Count || (Loop && frames.Count > 0);

    /// <inheritdoc />
    public HandInputSource Source => Upcoming?.Source ?? HandInputSource.None;

    /// <inheritdoc />
    public int RotationDegrees => Upcoming?.RotationDegrees ?? 0;

    /// <inheritdoc />
    public bool Mirrored => Upcoming?.Mirrored ?? false;

    /// <inheritdoc />
    public string? CoordinateSpaceRevision => Upcoming?.CoordinateSpaceRevision;

    /// <inheritdoc />
    public ProjectedPetRegion? PetRegion => Upcoming?.PetRegion;

    private HandLandmarkFrame? Upcoming =>
        next < frames.Count ? frames[next].Frame : Loop && frames.Count > 0 ? frames[0].Frame : null;

    /// <summary>Reads a recording; unreadable lines are skipped and listed, never thrown.</summary>
    public static HandFrameReplayer Read(TextReader reader)
    {
        var skipped = new List<SkippedRecordingLine>();
        var frames = HandFrameJsonLines.ReadAll(reader, skipped);
        return new HandFrameReplayer(frames, skipped);
    }

    /// <summary>Opens a recording file; a file that cannot be read is a failure with its reason.</summary>
    public static bool TryOpen(string path, [NotNullWhen(true)] out HandFrameReplayer? replayer, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            using var reader = new StreamReader(path);
            replayer = Read(reader);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            replayer = null;
            error = e.Message;
            return false;
        }
    }

    /// <inheritdoc />
    public bool TryNextFrame(
        long nowMilliseconds,
        string? captureContextToken,
        [NotNullWhen(true)] out HandLandmarkFrame? frame,
        out long receivedAtMilliseconds)
    {
        frame = null;
        receivedAtMilliseconds = 0;
        if (next >= frames.Count)
        {
            if (!Loop || frames.Count == 0)
            {
                return false;
            }

            next = 0;
            started = false;
        }

        var recorded = frames[next];
        if (!started)
        {
            long start = lastReceived == long.MinValue ? nowMilliseconds : Math.Max(nowMilliseconds, SafeAdd(lastReceived, Math.Max(0, LoopPauseMilliseconds)));
            offset = SafeSubtract(start, recorded.ReceivedAtMilliseconds);
            // Keep capture times rising across a loop so the recording replays as new motion.
            var firstCapture = SafeAdd(recorded.Frame.CapturedAtMilliseconds, offset);
            if (lastCapture != long.MinValue && firstCapture <= lastCapture)
            {
                offset = SafeAdd(offset, SafeAdd(SafeSubtract(lastCapture, firstCapture), 1));
            }

            started = true;
        }

        var received = SafeAdd(recorded.ReceivedAtMilliseconds, offset);
        if (received > nowMilliseconds)
        {
            return false;
        }

        next++;
        var captured = SafeAdd(recorded.Frame.CapturedAtMilliseconds, offset);
        lastCapture = Math.Max(lastCapture, captured);
        lastReceived = received;
        frame = recorded.Frame.Restamp(captured, captureContextToken);
        receivedAtMilliseconds = received;
        return true;
    }

    // Recorded times are untrusted; saturate instead of wrapping so a hostile time stays hostile, not random.
    private static long SafeAdd(long a, long b)
    {
        var sum = unchecked(a + b);
        return ((a ^ sum) & (b ^ sum)) < 0 ? (a < 0 ? long.MinValue : long.MaxValue) : sum;
    }

    private static long SafeSubtract(long a, long b)
    {
        var difference = unchecked(a - b);
        return ((a ^ b) & (a ^ difference)) < 0 ? (a < 0 ? long.MinValue : long.MaxValue) : difference;
    }
}
