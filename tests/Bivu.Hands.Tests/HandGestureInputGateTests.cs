/*
 * Checks when the gate grants a capture token, when it takes the token back and which block reason
 * it leaves. BeginCapture binds a token to an environment, capabilities and camera configuration;
 * frames then carry that token into Observe, which returns null until a gesture is confirmed.
 * Failures reach to different depths: an old token restarts the recognizer, a frame outside the
 * configuration also costs the current token, and a frame off the marker removes the whole
 * context. Tests that need a gate build their own, so tracking state does not leak between them.
 */
namespace Bivu.Hands.Tests;

public sealed class HandGestureInputGateTests
{
    private static readonly DeviceInteractionCapabilities All = DeviceInteractionCapabilities.All;
    /// <summary>
    /// Template hand with no token of its own; tests copy it with `with` and must set the token
    /// from BeginCapture, or the gate refuses the frame.
    /// </summary>
    private static readonly TestHand Palm = new() { X = 0.3, Y = 0.5 };

    [Theory]
    [InlineData("none", true)]
    [InlineData("hand input off", true)]  // judged by the gate, not by the environment
    [InlineData("controller not ready", false)]
    [InlineData("marker basis invalid", false)]
    [InlineData("blank session", false)]
    [InlineData("anchor not a GUID", false)]
    [InlineData("anchor missing", false)]
    [InlineData("server marker differs", false)]
    [InlineData("blank expected marker", false)]
    [InlineData("no marker instance", false)]
    [InlineData("blank basis", false)]
    [InlineData("two matching markers", false)]
    [InlineData("two tracking markers", false)]
    [InlineData("no tracking marker", false)]
    [InlineData("size not declared", false)]
    [InlineData("width 1.5 mm off", false)]
    [InlineData("width 0.9 mm off", true)]
    [InlineData("width NaN", false)]
    [InlineData("expected width infinite", false)]
    [InlineData("zero widths", false)]
    public void EnvironmentIsReadyOnlyWhenEverythingAgrees(string change, bool ready)
    {
        Assert.Equal(ready, Environments.Changed(change).EnvironmentReady);
    }

    [Theory]
    [InlineData("none", HandInteractionBlock.None)]
    [InlineData("two tracking markers", HandInteractionBlock.ControllerNotReady)]
    [InlineData("width 1.5 mm off", HandInteractionBlock.ControllerNotReady)]
    [InlineData("hand input off", HandInteractionBlock.HandInputDisabled)]
    public void RefreshReportsWhyHandInputCannotRun(string change, HandInteractionBlock expected)
    {
        var gate = new HandGestureInputGate();
        // A capture is opened in the ready environment first, so the test also shows whether
        // Refresh keeps or drops a live token.
        var token = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);

        var ok = gate.Refresh(Environments.Changed(change));

