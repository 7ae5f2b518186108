/*
 * Exercises the diagnostic marker check through MarkerCheckRig, from its status line to its pulse,
 * details panel and release-build behaviour. Each test starts from a fresh rig, which in a
 * development build is already tracking one good marker, then disturbs one thing and steps the
 * simulated engine. Assertions made without a step in between require the controller to react
 * within the call itself; those after a step allow it that many frames. The expected texts,
 * colours and sizes come from the controller's own constants.
 */
using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.Ar;
using static Bivu.Ar.DiagnosticMarkerController;

namespace Bivu.Ar.Tests;

public sealed class MarkerCheckTests
{
    /// <summary>
    /// Each row pairs a condition with the status it must produce. Several conditions share a
    /// reason, so a row proves which message appears, not which internal check raised it.
    /// </summary>
    [Theory]
    [InlineData("one tracked marker", TrackedStatus)]
    [InlineData("unsupported device", UnsupportedReason)]
    [InlineData("camera permission refused", CameraReason)]
    [InlineData("camera switched off", CameraReason)]
    [InlineData("session switched off", WaitingReason)]
    [InlineData("image source switched off", WaitingReason)]
    [InlineData("marker out of view", ObserveReason)]
    [InlineData("second marker", OneMarkerReason)]
    [InlineData("limited tracking", OneMarkerReason)]
    [InlineData("declared 0.12 x 0.125 m", LibraryReason)]
    [InlineData("no declared size", LibraryReason)]
    [InlineData("rotation not a unit quaternion", WaitingReason)]
    public void TheStatusLineNamesWhatIsMissingAndTheShapeShowsOnlyOnOneGoodMarker(string condition, string reason)
    {
        var rig = new MarkerCheckRig();
        var s = rig.Service;
        // Two conditions have no case: the tracked marker needs no change, and the bad rotation is
        // applied after the steps below.
        switch (condition)
        {
            case "unsupported device": s.Supported = false; break;
            case "camera permission refused": s.CameraPermissionGranted = false; break;
            case "camera switched off": rig.CameraManager.Enabled = false; break;
            case "session switched off": rig.Session.Enabled = false; break;
            case "image source switched off": rig.Images.Enabled = false; break;
            case "marker out of view": s.MarkerVisible = false; break;
            case "second marker": s.SecondMarker = true; break;
            case "limited tracking": s.MarkerTracking = ArTrackingState.Limited; break;
            // One side is right and the other 5 mm longer, so a check of the width alone would let
            // this marker through.
            case "declared 0.12 x 0.125 m": s.DeclaredSize = new Vector2(0.12f, 0.125f); break;
            case "no declared size": s.DeclaredSize = null; break;
        }

        rig.Driver.Step(3);
        if (condition == "rotation not a unit quaternion")
        {
            // A tracker's pose arrives after its update; a scaled rotation must not place anything.
            rig.Service.TrackedImages[0].Rotation = new Quaternion(0, 0, 0, 2);
            // No frame is stepped after the rotation changes, so the status must already be
            // corrected when Pulse returns. The quaternion (0, 0, 0, 2) has the direction of the
            // identity and length 2, which leaves its length as the one thing wrong.
            rig.Check.Pulse();
        }

        // The expected status decides the rest: tracking, a visible shape and a usable button must
        // appear together or not at all.
        var tracked = reason == TrackedStatus;
        Assert.Equal(reason, rig.Reason);
        Assert.Equal(tracked, rig.Check.Tracking);
        Assert.Equal(tracked, rig.Shape.ActiveSelf);
        Assert.Equal(tracked, rig.PulseButton.Interactable);
    }

