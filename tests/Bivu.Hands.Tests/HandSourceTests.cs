/*
 * Runs hand sources end to end, from pointer input or a recorded file through the gate to the
 * final decisions. A source is stepped once per tick by Pump.Step, which adds to a decision list
 * that the test then checks. The recorded fixtures are tied to the synthesizer: they must replay
 * to the right decision and also match what it records now. The remaining tests pin down the
 * synthesizer's own rules for pacing, pose and staying inside the image.
 */
namespace Bivu.Hands.Tests;

public sealed class HandSourceTests
{
    [Theory]
    [InlineData("wave", "WAVE")]
    [InlineData("wave-one-reversal", null)]
    [InlineData("pet", "PET")]
    [InlineData("wave-over-companion-box", "WAVE")]  // pressed outside the box: a palm, not a stroke
    public void PointerGesturesBecomeTheExpectedDecision(string script, string? expected)
    {
        var synthesizer = new PointerHandSynthesizer();
        var gate = new HandGestureInputGate();
        var decisions = new List<HandInteractionDecision>();

        foreach (var input in PointerScripts.Named(script))
        {
            // Update has to come before the step, because the frame taken in this tick is built
            // from the latest pointer state.
            synthesizer.Update(input.X, input.Y, input.Held, input.Region);
            Pump.Step(synthesizer, gate, input.At, decisions);
        }

        AssertOnly(decisions, expected);
    }

    [Theory]
    [InlineData("wave.jsonl", "WAVE")]
    [InlineData("wave-one-reversal.jsonl", null)]
    [InlineData("pet.jsonl", "PET")]
    public void RecordedFixturesReplayToTheExpectedDecision(string file, string? expected)
    {
        Assert.True(HandFrameReplayer.TryOpen(Path.Combine(AppContext.BaseDirectory, "Fixtures", file), out var replayer, out var error), error);
        // Without this a damaged fixture could lose lines and still pass, above all in the row
        // that expects no decision.
        Assert.Empty(replayer.Skipped);
        var gate = new HandGestureInputGate();
        var decisions = new List<HandInteractionDecision>();

        // Replayed on a clock far from the recording's, at a 60 Hz tick.
        for (long now = 50_000; replayer.Running; now += PointerScripts.Tick)
        {
            Pump.Step(replayer, gate, now, decisions);
        }

        AssertOnly(decisions, expected);
    }

    [Theory]
    [InlineData("wave")]
    [InlineData("wave-one-reversal")]
    [InlineData("pet")]
    public void FixturesMatchWhatTheSynthesiserRecordsToday(string script)
    {
        var recorded = PointerScripts.Record(script);
        var target = Environment.GetEnvironmentVariable("BIVU_RECORD_HAND_FIXTURES");
        // With the variable set, the test writes the fixture and returns before comparing, so such
        // a run passes without checking anything.
        if (!string.IsNullOrEmpty(target))
        {
            // Re-recording after an intended change: BIVU_RECORD_HAND_FIXTURES=tests/Bivu.Hands.Tests/Fixtures dotnet test ...
            File.WriteAllText(Path.Combine(target, script + ".jsonl"), recorded);
            return;
        }

        // The comparison is exact text, and Record uses bare \n line endings, so a fixture checked
        // out with CRLF fails here.
        Assert.Equal(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", script + ".jsonl")), recorded);
    }

    [Fact]
    public void RecordingASourceWritesTheFramesItDelivers()
    {
        var lines = new StringWriter();
        var synthesizer = new PointerHandSynthesizer();
        // The recorder wraps the synthesizer: pointer updates go to the inner source, while frames
        // are pulled through the wrapper, which writes them as they pass.
        var recorder = new RecordingHandProvider(synthesizer, lines);
        var gate = new HandGestureInputGate();
        var decisions = new List<HandInteractionDecision>();

        foreach (var input in PointerScripts.Named("wave"))
        {
            synthesizer.Update(input.X, input.Y, input.Held, input.Region);
            Pump.Step(recorder, gate, input.At, decisions);
        }

        // StringWriter ends lines in the platform's way, so CRLF is reduced to \n before
        // comparing.
        Assert.Equal(PointerScripts.Record("wave"), lines.ToString().Replace("\r\n", "\n"));
        Assert.Single(decisions);
    }

    [Fact]
    public void SynthesiserShowsNoHandWhileTheKeyIsUp()
    {
        var synthesizer = new PointerHandSynthesizer();

        synthesizer.Update(0.5, 0.5, false, null);

        Assert.Equal(PointerHandPose.None, synthesizer.Pose);
        Assert.False(synthesizer.TryNextFrame(1000, "t", out _, out _));
    }

    [Fact]
    public void SynthesiserPacesFramesLikeACameraAndKeepsTheChosenPose()
    {
        var synthesizer = new PointerHandSynthesizer();
        synthesizer.Update(0.5, 0.45, true, PointerScripts.Companion);

        Assert.True(synthesizer.TryNextFrame(1000, "t", out var first, out var received));
        // 16 ms after the first frame is too soon and 33 ms is enough, so a 60 Hz caller gets a
        // frame on about every second tick.
        Assert.False(synthesizer.TryNextFrame(1016, "t", out _, out _));
        synthesizer.Update(0.9, 0.9, true, PointerScripts.Companion);  // leaving the box keeps the stroke pose
        Assert.True(synthesizer.TryNextFrame(1033, "t", out var second, out _));

        Assert.Equal(1000, received);
        Assert.Equal("t", first.CaptureContextToken);
        Assert.Same(PointerScripts.Companion, second.PetRegion);
        Assert.Equal(PointerHandPose.TwoFingerStroke, synthesizer.Pose);
    }

    /// <summary>
    /// Corners, points far outside the image and NaN must all still give a hand that the recognizer
    /// accepts.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(1.0, 1.0)]
    [InlineData(1.0, 0.0)]
    [InlineData(double.NaN, 0.5)]
    [InlineData(-3.0, 7.0)]
    public void SynthesisedHandStaysWholeInTheImage(double x, double y)
    {
        var synthesizer = new PointerHandSynthesizer();
        synthesizer.Update(x, y, true, null);
        Assert.True(synthesizer.TryNextFrame(1000, null, out var frame, out _));

        Assert.True(TemporalHandGestureRecognizer.Valid(frame));
        // Landmarks 5 and 17 span the palm. An unchanged width shows that the hand is moved inside
        // as a whole; clamping single points would squash it.
        Assert.Equal(PointerHandSynthesizer.DefaultPalmWidth, Distance(frame.Point(5), frame.Point(17)), 9);
    }

    /// <summary>
    /// Null means that the list is empty, so even a refused decision fails the test. Otherwise
    /// exactly one decision is expected, which also catches a gesture that fires twice.
    /// </summary>
    private static void AssertOnly(List<HandInteractionDecision> decisions, string? expected)
    {
        if (expected is null)
        {
            Assert.Empty(decisions);
            return;
        }

        var decision = Assert.Single(decisions);
        Assert.True(decision.Allowed, decision.ToString());
        Assert.Equal(expected, decision.ServerAction);
    }

    /// <summary>
    /// Plain Euclidean distance in normalized image units, with no correction for the aspect ratio.
    /// </summary>
    private static double Distance(NormalizedHandLandmark a, NormalizedHandLandmark b) =>
        Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