        Assert.Equal(expected == HandInteractionBlock.None, ok);
        Assert.Equal(expected, gate.LastBlock);
        // Success leaves the same token in place, and a refusal clears it whatever the reason was.
        Assert.Equal(ok ? token : null, gate.CaptureContextToken);
    }

    [Fact]
    public void MissingStateIsControllerNotReady()
    {
        var gate = new HandGestureInputGate();

        // A null state is handled as a refusal and does not throw, both here and in BeginCapture
        // below.
        Assert.False(gate.Refresh(null));
        Assert.Equal(HandInteractionBlock.ControllerNotReady, gate.LastBlock);
        Assert.Null(gate.BeginCapture(null, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null));
    }

    [Fact]
    public void WaveThroughTheGateIsPermitted()
    {
        var gate = new HandGestureInputGate();
        var token = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);
        Assert.NotNull(token);

        // The hands must carry the gate's token. Three strokes are enough for a wave, and
        // Assert.Single shows that the frames after the confirmation do not produce a second
        // sample.
        var samples = Feed(gate, Traces.Strokes(Palm with { Token = token }, 3, 0.9));

        var sample = Assert.Single(samples);
        // The gate returns a sample, not a permission; the policy decides separately whether it
        // may become a server action.
        var decision = DeviceInteractionPolicy.Evaluate(All, sample);
        Assert.True(decision.Allowed);
        Assert.Equal("WAVE", decision.ServerAction);
        Assert.Equal(HandInteractionBlock.GestureNotConfirmed, gate.LastBlock); // the hold frames after it
    }

    /// <summary>
    /// In these rows the environment stays ready but is no longer the one the capture was opened
    /// in. The width rows move a value by just 0.5 mm, inside the tolerance, and still count as a
    /// change.
    /// </summary>
    [Theory]
    [InlineData("session")]
    [InlineData("anchor")]
    [InlineData("marker instance")]
    [InlineData("basis")]
    [InlineData("expected marker")]
    [InlineData("marker width")]
    [InlineData("expected width")]
    public void EveryContextChangeDropsTheCaptureAndTracking(string change)
    {
        var gate = new HandGestureInputGate();
        var token = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);
        // Two strokes leave wave points in the recognizer, checked below, so the later zero proves
        // a reset and not an empty start.
        var hands = Traces.Strokes(Palm with { Token = token }, 2, 0.9);
        Feed(gate, hands);
        Assert.True(gate.Recognizer.WavePointCount > 0);

        var changed = Environments.Changed(change);
        // Refresh returns true because the new environment is itself ready. The lost capture shows
        // in the token, not in the result, so callers have to look at both.
        Assert.True(gate.Refresh(changed));

        Assert.Null(gate.CaptureContextToken);
        Assert.Equal(0, gate.Recognizer.WavePointCount);
        // One interval after the last frame, so the time is plausible and the old token is what
        // gets the frame refused.
        var at = hands[^1].At + Traces.Interval;
        Assert.Null(gate.Observe(changed, All, (Palm with { At = at, Token = token }).Build(), at));
        Assert.Equal(HandInteractionBlock.InvalidState, gate.LastBlock);
        var renewed = gate.BeginCapture(changed, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);
        Assert.NotNull(renewed);
        // Going on requires a new BeginCapture, and its token differs, so frames still in flight
        // from the old context cannot match it.
        Assert.NotEqual(token, renewed);
    }

    /// <summary>
    /// The capabilities row removes a flag that a rear camera capture does not need, yet the token
    /// is renewed: the whole capability set is part of the configuration.
    /// </summary>
    [Theory]
    [InlineData("same", false)]
    [InlineData("rotation", true)]
    [InlineData("mirrored", true)]
    [InlineData("coordinates", true)]
    [InlineData("source", true)]
    [InlineData("capabilities", true)]
    [InlineData("region added", true)]
    public void BeginCaptureKeepsTheTokenOnlyForTheSameConfiguration(string change, bool renewed)
    {
        var gate = new HandGestureInputGate();
        var token = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);
        Feed(gate, Traces.Strokes(Palm with { Token = token }, 1, 0.5));
        // Read before the second BeginCapture, which clears the points if it renews the token.
        var points = gate.Recognizer.WavePointCount;

        var again = change switch
        {
            "same" => gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null),
            "rotation" => gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 90, false, TestHand.Coordinates, null),
            "mirrored" => gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, true, TestHand.Coordinates, null),
            "coordinates" => gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, "cam-v2", null),
            "source" => gate.BeginCapture(Environments.Ready, All, HandInputSource.FrontCamera, 0, false, TestHand.Coordinates, null),
            "capabilities" => gate.BeginCapture(Environments.Ready, Capabilities.Without("NativeHandTrackingReady"), HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null),
            "region added" => gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, TestHand.Box()),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };

        // Without this check a refused call would pass as a renewal, because null also differs
        // from the old token.
        Assert.NotNull(again);
        Assert.Equal(renewed, again != token);
        // Renewal restarts tracking from zero, while a repeated identical call must leave a
        // half-made wave untouched, so BeginCapture may be called again without harm.
        Assert.Equal(renewed ? 0 : points, gate.Recognizer.WavePointCount);
    }

    [Fact]
    public void NewRegionRevisionRenewsTheTokenButTheSameRevisionDoesNot()
    {
        var gate = new HandGestureInputGate();
        var first = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, TestHand.Box("a"));

        // A region is matched by its revision. This one brings its own coordinates under "a" and
        // keeps the token, so code that moves a region has to change the revision too if it wants
        // a new capture.
        var moved = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, new ProjectedPetRegion(0.1, 0.1, 0.5, 0.5, "a"));
        var revised = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, TestHand.Box("b"));
        var removed = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);

        Assert.Equal(first, moved);
        Assert.NotEqual(first, revised);
        Assert.NotEqual(revised, removed);
        // The token is 32 lowercase hex digits, the shape of a GUID in "N" format.
        Assert.Matches("^[0-9a-f]{32}$", revised);
    }

    /// <summary>
    /// Rotations of 45 and -90 are refused, while 0 and 90 are accepted elsewhere in these tests.
    /// The front camera row is well formed and fails on the missing capability, so it gets the
    /// policy's reason instead of InvalidState.
    /// </summary>
    [Theory]
    [InlineData(HandInputSource.None, 0, TestHand.Coordinates, HandInteractionBlock.InvalidState)]
    [InlineData((HandInputSource)9, 0, TestHand.Coordinates, HandInteractionBlock.InvalidState)]
    [InlineData(HandInputSource.NativeHandTracking, 0, TestHand.Coordinates, HandInteractionBlock.InvalidState)]
    [InlineData(HandInputSource.RearCamera, 45, TestHand.Coordinates, HandInteractionBlock.InvalidState)]
    [InlineData(HandInputSource.RearCamera, -90, TestHand.Coordinates, HandInteractionBlock.InvalidState)]
    [InlineData(HandInputSource.RearCamera, 0, " ", HandInteractionBlock.InvalidState)]
    [InlineData(HandInputSource.RearCamera, 0, null, HandInteractionBlock.InvalidState)]
    [InlineData(HandInputSource.RearCamera, 0, "x12345678901234567890123456789012345678901234567890123456789012345", HandInteractionBlock.InvalidState)]
    [InlineData(HandInputSource.FrontCamera, 0, TestHand.Coordinates, HandInteractionBlock.FrontCameraWhileArUnavailable)]
    public void BeginCaptureRefusesBadConfigurations(HandInputSource source, int rotation, string? coordinates, HandInteractionBlock expected)
    {
        var gate = new HandGestureInputGate();
        // Opens a good capture first, so the last assertion shows that a refused BeginCapture also
        // ends the capture already running.
        var token = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);
        Assert.NotNull(token);

        var refused = gate.BeginCapture(Environments.Ready, Capabilities.Without("FrontCameraWhileArAvailable"), source, rotation, false, coordinates, null);

        Assert.Null(refused);
        Assert.Equal(expected, gate.LastBlock);
        Assert.Null(gate.CaptureContextToken);
    }

    /// <summary>
    /// The same missing petting flag blocks a capture that has a pet region and does not matter to
    /// one without. Camera permission is needed even with no region.
    /// </summary>
    [Theory]
    [InlineData("ProjectedPettingEnabled", true, HandInteractionBlock.ProjectedPettingDisabled)]
    [InlineData("ProjectedPettingEnabled", false, HandInteractionBlock.None)]
    [InlineData("CameraPermissionGranted", false, HandInteractionBlock.CameraPermissionMissing)]
    public void BeginCaptureAsksThePolicyFirst(string missing, bool pet, HandInteractionBlock expected)
    {
        var gate = new HandGestureInputGate();

        var token = gate.BeginCapture(Environments.Ready, Capabilities.Without(missing), HandInputSource.RearCamera, 0, false, TestHand.Coordinates, pet ? TestHand.Box() : null);

        Assert.Equal(expected == HandInteractionBlock.None, token is not null);
        Assert.Equal(expected, gate.LastBlock);
    }

    [Fact]
    public void InvalidRegionIsRefused()
    {
        var gate = new HandGestureInputGate();

        // Left and right are both 0.5, so the region has no width. The capabilities are complete,
        // which leaves the region as the cause of the refusal.
        var token = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, new ProjectedPetRegion(0.5, 0.2, 0.5, 0.8, "r"));

        Assert.Null(token);
        Assert.Equal(HandInteractionBlock.InvalidState, gate.LastBlock);
    }

    [Fact]
    public void OldTokenOnlyRestartsTheRecognizer()
    {
        var gate = new HandGestureInputGate();
        var old = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);
        // The changed rotation renews the token, which makes the first one old while a capture is
        // still open.
        var current = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 90, false, TestHand.Coordinates, null);
        var hand = Palm with { Rotation = 90, Token = current };
        // Two good frames give the recognizer something to lose.
        Feed(gate, [hand with { At = 0 }, hand with { At = 33 }]);

        // A late frame from the previous capture is an expected event, so it clears the tracking
        // but leaves the current token valid. A frame with the right token and the wrong
        // configuration is treated more harshly.
        Assert.Null(gate.Observe(Environments.Ready, All, (hand with { At = 66, Token = old }).Build(), 66));
        Assert.Equal(HandInteractionBlock.InvalidState, gate.LastBlock);
        Assert.Equal(current, gate.CaptureContextToken);
        Assert.Equal(0, gate.Recognizer.WavePointCount);

        // GestureNotConfirmed means this frame got past the token check and into the recognizer,
        // so the capture still works with no new BeginCapture.
        Assert.Null(gate.Observe(Environments.Ready, All, (hand with { At = 99 }).Build(), 99));
        Assert.Equal(HandInteractionBlock.GestureNotConfirmed, gate.LastBlock);
        // An empty token counts as a mismatch, not as a frame without a token that might be let
        // through.
        Assert.Null(gate.Observe(Environments.Ready, All, (hand with { At = 132, Token = "" }).Build(), 132));
        Assert.Equal(HandInteractionBlock.InvalidState, gate.LastBlock);
    }

    /// <summary>
    /// The frames here carry the current token but contradict what it was granted for, so the token
    /// itself is given up.
    /// </summary>
    [Theory]
    [InlineData("mirrored")]
    [InlineData("rotation")]
    [InlineData("coordinates")]
    [InlineData("source")]
    [InlineData("region appears")]
    [InlineData("capabilities")]
    public void FrameOutsideTheConfigurationDropsTheToken(string change)
    {
        var gate = new HandGestureInputGate();
        var token = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);
        var hand = Palm with { Token = token, At = 100 };
        // In this row the frame is unchanged and the capabilities passed to Observe differ from
        // those given to BeginCapture, which is why the switch below falls through to the plain
        // hand.
        var capabilities = change == "capabilities" ? Capabilities.Without("WorldAnchorTrackingAvailable") : All;
        var odd = change switch
        {
            "mirrored" => hand with { Mirrored = true },
            "rotation" => hand with { Rotation = 180 },
            "coordinates" => hand with { CoordinateSpace = "cam-v2" },
            "source" => hand with { Source = HandInputSource.GlassesMainCamera },
            "region appears" => hand with { Region = TestHand.Box() },
            _ => hand,
        };

        Assert.Null(gate.Observe(Environments.Ready, capabilities, odd.Build(), 100));
        Assert.Equal(HandInteractionBlock.InvalidState, gate.LastBlock);
        Assert.Null(gate.CaptureContextToken);

        // Even a frame of the old configuration is refused until a new capture begins.
        Assert.Null(gate.Observe(Environments.Ready, All, (hand with { At = 133 }).Build(), 133));
        Assert.Equal(HandInteractionBlock.InvalidState, gate.LastBlock);
    }

    [Fact]
    public void RegionRevisionOutsideTheConfigurationDropsTheToken()
    {
        var gate = new HandGestureInputGate();
        var token = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, TestHand.Box("a"));

        // The token and the rest of the configuration match; revision "b" against "a" alone is
        // enough to end the capture.
        Assert.Null(gate.Observe(Environments.Ready, All, (Palm with { Token = token, Region = TestHand.Box("b") }).Build(), 0));

        Assert.Equal(HandInteractionBlock.InvalidState, gate.LastBlock);
        Assert.Null(gate.CaptureContextToken);
    }

    [Fact]
    public void HandWithoutLandmarksIsAbsentAndDropsTheToken()
    {
        var gate = new HandGestureInputGate();
        var token = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);

        Assert.Null(gate.Observe(Environments.Ready, All, (Palm with { Token = token, Count = 0 }).Build(), 0));

        Assert.Equal(HandInteractionBlock.HandAbsent, gate.LastBlock);
        Assert.Null(gate.CaptureContextToken);
        // Losing the hand ends the capture but keeps the context, unlike losing the marker,
        // because the environment has not changed.
        Assert.True(gate.HasContext);
    }

    [Theory]
    [InlineData(SpatialReferenceState.WorldAnchorTracking)]
    [InlineData(SpatialReferenceState.Lost)]
    public void FrameOffTheMarkerDropsTheContext(SpatialReferenceState spatial)
    {
        var gate = new HandGestureInputGate();
        var token = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);

        // The environment passed in is still ready; the frame's own spatial state is what takes
        // away the context along with the token.
        Assert.Null(gate.Observe(Environments.Ready, All, (Palm with { Token = token, Spatial = spatial }).Build(), 0));

        Assert.Equal(HandInteractionBlock.ControllerNotReady, gate.LastBlock);
        Assert.False(gate.HasContext);
        Assert.Null(gate.CaptureContextToken);
    }

    [Fact]
    public void MissingFrameOrCapabilitiesIsRefused()
    {
        var gate = new HandGestureInputGate();
        var token = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);

        // Missing capabilities and a missing frame are told apart: the first gives MissingInput,
        // the second ControllerNotReady, the same reason as a frame off the marker.
        Assert.Null(gate.Observe(Environments.Ready, null, (Palm with { Token = token }).Build(), 0));
        Assert.Equal(HandInteractionBlock.MissingInput, gate.LastBlock);

        Assert.Null(gate.Observe(Environments.Ready, All, null, 0));
        Assert.Equal(HandInteractionBlock.ControllerNotReady, gate.LastBlock);
    }

    [Fact]
    public void ObserveRefusesWhenHandInputIsSwitchedOff()
    {
        var gate = new HandGestureInputGate();
        var token = gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);

        // Observe judges the environment handed to it on this call, so switching hand input off
        // takes effect on the next frame without a separate Refresh.
        Assert.Null(gate.Observe(Environments.Changed("hand input off"), All, (Palm with { Token = token }).Build(), 0));

        Assert.Equal(HandInteractionBlock.HandInputDisabled, gate.LastBlock);
        Assert.Null(gate.CaptureContextToken);
    }

    [Fact]
    public void InvalidateReturnsToNoContext()
    {
        var gate = new HandGestureInputGate();
        gate.BeginCapture(Environments.Ready, All, HandInputSource.RearCamera, 0, false, TestHand.Coordinates, null);

        gate.Invalidate();

        Assert.False(gate.HasContext);
        Assert.Null(gate.CaptureContextToken);
        // The gate reports the same reason as for a null state, and the recognizer's ExplicitReset
        // shows that tracking was cleared with the context.
        Assert.Equal(HandInteractionBlock.ControllerNotReady, gate.LastBlock);
        Assert.Equal(HandGestureResetReason.ExplicitReset, gate.Recognizer.LastResetReason);
    }

    /// <summary>
    /// Runs hands through Observe in the ready environment with full capabilities, using hand.At as
    /// the receive time. Refused frames simply add nothing to the list, so a caller that cares why
    /// has to read LastBlock, which holds the outcome of the last frame.
    /// </summary>
    private static List<HandInteractionSample> Feed(HandGestureInputGate gate, IEnumerable<TestHand> hands)
    {
        var samples = new List<HandInteractionSample>();
        foreach (var hand in hands)
        {
            if (gate.Observe(Environments.Ready, All, hand.Build(), hand.At) is { } sample)
            {
                samples.Add(sample);
            }
        }

        return samples;
    }
}
