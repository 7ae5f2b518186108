/*
 * Checks how TemporalHandGestureRecognizer turns timed hand frames into WAVE and PET samples, and
 * when it drops the points gathered so far. Each test builds its own recognizer, because tracks,
 * cooldown and last reset reason carry over from one Observe call to the next. Synthetic hands
 * come from Traces.Strokes or from copies of a TestHand, and Traces.Run feeds them in order and
 * pairs each sample with the index of its step. The tests then read the point counts and
 * LastResetReason, which tell a gesture that merely failed to confirm from a reset. Times are
 * explicit milliseconds rather than clock readings, so limits can be hit exactly.
 */
namespace Bivu.Hands.Tests;

public sealed class TemporalHandGestureRecognizerTests
{
    /// <summary>
    /// Base hand for the wave tests: open, without a region, and 0.1 wide by default. Distances in
    /// the tests are in palm widths, so an amplitude of 0.9 moves X from 0.3 to 0.39. It is a
    /// record, so each `with` makes a copy and the shared instance stays unchanged.
    /// </summary>
    private static readonly TestHand Palm = new() { X = 0.3, Y = 0.5 };

    [Fact]
    public void WaveWithTwoReversalsConfirmsOnceTheWindowSpans600Ms()
    {
        var recognizer = new TemporalHandGestureRecognizer();
        // Frames fall every 33 ms and the strokes end at 600 ms, so a hold of 27 ms makes 627 the
        // last frame. With a longer hold, later frames would follow the confirmation and could add
        // points before the count below is read.
        var hands = Traces.Strokes(Palm, strokes: 3, amplitude: 0.9, holdMs: 27);

        var confirmed = Traces.Run(recognizer, hands.AsSteps());

        // Two reversals are seen at 594 ms, but the points span 600 ms only at the next frame (627 ms).
        var (index, sample) = Assert.Single(confirmed);
        // The third stroke turns near 396 ms at 0.018 palm widths. At 561 ms it has covered about
        // 0.71, still under 0.8, and at 594 ms about 0.86, which completes the second reversal.
        Assert.Equal(627, hands[index].At);
        Assert.Equal("WAVE", sample.Action);
        Assert.Equal(HandObservationState.ConfirmedGesture, sample.HandState);
        Assert.Equal(PetContactMode.None, sample.PetContact);
        Assert.Equal(HandInputSource.RearCamera, sample.Source);
        // Confirming uses up the track, so the same motion cannot confirm again on the next frame.
        Assert.Equal(0, recognizer.WavePointCount);
    }

    /// <summary>
    /// Each row departs from a valid wave in one respect, and the drift and stroke time rows sit on
    /// both sides of a limit. With a palm of 0.1, a drift of 0.7 moves the hand 0.07 across the
    /// axis and 0.8 moves it 0.08, against a limit of 0.075.
    /// </summary>
    [Theory]
    [InlineData(2, 0.9, false, 200, 0.0, false)]   // one reversal is not a wave
    [InlineData(3, 0.7, false, 200, 0.0, false)]   // strokes shorter than 0.8 palm widths
    [InlineData(3, 0.9, true, 200, 0.0, false)]    // vertical sweeps: the wave axis is horizontal only
    [InlineData(3, 0.9, false, 200, 0.7, true)]    // vertical drift within 0.75 palm widths
    [InlineData(3, 0.9, false, 200, 0.8, false)]   // too much vertical drift
    [InlineData(3, 0.9, false, 1000, 0.0, false)]  // so slow the first stroke has left the 2.4 s window
    [InlineData(3, 0.9, false, 700, 0.0, true)]    // slow, but within the window
    public void WaveNeedsReversalsStrokeLengthLittleDriftAndTheWindow(
        int strokes, double amplitude, bool vertical, long strokeMs, double drift, bool confirms)
    {
        var recognizer = new TemporalHandGestureRecognizer();
        // The still second after the strokes leaves room for a late confirmation, so a count of
        // zero means the wave was refused and not that the trace ended too early. It also shows
        // that a confirmed wave is not reported twice.
        var hands = Traces.Strokes(Palm, strokes, amplitude, strokeMs, holdMs: 1000, vertical: vertical, drift: drift);

        var confirmed = Traces.Run(recognizer, hands.AsSteps());

        Assert.Equal(confirms ? 1 : 0, confirmed.Count);
        // Failing to be a wave is not a reset: the points just do not add up to a gesture. Even
        // the fastest strokes here take 200 ms, so the speed rule stays out of the way.
        Assert.Equal(HandGestureResetReason.None, recognizer.LastResetReason);
    }

