using Bivu.Hands;

namespace Bivu.Fuzz;

// Recorded hand frames: a recording reads into frames and skipped lines; every frame read writes back to a line
// that reads as the same frame.
internal static class HandRecordingTarget
{
    public static void Run(ReadOnlySpan<byte> input)
    {
        var skipped = new List<SkippedRecordingLine>();
        var frames = HandFrameJsonLines.ReadAll(new StringReader(Check.Text(input)), skipped);
        foreach (var recorded in frames)
        {
            var line = HandFrameJsonLines.Format(recorded.Frame, recorded.ReceivedAtMilliseconds);
            Check.That(HandFrameJsonLines.TryParse(line, out var again, out _), "a written frame reads back");
            Check.That(HandFrameJsonLines.Format(again.Frame, again.ReceivedAtMilliseconds) == line, "a frame writes the same line twice");
        }
    }
}
