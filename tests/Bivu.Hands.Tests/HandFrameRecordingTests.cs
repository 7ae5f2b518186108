/*
 * Checks the one-line JSON format for recorded hand frames and the replayer that plays such lines
 * back on a live clock. Formatting and parsing must keep odd values as they were, since judging
 * them is left to the recognizer. A line that cannot be parsed is skipped with its number and a
 * reason, and the lines around it still load. On replay the first frame fixes the offset between
 * recorded and live time, and later frames become due by that same offset.
 */
namespace Bivu.Hands.Tests;

public sealed class HandFrameRecordingTests
{
    /// <summary>
    /// Valid line with one landmark pair. The tests derive variants by replacing exact text such as
    /// ":10,", ":12," and "[0.5,0.5]", so a change to spacing, order or numbers here makes those
    /// replacements do nothing.
    /// </summary>
    private const string Good = """{"capturedAt":10,"receivedAt":12,"trackingId":"h","coordinates":"c","handedness":2,"source":1,"spatial":1,"rotation":0,"mirrored":false,"landmarks":[0.5,0.5]}""";

    [Fact]
    public void LinesRoundTripIncludingHostileValues()
    {
        var points = new NormalizedHandLandmark[21];
        for (var i = 0; i < points.Length; i++)
        {
            // Dividing by 20.0 gives steps of 0.05 from 0 to 1, which four decimals hold without
            // loss.
            points[i] = new NormalizedHandLandmark(i / 20.0, 1 - (i / 20.0));
        }

        // JSON numbers cannot express NaN or infinity, so these two points prove the format has
        // its own way to carry them.
        points[3] = new NormalizedHandLandmark(double.NaN, double.PositiveInfinity);
        points[4] = new NormalizedHandLandmark(double.NegativeInfinity, 1.5);
        // Handedness 9 and rotation 45 must come back unchanged, although the gate refuses a
        // capture at 45 degrees. The quotes in the tracking id force escaping.
        var frame = new HandLandmarkFrame(1234, "track \"7\"", "cam", "secret-token", (ObservedHandedness)9,
            HandInputSource.FrontCamera, SpatialReferenceState.WorldAnchorTracking, 45, true,
            new ProjectedPetRegion(0.1, double.NaN, 0.9, 0.8, "rev"), points);

        var line = HandFrameJsonLines.Format(frame, 1300);
        Assert.True(HandFrameJsonLines.TryParse(line, out var record, out var reason), reason);

        var back = record.Frame;
        Assert.DoesNotContain("secret-token", line);  // the live capture token is never recorded
        Assert.Null(back.CaptureContextToken);
        Assert.Equal(1300, record.ReceivedAtMilliseconds);
        Assert.Equal((1234L, "track \"7\"", "cam", (ObservedHandedness)9, HandInputSource.FrontCamera, SpatialReferenceState.WorldAnchorTracking, 45, true),
            (back.CapturedAtMilliseconds, back.TrackingId, back.CoordinateSpaceRevision, back.Handedness, back.Source, back.SpatialState, back.RotationDegrees, back.Mirrored));
        // Tuple equality uses double.Equals, for which NaN equals NaN; comparing with == would
        // fail here even on a correct round trip.
        Assert.Equal((0.1, double.NaN, 0.9, 0.8, "rev"), (back.PetRegion!.Left, back.PetRegion.Top, back.PetRegion.Right, back.PetRegion.Bottom, back.PetRegion.Revision));
        for (var i = 0; i < 21; i++)
        {
            // Coordinates are written to 4 decimals.
            Assert.Equal(points[i].X, back.Point(i).X, 4);
            Assert.Equal(points[i].Y, back.Point(i).Y, 4);
        }
    }