    /// <summary>
    /// OpenPalm = false curls the ring and little fingers while the motion stays that of a valid
    /// wave. The zero count shows that closed-hand frames are not stored at all, rather than being
    /// rejected when the gesture is judged.
    /// </summary>
    [Fact]
    public void ClosedHandDoesNotWave()
    {
        var recognizer = new TemporalHandGestureRecognizer();

        var confirmed = Traces.Run(recognizer, Traces.Strokes(Palm with { OpenPalm = false }, 3, 0.9).AsSteps());

        Assert.Empty(confirmed);
        Assert.Equal(0, recognizer.WavePointCount);
    }

    /// <summary>
    /// A pet needs less than a wave: one reversal, strokes of 0.6 palm widths and no open palm. The
    /// box spans 0.2 to 0.8 on both axes, so a start at 0.9 lies outside it for the whole trace and
    /// the pet track stays empty.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.5, true, false)]     // stroke inside the companion box
    [InlineData(0.5, 0.5, true, true)]      // vertical stroke: the axis follows the larger range
    [InlineData(0.9, 0.5, false, false)]    // fingertips right of the box
    public void PetStrokeCountsOnlyInsideTheRegion(double x, double y, bool expected, bool vertical)
    {
        var recognizer = new TemporalHandGestureRecognizer();
        // With a region set, TestHand places the midpoint of the two fingertips at X, Y instead of
        // the palm centre, so these coordinates can be compared directly with the box edges.
        var start = new TestHand { X = x, Y = y, Region = TestHand.Box(), OpenPalm = false };

        var confirmed = Traces.Run(recognizer, Traces.Strokes(start, strokes: 2, amplitude: 0.6, strokeMs: 250, vertical: vertical).AsSteps());

        if (expected)
        {
            var (_, sample) = Assert.Single(confirmed);
            Assert.Equal("PET", sample.Action);
            Assert.Equal(PetContactMode.ProjectedOverlap, sample.PetContact);
        }
        else
        {
            Assert.Empty(confirmed);
            Assert.Equal(0, recognizer.PetPointCount);
        }
    }

    /// <summary>
    /// Leaving the box is ordinary movement, so it empties the pet track without giving a reset
    /// reason. The step from 0.75 to 0.81 is small but crosses the right edge at 0.8.
    /// </summary>
    [Fact]
    public void FingertipsLeavingTheRegionEmptyThePetTrack()
    {
        var recognizer = new TemporalHandGestureRecognizer();
        var inside = new TestHand { X = 0.75, Y = 0.5, Region = TestHand.Box(), OpenPalm = false };
        Traces.Run(recognizer, [Step.Of(inside with { At = 0 }), Step.Of(inside with { At = 33 })]);
        Assert.Equal(2, recognizer.PetPointCount);

        Assert.Null(recognizer.Observe((inside with { At = 66, X = 0.81 }).Build(), 66));

        Assert.Equal(0, recognizer.PetPointCount);
        Assert.Equal(HandGestureResetReason.None, recognizer.LastResetReason);
    }

