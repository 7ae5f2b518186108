namespace Bivu.Hands.Tests;

/// <summary>Scripted pointer gestures on a 60 Hz desktop tick, used to record the fixtures and to test the synthesiser.</summary>
internal static class PointerScripts
{
    public const long Tick = 16;

    public static readonly ProjectedPetRegion Companion = new(0.35, 0.3, 0.65, 0.6, "companion-1");

    /// <summary>One input of the desktop frame at time t.</summary>
    public readonly record struct Input(long At, double X, double Y, bool Held, ProjectedPetRegion? Region);

    public static IEnumerable<Input> Named(string name) => name switch
    {
        "wave" => Sweep(0.3, 0.5, dx: 0.15, dy: 0, strokes: 3, strokeMs: 220, region: null),
        "wave-one-reversal" => Sweep(0.3, 0.5, dx: 0.15, dy: 0, strokes: 2, strokeMs: 220, region: null),
        "pet" => Sweep(0.45, 0.45, dx: 0.1, dy: 0.01, strokes: 2, strokeMs: 260, region: Companion),
        "wave-over-companion-box" => Sweep(0.1, 0.8, dx: 0.15, dy: 0, strokes: 3, strokeMs: 220, region: Companion),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "unknown script"),
    };

    /// <summary>Key down at (x, y), back-and-forth strokes of (dx, dy), a short still hold, key up.</summary>
    public static IEnumerable<Input> Sweep(double x, double y, double dx, double dy, int strokes, long strokeMs, ProjectedPetRegion? region)
    {
        var total = strokes * strokeMs;
        for (long t = 0; t <= total + 80; t += Tick)
        {
            var along = Math.Min(t, total);
            var stroke = Math.Min(along / strokeMs, strokes - 1);
            var within = (along - (stroke * strokeMs)) / (double)strokeMs;
            var f = stroke % 2 == 0 ? within : 1 - within;
            yield return new Input(1000 + t, x + (f * dx), y + (f * dy), true, region);
        }

        yield return new Input(1000 + total + 96, x, y, false, region);
    }

    /// <summary>Runs a script through a synthesiser and returns the recording it makes.</summary>
    public static string Record(string name)
    {
        var synthesizer = new PointerHandSynthesizer();
        var lines = new StringWriter { NewLine = "\n" };
        foreach (var input in Named(name))
        {
            synthesizer.Update(input.X, input.Y, input.Held, input.Region);
            while (synthesizer.TryNextFrame(input.At, null, out var frame, out var received))
            {
                HandFrameJsonLines.Write(lines, frame, received);
            }
        }

        return lines.ToString();
    }
}