    /// <summary>
    /// A row is valid up to the field it breaks, so the reason names that field. The rotation row
    /// has a null trackingId and still gets as far as rotation, which shows null is accepted there;
    /// 4000000000 is too big for an int. The row nested five objects deep is well-formed JSON but
    /// is refused as invalid because of its depth. An escaped lone surrogate is legal JSON syntax,
    /// so it is reported against its field, whereas a raw one makes the whole line invalid.
    /// </summary>
    [Theory]
    [InlineData("{\"capturedAt\":", "not valid JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"receivedAt\":1}", "capturedAt")]
    [InlineData("{\"capturedAt\":1.5,\"receivedAt\":1}", "capturedAt")]
    [InlineData("{\"capturedAt\":\"10\",\"receivedAt\":1}", "capturedAt")]
    [InlineData("{\"capturedAt\":99999999999999999999,\"receivedAt\":1}", "capturedAt")]
    [InlineData("{\"capturedAt\":1,\"receivedAt\":1,\"trackingId\":5}", "trackingId")]
    [InlineData("{\"capturedAt\":1,\"receivedAt\":1,\"trackingId\":null,\"coordinates\":\"c\",\"handedness\":2,\"source\":1,\"spatial\":1,\"rotation\":4000000000}", "rotation")]
    [InlineData("{\"capturedAt\":1,\"receivedAt\":1,\"trackingId\":\"h\",\"coordinates\":\"c\",\"handedness\":2,\"source\":1,\"spatial\":1,\"rotation\":0,\"mirrored\":0}", "mirrored")]
    [InlineData("{\"capturedAt\":1,\"receivedAt\":1,\"trackingId\":\"h\",\"coordinates\":\"c\",\"handedness\":2,\"source\":1,\"spatial\":1,\"rotation\":0,\"mirrored\":false,\"region\":[0]}", "region")]
    [InlineData("{\"capturedAt\":1,\"receivedAt\":1,\"trackingId\":\"h\",\"coordinates\":\"c\",\"handedness\":2,\"source\":1,\"spatial\":1,\"rotation\":0,\"mirrored\":false,\"region\":{\"left\":0}}", "top")]
    [InlineData("{\"capturedAt\":1,\"receivedAt\":1,\"trackingId\":\"h\",\"coordinates\":\"c\",\"handedness\":2,\"source\":1,\"spatial\":1,\"rotation\":0,\"mirrored\":false}", "landmarks")]
    [InlineData("{\"capturedAt\":1,\"receivedAt\":1,\"trackingId\":\"h\",\"coordinates\":\"c\",\"handedness\":2,\"source\":1,\"spatial\":1,\"rotation\":0,\"mirrored\":false,\"landmarks\":[0.5]}", "pairs")]
    [InlineData("{\"capturedAt\":1,\"receivedAt\":1,\"trackingId\":\"h\",\"coordinates\":\"c\",\"handedness\":2,\"source\":1,\"spatial\":1,\"rotation\":0,\"mirrored\":false,\"landmarks\":[0.5,\"half\"]}", "not a number")]
    [InlineData("{\"capturedAt\":1,\"receivedAt\":1,\"trackingId\":\"h\",\"coordinates\":\"c\",\"handedness\":2,\"source\":1,\"spatial\":1,\"rotation\":0,\"mirrored\":false,\"landmarks\":[[0.5],[0.5]]}", "not a number")]
    [InlineData("{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":1}}}}}", "not valid JSON")]
    [InlineData("many landmarks", "too many landmarks")]
    [InlineData("long line", "line too long")]
    [InlineData("unpaired surrogate", "not valid JSON")]
    [InlineData("{\"capturedAt\":1,\"receivedAt\":1,\"trackingId\":\"\\ud800\",\"coordinates\":\"c\"}", "trackingId")]
    [InlineData("{\"capturedAt\":1,\"receivedAt\":1,\"trackingId\":\"h\",\"coordinates\":\"c\",\"handedness\":2,\"source\":1,\"spatial\":1,\"rotation\":0,\"mirrored\":false,\"landmarks\":[0.5,\"\\udc00\"]}", "not a number")]
    public void BadLineIsSkippedWithAReasonAndTheRestKept(string bad, string reason)
    {
        bad = bad switch
        {
            "many landmarks" => Good.Replace("[0.5,0.5]", "[" + string.Join(",", Enumerable.Repeat("0.5", 130)) + "]"),
            "long line" => new string(' ', HandFrameJsonLines.MaxLineLength) + Good,
            "unpaired surrogate" => Good.Replace("\"h\"", "\"\ud800\""),
            _ => bad,
        };

        // The bad line sits second, after a CRLF ending and before an empty line. The empty line
        // must be passed over without being reported, or Assert.Single below would find two
        // entries.
        var replayer = HandFrameReplayer.Read(new StringReader(Good + "\r\n" + bad + "\n\n" + Good.Replace(":10,", ":20,")));

        Assert.Equal([10L, 20L], replayer.Frames.Select(f => f.Frame.CapturedAtMilliseconds));
        var skipped = Assert.Single(replayer.Skipped);
        Assert.Equal(2, skipped.LineNumber);
        Assert.Contains(reason, skipped.Reason);
    }

    [Fact]
    public void WrongLandmarkCountsAndUndefinedValuesReplayForTheRecognizerToRefuse()
    {
        // Handedness 77 and one landmark pair instead of 21 both load without complaint.
        // HasLandmarks is then false, which is how later code can tell that the hand is
        // incomplete.
        var replayer = HandFrameReplayer.Read(new StringReader(Good.Replace("\"handedness\":2", "\"handedness\":77")));

        var frame = Assert.Single(replayer.Frames).Frame;

        Assert.Equal(1, frame.Count);
        Assert.False(frame.HasLandmarks);
        Assert.Equal((ObservedHandedness)77, frame.Handedness);
    }

    [Fact]
    public void ReplayShiftsTimesOntoTheLiveClockAndStampsTheLiveToken()
    {
        // The second line is captured at 40 and received at 45, so its delay is 5 ms where the
        // first has 2 ms.
        var lines = string.Join("\n", Good, Good.Replace(":10,", ":40,").Replace(":12,", ":45,"));
        var replayer = HandFrameReplayer.Read(new StringReader(lines));

        // The first call ties recorded receive time 12 to live time 5000, an offset of 4988. The
        // captures become 10 + 4988 = 4998 and 40 + 4988 = 5028, and the second frame falls due at
        // 45 + 4988 = 5033, so a call at 5030 gets nothing.
        Assert.True(replayer.TryNextFrame(5000, "live", out var first, out var firstReceived));
        Assert.False(replayer.TryNextFrame(5030, "live", out _, out _));
        Assert.True(replayer.TryNextFrame(5033, "live2", out var second, out var secondReceived));
        Assert.False(replayer.Running);
        // After the last frame a replay that does not loop stays finished, however far the clock
        // moves on.
        Assert.False(replayer.TryNextFrame(9000, "live", out _, out _));

        Assert.Equal((4998L, 5000L, "live"), (first.CapturedAtMilliseconds, firstReceived, first.CaptureContextToken));
        Assert.Equal((5028L, 5033L, "live2"), (second.CapturedAtMilliseconds, secondReceived, second.CaptureContextToken));
    }

    [Fact]
    public void LoopingReplayKeepsCaptureTimesRising()
    {
        var replayer = HandFrameReplayer.Read(new StringReader(Good + "\n" + Good.Replace(":10,", ":40,").Replace(":12,", ":42,"))) ;
        replayer.Loop = true;
        var captures = new List<long>();

        for (long now = 0; now < 200; now++)
        {
            // Drains the frames due at this tick, since more than one may be due at once.
            while (replayer.TryNextFrame(now, null, out var frame, out _))
            {
                captures.Add(frame.CapturedAtMilliseconds);
            }
        }

        // A single play yields two frames, so six prove that the recording repeated at least
        // twice. Sorted order plus no duplicates then means strictly rising capture times across
        // the joins.
        Assert.True(captures.Count >= 6);
        Assert.Equal(captures.Order(), captures);
        Assert.Equal(captures.Distinct().Count(), captures.Count);
        Assert.True(replayer.Running);
    }

    [Fact]
    public void HostileTimesSaturateInsteadOfWrapping()
    {
        // The first line sets an offset of 1,000,000 - 12. Added to long.MaxValue it would wrap to
        // a negative number, so the capture time has to stop at the maximum instead. The receive
        // time, long.MinValue plus the offset, is still far in the past, which makes the frame due
        // at once.
        var replayer = HandFrameReplayer.Read(new StringReader(
            Good + "\n" + Good.Replace(":10,", $":{long.MaxValue},").Replace(":12,", $":{long.MinValue},")));

        Assert.True(replayer.TryNextFrame(1_000_000, null, out _, out _));
        Assert.True(replayer.TryNextFrame(1_000_000, null, out var hostile, out var received));

        Assert.Equal(long.MaxValue, hostile.CapturedAtMilliseconds);
        Assert.True(received < 0);
        var recognizer = new TemporalHandGestureRecognizer();
        // The replayer delivers the impossible times and the recognizer turns them down, resetting
        // itself with InvalidTime.
        Assert.Null(recognizer.Observe(hostile, received));
        Assert.Equal(HandGestureResetReason.InvalidTime, recognizer.LastResetReason);
    }

    [Fact]
    public void MissingFileIsAnErrorNotAnException()
    {
        // The new GUID folder does not exist, so the open fails on the path itself and not just on
        // the file name.
        Assert.False(HandFrameReplayer.TryOpen(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.jsonl"), out var replayer, out var error));
        Assert.Null(replayer);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