    [Fact]
    public void FramesWithARegionNeverFeedTheWaveTrack()
    {
        var recognizer = new TemporalHandGestureRecognizer();
        // An open palm waving with a region present is a stroke for the pet track only.
        var hands = Traces.Strokes(Palm, 2, 0.9);
        Traces.Run(recognizer, hands.AsSteps());
        // Guards the test itself: the strokes have no region and must have filled the wave track,
        // or the zero below would prove nothing.
        Assert.True(recognizer.WavePointCount > 0);

        var next = hands[^1].At + Traces.Interval;
        // The region appears only on this frame, which counts as changed input and clears the wave
        // points. Its box starts at 0.9, far from the fingertips at 0.3, so the frame gives the
        // pet track no point either.
        recognizer.Observe((Palm with { At = next, X = 0.3, Region = new ProjectedPetRegion(0.9, 0.9, 1, 1, "far") }).Build(), next);

        Assert.Equal(0, recognizer.WavePointCount);
        Assert.Equal(0, recognizer.PetPointCount);
    }

    /// <summary>
    /// The cooldown runs from the last confirmed wave, not from a dropped one. The second wave
    /// completes 1900 ms after the first and is dropped. The third completes at 3627, only 1100 ms
    /// after the dropped one but 3000 ms after the first, so it confirms.
    /// </summary>
    [Fact]
    public void SecondWaveWithinTwoSecondsIsDroppedAndItsPointsDiscarded()
    {
        var recognizer = new TemporalHandGestureRecognizer();
        // First wave confirms at 627; the second starts after a gap so it is fresh motion, and completes at 2527.
        var first = Traces.Strokes(Palm, 3, 0.9, holdMs: 27);
        var second = Traces.Strokes(Palm with { At = 1900 }, 3, 0.9, holdMs: 27);
        var third = Traces.Strokes(Palm with { At = 3000 }, 3, 0.9, holdMs: 27);

        Assert.Single(Traces.Run(recognizer, first.AsSteps()));
        Assert.Empty(Traces.Run(recognizer, second.AsSteps()));
        // If the dropped wave kept its points, it could still confirm from old motion once the
        // cooldown had run out.
        Assert.Equal(0, recognizer.WavePointCount);
        Assert.Equal(HandGestureResetReason.None, recognizer.LastResetReason);
        var (index, _) = Assert.Single(Traces.Run(recognizer, third.AsSteps()));
        Assert.Equal(3627, third[index].At);
    }

    /// <summary>
    /// The second wave completes at capture time 2527 and is received at 2627, exactly 2000 ms
    /// after the first at 627, so the limit itself is allowed. The lag of 100 ms stays below the
    /// 250 ms at which frames turn stale.
    /// </summary>
    [Fact]
    public void CooldownCountsReceiveTimeNotCaptureTime()
    {
        var recognizer = new TemporalHandGestureRecognizer();
        Assert.Single(Traces.Run(recognizer, Traces.Strokes(Palm, 3, 0.9, holdMs: 27).AsSteps()));

        // Captured 1900 ms after the first confirmation but received 2000 ms after it: allowed.
        var late = Traces.Strokes(Palm with { At = 1900 }, 3, 0.9, holdMs: 27).Select(h => Step.Of(h, lag: 100));

        Assert.Single(Traces.Run(recognizer, late));
    }

