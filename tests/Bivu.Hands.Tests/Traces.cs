namespace Bivu.Hands.Tests;

/// <summary>One step of a trace: a frame received at a time, or an explicit reset.</summary>
internal readonly record struct Step(HandLandmarkFrame? Frame, long ReceivedAt, bool Reset = false)
{
    public static Step Of(TestHand hand, long lag = 0) => new(hand.Build(), hand.At + lag);
}

internal static class Traces
{
    public const long Interval = 33;

    /// <summary>
    /// A back-and-forth stroke: the tracked point starts at x (or y), moves by amplitude palm widths over
    /// strokeMs, turns, and so on for the given number of strokes, then holds still for holdMs.
    /// </summary>
    public static List<TestHand> Strokes(
        TestHand start, int strokes, double amplitude, long strokeMs = 200, long holdMs = 100, bool vertical = false,
        long interval = Interval, double drift = 0)
    {
        var hands = new List<TestHand>();
        var total = strokes * strokeMs;
        for (long t = 0; t <= total + holdMs; t += interval)
        {
            var along = Math.Min(t, total);
            var stroke = Math.Min(along / strokeMs, strokes - 1);
            var within = (along - (stroke * strokeMs)) / (double)strokeMs;
            var offset = (stroke % 2 == 0 ? within : 1 - within) * amplitude * start.Palm;
            // Drift moves the hand steadily across the stroke axis, by the given palm widths over the strokes.
            var across = drift * start.Palm * along / total;
            hands.Add(vertical
                ? start with { At = start.At + t, Y = start.Y + offset, X = start.X + across }
                : start with { At = start.At + t, X = start.X + offset, Y = start.Y + across });
        }

        return hands;
    }

    /// <summary>Feeds the steps and returns the samples with the index of the step that produced each.</summary>
    public static List<(int Index, HandInteractionSample Sample)> Run(TemporalHandGestureRecognizer recognizer, IEnumerable<Step> steps)
    {
        var confirmed = new List<(int, HandInteractionSample)>();
        var i = 0;
        foreach (var step in steps)
        {
            if (step.Reset)
            {
                recognizer.ResetTracking();
            }
            else if (recognizer.Observe(step.Frame, step.ReceivedAt) is { } sample)
            {
                confirmed.Add((i, sample));
            }

            i++;
        }

        return confirmed;
    }

    public static IEnumerable<Step> AsSteps(this IEnumerable<TestHand> hands) => hands.Select(h => Step.Of(h));
}