    [Fact]
    public void TheShapeStandsEightCentimetresAlongTheMarkerNormalInCyan()
    {
        // Tilting and shifting the marker separates its normal from the world axes and its
        // position from the origin, so a pose that ignored either would miss the tolerances below.
        var rig = new MarkerCheckRig();
        rig.Service.MarkerTilt = 30;
        rig.Service.MarkerPosition = new Vector3(0.05f, 0, 0.1f);
        rig.Driver.Step(2);

        var image = rig.Service.TrackedImages[0];
        // The marker's normal is its local Z axis, while the shape stands along its own Y axis;
        // the controller's basis correction has to map one onto the other.
        var normal = Vector3.Transform(Vector3.UnitZ, image.Rotation);
        var root = rig.Shape.Transform;
        Assert.True(rig.Check.Tracking);
        // The tolerance of 1e-4 is a tenth of a millimetre in position and absorbs float rounding
        // from the rotations.
        Assert.True(Vector3.Distance(image.Position + 0.08f * normal, root.Position) < 1e-4f);
        Assert.True(Vector3.Distance(normal, Vector3.Transform(Vector3.UnitY, root.Rotation)) < 1e-4f);
        Assert.Equal(new Vector3(ShapeScale), root.LocalScale);
        Assert.Equal(RestColour, rig.Cube.ColorOverride);
    }

    [Fact]
    public void APulseStartsGoldSwellsTwelvePercentHalfwayAndSettlesAfterFortyFiveHundredths()
    {
        var rig = new MarkerCheckRig();
        rig.Driver.Click("Pulse");
        Assert.Equal(PulseColour, rig.Cube.ColorOverride);

        // The click's frame already drew the pulse's start; step on to its middle.
        var started = rig.Driver.Engine.Time.UnscaledTime;
        // Stops about one frame before the middle of the pulse, so that the three single steps
        // below straddle its highest point.
        rig.Driver.StepSeconds(PulseSeconds / 2 - (rig.Driver.Engine.Time.UnscaledTime - started) - Headless.FrameSeconds);
        var peak = 0f;
        for (var i = 0; i < 3; i++)
        {
            rig.Driver.Step();
            // X stands for the whole scale here; the uniform value is checked once the pulse has
            // ended.
            peak = MathF.Max(peak, rig.Shape.Transform.LocalScale.X);
        }

        // Frames fall at discrete times and may miss the exact top, so 11.8 percent is enough from
        // below, while above 12 percent there is room for float rounding alone.
        Assert.InRange(peak, ShapeScale * 1.118f, ShapeScale * 1.12f + 1e-5f);
        // A whole pulse length from just past the middle is well beyond the end. The resting scale
        // and colour are then compared exactly, so they must be restored and not merely
        // approached.
        rig.Driver.StepSeconds(PulseSeconds);
        Assert.Equal(new Vector3(ShapeScale), rig.Shape.Transform.LocalScale);
        Assert.Equal(RestColour, rig.Cube.ColorOverride);
    }

    [Fact]
    public void TappingTheShapeOnScreenPulsesItAndAMissDoesNot()
    {
        var rig = new MarkerCheckRig();
        // Window Y grows downwards, so this click lands 200 pixels below the shape. The miss comes
        // first because after a hit the colour would already have left its resting value.
        rig.Driver.ClickAt(rig.OnScreen(rig.Shape.Transform.Position) + new Vector2(0, 200));
        Assert.Equal(RestColour, rig.Cube.ColorOverride);

        rig.Driver.ClickAt(rig.OnScreen(rig.Shape.Transform.Position));
        Assert.NotEqual(RestColour, rig.Cube.ColorOverride);
    }

    /// <summary>
    /// The number of steps is part of what is tested here: each change gets one step or none, so a
    /// reaction that came a frame late would fail.
    /// </summary>
    [Fact]
    public void AfterAnInvalidationTheShapeWaitsForATrackingEventAndNeverShowsInThatFrame()
    {
        var rig = new MarkerCheckRig();
        Assert.True(rig.Check.Tracking);

        // Out of view: removed in this frame, hidden in this frame.
        rig.Service.MarkerVisible = false;
        rig.Driver.Step();
        Assert.False(rig.Shape.ActiveSelf);
        Assert.Equal(ObserveReason, rig.Reason);

        // Back in view: the tracker's report of the marker brings it back on its own frame.
        rig.Service.MarkerVisible = true;
        rig.Driver.Step();
        Assert.True(rig.Check.Tracking);

        // A restart hides it at once and says so; the shape returns with the session's next report, a frame later.
        rig.Check.ResetTracking();
        // Checked before any step, so ResetTracking itself has to hide the shape and write the
        // restart status.
        Assert.False(rig.Shape.ActiveSelf);
        Assert.Equal(RestartStatus, rig.Reason);
        Assert.Equal(ArSessionState.SessionInitializing, rig.Session.State);
        rig.Driver.Step();
        Assert.True(rig.Check.Tracking);
    }