    /// <summary>
    /// Pairs a trace name with the reason its last step must leave behind. The names are keys into
    /// the switch in ResetTrace, which throws on an unknown one, so both places must change
    /// together. Rows expecting None are mostly the accepted side of a limit, such as 250 against
    /// 251 ms late, and keep that limit from being tightened unnoticed.
    /// </summary>
    public static TheoryData<string, HandGestureResetReason> ResetRows() => new()
    {
        { "explicit reset", HandGestureResetReason.ExplicitReset },
        { "no frame", HandGestureResetReason.InvalidTime },
        { "same capture time", HandGestureResetReason.InvalidTime },
        { "received before captured", HandGestureResetReason.InvalidTime },
        { "receive clock backwards", HandGestureResetReason.InvalidTime },
        { "negative capture time", HandGestureResetReason.InvalidTime },
        { "received 251 ms late", HandGestureResetReason.StaleFrame },
        { "received 250 ms late", HandGestureResetReason.None },
        { "no landmarks", HandGestureResetReason.TrackingLost },
        { "spatial reference lost", HandGestureResetReason.TrackingLost },
        { "20 landmarks", HandGestureResetReason.InvalidFrame },
        { "22 landmarks", HandGestureResetReason.InvalidFrame },
        { "NaN landmark", HandGestureResetReason.InvalidFrame },
        { "infinite landmark", HandGestureResetReason.InvalidFrame },
        { "landmark at 1.0000001", HandGestureResetReason.InvalidFrame },
        { "landmarks at exactly 0 and 1", HandGestureResetReason.None },
        { "unknown handedness", HandGestureResetReason.InvalidFrame },
        { "undefined handedness", HandGestureResetReason.InvalidFrame },
        { "native hand tracking source", HandGestureResetReason.InvalidFrame },
        { "spatial state changes", HandGestureResetReason.InputChanged },
        { "rotation 45", HandGestureResetReason.InvalidFrame },
        { "blank tracking id", HandGestureResetReason.InvalidFrame },
        { "65-character coordinate space", HandGestureResetReason.InvalidFrame },
        { "region with left equal to right", HandGestureResetReason.InvalidFrame },
        { "region with NaN edge", HandGestureResetReason.InvalidFrame },
        { "region revision of 65 characters", HandGestureResetReason.InvalidFrame },
        { "region revision of 64 characters", HandGestureResetReason.None },
        { "palm narrower than 0.02", HandGestureResetReason.InvalidFrame },
        { "capture gap of 301 ms", HandGestureResetReason.FrameGap },
        { "capture gap of 300 ms", HandGestureResetReason.None },
        { "tracking id changes", HandGestureResetReason.InputChanged },
        { "mirroring changes", HandGestureResetReason.InputChanged },
        { "region revision changes", HandGestureResetReason.InputChanged },
        { "region appears", HandGestureResetReason.InputChanged },
        { "palm grows 1.6 times", HandGestureResetReason.PalmScaleChanged },
        { "first stroke in 119 ms", HandGestureResetReason.MotionTooFast },
        { "first stroke in 120 ms", HandGestureResetReason.None },
        { "reversal in 100 ms", HandGestureResetReason.MotionTooFast },
        { "reversal in 120 ms", HandGestureResetReason.None },
    };

    [Theory]
    [MemberData(nameof(ResetRows))]
    public void EachRuleResetsWithItsReason(string trace, HandGestureResetReason expected)
    {
        var recognizer = new TemporalHandGestureRecognizer();
        var steps = ResetTrace(trace);

        var confirmed = Traces.Run(recognizer, steps);

        Assert.Empty(confirmed);
        Assert.Equal(expected, recognizer.LastResetReason);
        // A changed input or a gap clears the old tracking and the frame itself starts the new one.
        var kept = expected is HandGestureResetReason.InputChanged or HandGestureResetReason.FrameGap ? 1 : 0;
        if (expected != HandGestureResetReason.None)
        {
            // The tracks are summed because the surviving frame may land in either: a changed
            // tracking id leaves a wave point, while a region that appears around the hand leaves
            // a pet point. Rows expecting None are skipped, as they keep their earlier points.
            Assert.Equal(kept, recognizer.WavePointCount + recognizer.PetPointCount);
        }
    }

    /// <summary>
    /// The palm does not move, so whether a point is stored depends only on the time since the last
    /// stored point, with 20 ms as the smallest accepted spacing.
    /// </summary>
    [Theory]
    [InlineData(33, 5)]
    [InlineData(20, 5)]   // exactly the sampling interval is stored
    [InlineData(19, 3)]   // 0, 38, 76: each skipped frame still leaves the next one 38 ms after the last point
    [InlineData(10, 3)]   // 0, 20, 40: a fast camera is thinned
    public void PointsCloserThanTheSamplingIntervalAreNotStored(long interval, int stored)
    {
        var recognizer = new TemporalHandGestureRecognizer();
        var hands = Enumerable.Range(0, 5).Select(i => Palm with { At = 1000 + (i * interval) });

        Traces.Run(recognizer, hands.AsSteps());

        Assert.Equal(stored, recognizer.WavePointCount);
    }

    /// <summary>
    /// The strokes end at 297 ms, so the frame at 1000 comes 703 ms later, beyond the 300 ms limit.
    /// The count of one is that frame itself, so the first frame after a pause is not lost.
    /// </summary>
    [Fact]
    public void FrameAfterAGapStartsTheNewTracking()
    {
        var recognizer = new TemporalHandGestureRecognizer();
        Traces.Run(recognizer, Traces.Strokes(Palm, 1, 0.5).AsSteps());

        recognizer.Observe((Palm with { At = 1000 }).Build(), 1000);

        Assert.Equal(HandGestureResetReason.FrameGap, recognizer.LastResetReason);
        Assert.Equal(1, recognizer.WavePointCount);
    }

    /// <summary>
    /// Builds the steps for one row of ResetRows. The lead must pass without a reset and the last
    /// step should break only the rule under test, which is why some names adjust the lead further
    /// down.
    /// </summary>
    private static List<Step> ResetTrace(string name)
    {
        // Three ordinary frames of a still palm, then the frame under test.
        var lead = new List<Step> { Step.Of(Palm with { At = 1000 }), Step.Of(Palm with { At = 1033 }), Step.Of(Palm with { At = 1066 }) };
        // Comes 34 ms after the last lead frame with nothing else changed, so an arm below that
        // alters one property tests that property alone. Several arms also pin the order of the
        // checks: a palm of 0.019 is a large change of scale too, yet the row expects
        // InvalidFrame.
        var next = Palm with { At = 1100 };
        // Forced landmarks use indices 3 and 4, which are not among the wrist and knuckles that
        // define the palm centre, so the tracked point stays put. The first-stroke arms move 0.81
        // palm widths, just past 0.8, and their time counts from the first point at 1000, not from
        // the last still frame at 1066.
        Step last = name switch
        {
            "explicit reset" => new Step(null, 0, Reset: true),
            "no frame" => new Step(null, 1100),
            "same capture time" => Step.Of(next with { At = 1066 }, lag: 10),
            "received before captured" => new Step(next.Build(), 1099),
            "receive clock backwards" => new Step(next.Build(), 1150),
            "negative capture time" => new Step((next with { At = -5 }).Build(), 1100),
            "received 251 ms late" => Step.Of(next, lag: 251),
            "received 250 ms late" => Step.Of(next, lag: 250),
            "no landmarks" => Step.Of(next with { Count = 0 }),
            "spatial reference lost" => Step.Of(next with { Spatial = SpatialReferenceState.Lost }),
            "20 landmarks" => Step.Of(next with { Count = 20 }),
            "22 landmarks" => Step.Of(next with { Count = 22 }),
            "NaN landmark" => Step.Of(next with { Force = (3, double.NaN, 0.5) }),
            "infinite landmark" => Step.Of(next with { Force = (3, 0.5, double.PositiveInfinity) }),
            "landmark at 1.0000001" => Step.Of(next with { Force = (4, 0.5, 1.0000001) }),
            "landmarks at exactly 0 and 1" => Step.Of(next with { Force = (4, 0.0, 1.0) }),
            "unknown handedness" => Step.Of(next with { Handedness = ObservedHandedness.Unknown }),
            "undefined handedness" => Step.Of(next with { Handedness = (ObservedHandedness)3 }),
            "native hand tracking source" => Step.Of(next with { Source = HandInputSource.NativeHandTracking }),
            "spatial state changes" => Step.Of(next with { Spatial = SpatialReferenceState.WorldAnchorTracking }),
            "rotation 45" => Step.Of(next with { Rotation = 45 }),
            "blank tracking id" => Step.Of(next with { TrackingId = "  " }),
            "65-character coordinate space" => Step.Of(next with { CoordinateSpace = new string('c', 65) }),
            "region with left equal to right" => Step.Of(next with { Region = new ProjectedPetRegion(0.4, 0.2, 0.4, 0.8, "r") }),
            "region with NaN edge" => Step.Of(next with { Region = new ProjectedPetRegion(0.2, double.NaN, 0.8, 0.8, "r") }),
            "region revision of 65 characters" => Step.Of(next with { Region = TestHand.Box(new string('r', 65)) }),
            "region revision of 64 characters" => Step.Of(next with { Region = TestHand.Box(new string('r', 64)) }),
            "palm narrower than 0.02" => Step.Of(next with { Palm = 0.019 }),
            "capture gap of 301 ms" => Step.Of(next with { At = 1066 + 301 }),
            "capture gap of 300 ms" => Step.Of(next with { At = 1066 + 300 }),
            "tracking id changes" => Step.Of(next with { TrackingId = "hand-2" }),
            "mirroring changes" => Step.Of(next with { Mirrored = true }),
            "region appears" => Step.Of(next with { Region = TestHand.Box() }),
            "region revision changes" => Step.Of(next with { Region = TestHand.Box("box-2") }),
            "palm grows 1.6 times" => Step.Of(next with { Palm = 0.16 }),
            "first stroke in 119 ms" => Step.Of(next with { At = 1000 + 119, X = Palm.X + (0.81 * Palm.Palm) }),
            "first stroke in 120 ms" => Step.Of(next with { At = 1000 + 120, X = Palm.X + (0.81 * Palm.Palm) }),
            "reversal in 100 ms" => Step.Of(next with { At = 1300, X = Palm.X }),
            "reversal in 120 ms" => Step.Of(next with { At = 1320, X = Palm.X }),
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, "unknown trace"),
        };