    [Fact]
    public void LosingFocusHidesTheShapeUntilTheMarkerIsSeenAgain()
    {
        var rig = new MarkerCheckRig();
        rig.Driver.Engine.SetFocused(false);
        // Hiding happens inside SetFocused, before another frame runs. The simulated marker stays
        // visible throughout, so the two steps that follow show that a visible marker does not
        // bring the shape back while focus is away.
        Assert.False(rig.Shape.ActiveSelf);
        rig.Driver.Step(2);
        Assert.False(rig.Check.Tracking);
        Assert.Equal(WaitingReason, rig.Reason);

        rig.Driver.Engine.SetFocused(true);
        rig.Driver.Step(2);
        Assert.True(rig.Check.Tracking);
    }

    [Fact]
    public void TheDetailsPanelOpensWithTheBasisAndTrackingState()
    {
        var rig = new MarkerCheckRig();
        Assert.False(rig.Details.ActiveSelf);
        // The panel starts closed; the step after the toggle gives the controller a frame in which
        // to write the text.
        rig.Check.ToggleDetails();
        rig.Driver.Step();
        Assert.Contains("기준 보정 / Basis Euler: (90, 0, 0)", rig.DetailsText.Content);
        Assert.Contains("추적 상태 / Tracking: Tracking", rig.DetailsText.Content);

        rig.Service.MarkerVisible = false;
        rig.Driver.Step();
        // Losing the marker leaves the panel open and replaces its text, so old pose figures are
        // not left standing as if current.
        Assert.Equal(WaitingDetails, rig.DetailsText.Content);
        rig.Service.MarkerVisible = true;
        rig.Driver.Step();
        Assert.Contains("추적 상태 / Tracking: Tracking", rig.DetailsText.Content);
        rig.Check.ToggleDetails();
        Assert.False(rig.Details.ActiveSelf);

        // Switched off, the check no longer claims a tracked marker.
        rig.Check.Enabled = false;
        // Read without a step: disabling the component has to rewrite the status at once, since a
        // disabled check gets no later frame to do it in.
        Assert.Equal(WaitingReason, rig.Reason);
    }

    [Fact]
    public void AReleaseBuildSwitchesTheArManagersAndItselfOffAndIgnoresTaps()
    {
        // The rig has already run its first frames, so the switched-off state below is reached
        // without any call from the test.
        var rig = new MarkerCheckRig(development: false);
        Assert.Equal(BuildRequiredStatus, rig.Reason);
        Assert.False(rig.Check.Enabled);
        Assert.False(rig.Session.Enabled);
        Assert.False(rig.CameraManager.Enabled);
        Assert.False(rig.Images.Enabled);
        Assert.False(rig.Service.Running);

        // Even a shape left showing does nothing when tapped.
        rig.Shape.SetActive(true);
        // With no tracking to place the shape, the test sets it where the camera can see it;
        // otherwise the tap could miss and prove nothing.
        rig.Shape.Transform.Position = new Vector3(0, 0.08f, 0);
        rig.Driver.ClickAt(rig.OnScreen(rig.Shape.Transform.Position));
        // Null means no override was written at all, which is stricter than finding the resting
        // colour.
        Assert.Null(rig.Cube.ColorOverride);

        // Both calls reach a disabled component directly, so the methods themselves must refuse to
        // restart tracking or open the panel.
        rig.Check.ResetTracking();
        rig.Check.ToggleDetails();
        rig.Driver.Step(2);
        Assert.False(rig.Details.ActiveSelf);
        Assert.Equal(BuildRequiredStatus, rig.Reason);
    }
}