        // Without this the lead would have no region, and the row would pass because a region
        // appeared, which gives the same InputChanged reason.
        if (name == "region revision changes")
        {
            // Lead frames carry the first revision, so only the revision differs.
            lead = lead.Select(s => Step.Of(Palm with { At = s.ReceivedAt, Region = TestHand.Box() })).ToList();
        }

        if (name == "region revision of 64 characters")
        {
            // The lead takes the very region of the last frame, so nothing changes between frames
            // and only the length of the revision is judged. ReceivedAt can serve as the capture
            // time because the lead was built without lag.
            lead = lead.Select(s => Step.Of(Palm with { At = s.ReceivedAt, Region = last.Frame!.PetRegion })).ToList();
        }

        // The last lead frame is then 134 ms late, which is still accepted. The frame under test
        // is received at 1150, after its own capture at 1100 but before 1200, so only the receive
        // order is wrong.
        if (name == "receive clock backwards")
        {
            // The last lead frame arrived late, so the next one (on time by itself) goes back on the receive clock.
            lead[^1] = lead[^1] with { ReceivedAt = 1200 };
        }

        if (name is "reversal in 100 ms" or "reversal in 120 ms")
        {
            // Out 0.9 palm widths by 1200 ms, back again 100 ms later.
            lead.Add(Step.Of(Palm with { At = 1133, X = Palm.X + (0.45 * Palm.Palm) }));
            // The way out takes 200 ms from the first point, slow enough to be accepted, so only
            // the return is tested. It covers 0.9 palm widths from 1200 to 1300 or 1320, on either
            // side of the 120 ms minimum.
            lead.Add(Step.Of(Palm with { At = 1200, X = Palm.X + (0.9 * Palm.Palm) }));
        }

        // Added after the adjustments above, since the frame under test must be the final step:
        // the test reads LastResetReason only once the whole trace has run.
        lead.Add(last);
        return lead;
    }
}
