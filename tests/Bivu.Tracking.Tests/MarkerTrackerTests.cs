/*
 * Tests the marker tracker on frames that a synthetic camera renders from known sheet poses, so
 * position and rotation can be measured against the truth. Clear views must be tracked closely,
 * hard ones must come out as limited or lost, and scenes without a valid marker must report
 * nothing. TrackOnce runs a single frame through a new tracker; tests about following, losing or
 * steady tracking keep one tracker and feed it frames with rising times. Random effects use fixed
 * seeds, so a failure repeats.
 */
using System.Numerics;
using Bivu.Engine.Ar;
using OpenCvSharp;

namespace Bivu.Tracking.Tests;

public sealed class MarkerTrackerTests
{
    /// <summary>
    /// The tracker is given this camera's intrinsics as well, so renderer and tracker agree on the
    /// lens unless a test builds its own camera.
    /// </summary>
    private static readonly SyntheticCamera Camera = new();

    /// <summary>
    /// TrackOnce turns these into changes to the rendered frame. The dark ones squeeze the grey
    /// range and add noise, so contrast falls while the noise stays.
    /// </summary>
    public enum Effect
    {
        None = 0,
        Noise = 1,      // sensor noise, σ 3 grey levels
        Blur = 2,       // slight defocus, σ 1 px
        Dim = 3,        // an evening room: 30–120 of 255, noise σ 3
        HeavyBlur = 4,  // σ 5 px: the code smears
        Dark = 5,       // 5–30 of 255, noise σ 4
        Darker = 6,     // 5–20 of 255, noise σ 4
    }

    [Theory]
    [InlineData(0.25, 0, 0, 0, Backdrop.Plain, Effect.None)]
    [InlineData(0.25, 60, 30, 10, Backdrop.Clutter, Effect.Noise)]
    [InlineData(0.5, 0, 0, 0, Backdrop.Plain, Effect.Noise)]            // square on: the hardest rotation to measure
    [InlineData(0.5, 0, 100, 0, Backdrop.Gradient, Effect.None)]
    [InlineData(0.5, 30, 15, 10, Backdrop.Clutter, Effect.Noise)]
    [InlineData(0.5, 45, 200, -20, Backdrop.Gradient, Effect.Blur)]
    [InlineData(0.5, 60, 37, 0, Backdrop.Clutter, Effect.None)]
    [InlineData(0.5, 20, 300, 30, Backdrop.Plain, Effect.Dim)]
    [InlineData(0.75, 0, 37, 0, Backdrop.Clutter, Effect.Noise)]
    [InlineData(0.75, 45, 10, 15, Backdrop.Plain, Effect.Blur)]
    [InlineData(1.0, 0, 0, 0, Backdrop.Gradient, Effect.Noise)]
    [InlineData(1.0, 30, 100, 0, Backdrop.Clutter, Effect.None)]
    [InlineData(1.0, 60, 37, 0, Backdrop.Plain, Effect.Noise)]
    public void ClearViewsAreTrackedWithinMillimetresAndDegrees(double distance, double tilt, double turn, double yaw, Backdrop backdrop, Effect effect)
    {
        // The offset grows with the distance, so the sheet sits in about the same part of the
        // image in each row: 5 cm across at 0.5 m, 10 cm at 1 m.
        var pose = new SheetPose(distance, tilt, turn, yaw, 0.1 * distance, -0.05 * distance);
        var seen = TrackOnce(pose, backdrop, effect);

        Assert.Equal(ArTrackingState.Tracking, seen.State);
        Assert.True(RotationError(seen, pose) < 2, $"rotation off by {RotationError(seen, pose):F2}°");
        var positionError = Vector3.Distance(seen.Position, pose.Position);
        // The limit is 1 % of the distance: 2.5 mm at 0.25 m, 5 mm at 0.5 m and 10 mm at 1 m.
        Assert.True(positionError < (distance == 0.5 ? 0.005 : 0.01 * distance), $"position off by {positionError * 1000:F2} mm");
    }

    [Theory]
    [InlineData(0.5, 20, 15, Effect.HeavyBlur, ArTrackingState.Limited)]
    [InlineData(0.5, 20, 15, Effect.Dark, ArTrackingState.Limited)]
    [InlineData(0.5, 20, 15, Effect.Darker, ArTrackingState.None)]
    [InlineData(3.0, 10, 15, Effect.None, ArTrackingState.Limited)]    // 25 pixels across: seen, too small to trust
    [InlineData(0.5, 78, 15, Effect.None, ArTrackingState.None)]       // nearly edge-on
    public void HardViewsAreLimitedOrLostNeverTrackedWrongly(double distance, double tilt, double turn, Effect effect, ArTrackingState expected)
    {
        var pose = new SheetPose(distance, tilt, turn);
        var seen = TrackOnce(pose, Backdrop.Clutter, effect);

        // The state must match exactly, so a tracker that grows more confident on these views
        // fails as surely as one that loses them.
        Assert.Equal(expected, seen.State);
        // A lost marker comes back as a default observation, whose position means nothing.
        // Otherwise the limit is twice that for clear views, 1 cm at 0.5 m and 6 cm at 3 m.
        if (seen.State != ArTrackingState.None)
        {
            // Even an uncertain pose is roughly where the sheet is.
            Assert.True(Vector3.Distance(seen.Position, pose.Position) < 0.02 * distance);
        }
    }

    [Theory]
    [InlineData(240, 150, 300, 200, 30)]  // a finger over one corner
    [InlineData(320, 100, 320, 200, 25)]  // a finger across the top edge
    public void ACoveredSquareIsFollowedAsLimitedAndTrackedAgainOnceClear(int ax, int ay, int bx, int by, int thickness)
    {
        var pose = new SheetPose(0.5, 10, 5);
        // Without smoothing each report shows its own frame, so the position check on the covered
        // frame is not softened by earlier ones.
        using var tracker = new MarkerTracker(Camera.Intrinsics) { Smoothing = false };
        var report = new TrackingReport();
        using var clear = Camera.Render(Backdrop.Plain, 1, pose);
        using var covered = Camera.Render(Backdrop.Plain, 1, pose);
        SyntheticCamera.Cover(covered, new Point(ax, ay), new Point(bx, by), thickness);

        tracker.Process(clear, 0, ref report);
        Assert.Equal(ArTrackingState.Tracking, report.Primary.State);
        // Times are in seconds, here one frame later at 30 frames per second.
        tracker.Process(covered, 1 / 30.0, ref report);
        Assert.Equal(1, report.Count);
        Assert.Equal(ArTrackingState.Limited, report.Primary.State);
        // Followed tells a pose carried on from the frame before from one found afresh; the state
        // is only Limited meanwhile.
        Assert.True(report.Primary.Followed);
        Assert.True(Vector3.Distance(report.Primary.Position, pose.Position) < 0.005);
        tracker.Process(clear, 2 / 30.0, ref report);
        Assert.Equal(ArTrackingState.Tracking, report.Primary.State);

        // Covered from the start there is nothing to follow.
        tracker.Reset();
        tracker.Process(covered, 3 / 30.0, ref report);
        Assert.Equal(0, report.Count);
    }

    [Fact]
    public void ACoverOverTheCodeLosesTheMarker()
    {
        var pose = new SheetPose(0.5, 10, 5);
        using var tracker = new MarkerTracker(Camera.Intrinsics);
        var report = new TrackingReport();
        using var clear = Camera.Render(Backdrop.Plain, 1, pose);
        using var covered = Camera.Render(Backdrop.Plain, 1, pose);
        // This bar crosses the middle of the image and hides the code, not an edge. A good frame
        // just before is not enough to bridge that, so the count must fall to 0.
        SyntheticCamera.Cover(covered, new Point(280, 240), new Point(360, 240), 30);
        tracker.Process(clear, 0, ref report);
        tracker.Process(covered, 1 / 30.0, ref report);
        Assert.Equal(0, report.Count);
    }

    [Theory]
    [InlineData(Backdrop.Plain, 1)]
    [InlineData(Backdrop.Gradient, 2)]
    [InlineData(Backdrop.Clutter, 3)]
    [InlineData(Backdrop.Clutter, 4)]
    [InlineData(Backdrop.Clutter, 5)]
    [InlineData(Backdrop.Clutter, 6)]
    [InlineData(Backdrop.Clutter, 7)]
    [InlineData(Backdrop.Clutter, 8)]
    public void FramesWithoutTheMarkerShowNone(Backdrop backdrop, int seed)
    {
        using var tracker = new MarkerTracker(Camera.Intrinsics);
        // With no pose given, only the backdrop is drawn.
        using var frame = Camera.Render(backdrop, seed);
        // The full grey range is kept and only light noise added, so the clutter keeps its
        // contrast and has every chance of passing for a marker.
        SyntheticCamera.Light(frame, 0, 255, 2, seed);
        var report = new TrackingReport();
        tracker.Process(frame, 0, ref report);
        Assert.Equal(0, report.Count);
    }

    [Fact]
    public void TheOtherSideOfTheSheetAndAMirroredPrintAreNotTheMarker()
    {
        using var tracker = new MarkerTracker(Camera.Intrinsics);
        var report = new TrackingReport();
        // Replacing u by 1 - u swaps left and right, as when the print is seen through the paper.
        // No rotation undoes a mirror image, so the tracker must not accept it as a turned marker.
        var mirrored = new SyntheticCamera { Print = (u, v) => MarkerDesign.Shade(1 - u, v) };
        using var frame = mirrored.Render(Backdrop.Plain, 1, new SheetPose(0.5, 10, 20));
        tracker.Process(frame, 0, ref report);
        Assert.Equal(0, report.Count);
    }

    [Fact]
    public void TwoCopiesInViewAreBothReported()
    {
        using var tracker = new MarkerTracker(Camera.Intrinsics);
        var left = new SheetPose(0.6, 10, 0, 0, -0.1);
        var right = new SheetPose(0.6, 10, 30, 0, 0.1);
        using var frame = Camera.Render(Backdrop.Plain, 1, left, right);
        var report = new TrackingReport();
        tracker.Process(frame, 0, ref report);
        Assert.Equal(2, report.Count);
        // The positions are sorted because the test does not rely on which copy becomes Primary.
        var xs = new[] { report.Primary.Position.X, report.Secondary.Position.X }.Order().ToArray();
        Assert.Equal(-0.1f, xs[0], 0.005f);
        Assert.Equal(0.1f, xs[1], 0.005f);
    }

    [Fact]
    public void PrintedFromTheMarkerFileItIsFoundAtItsTwelveCentimetres()
    {
        // The PNG the marker command writes, used as the printed sheet: writer and tracker agree on the design.
        using var sheet = Cv2.ImDecode(MarkerSheet.Png(), ImreadModes.Grayscale);
        // The print function reads pixels as row × side + column, which needs the side to equal
        // the image's width. The note strip lies below the first side rows and is never sampled.
        var side = MarkerSheet.PngSide;
        var pixels = SyntheticCamera.Pixels(sheet);
        var printed = new SyntheticCamera
        {
            Print = (u, v) => pixels[Math.Clamp((int)(v * side), 0, side - 1) * side + Math.Clamp((int)(u * side), 0, side - 1)],
        };
        var pose = new SheetPose(0.5, 25, 40, 10);
        using var frame = printed.Render(Backdrop.Gradient, 1, pose);
        using var tracker = new MarkerTracker(printed.Intrinsics);
        var report = new TrackingReport();
        tracker.Process(frame, 0, ref report);
        Assert.Equal(ArTrackingState.Tracking, report.Primary.State);
        Assert.True(Vector3.Distance(report.Primary.Position, pose.Position) < 0.005);
    }

    [Fact]
    public void ALensWithDistortionIsCorrectedWhenCalibrated()
    {
        var lens = new CameraIntrinsics(640, 480, 560, 560, 322, 236, [-0.28, 0.09, 0, 0, 0]);
        var camera = new SyntheticCamera(lens);
        var pose = new SheetPose(0.5, 30, 20, 0, 0.12, 0.06); // off centre, where the lens bends most
        using var frame = camera.Render(Backdrop.Plain, 1, pose);
        // The tracker gets the same lens that rendered the frame. Its pose is right only if it
        // undoes the distortion, which would otherwise shift the corners and with them the
        // position.
        using var calibrated = new MarkerTracker(lens);
        var report = new TrackingReport();
        calibrated.Process(frame, 0, ref report);
        Assert.Equal(ArTrackingState.Tracking, report.Primary.State);
        Assert.True(Vector3.Distance(report.Primary.Position, pose.Position) < 0.005);
        Assert.True(RotationError(report.Primary, pose) < 2);
    }

    [Fact]
    public void SteadyTrackingAllocatesNothing()
    {
        using var tracker = new MarkerTracker(Camera.Intrinsics);
        using var frame = Camera.Render(Backdrop.Clutter, 1, new SheetPose(0.5, 20, 15));
        // A colour frame brings the tracker's conversion to grey into the measured path.
        using var bgr = new Mat();
        Cv2.CvtColor(frame, bgr, ColorConversionCodes.GRAY2BGR);
        var report = new TrackingReport();
        // The first frames may allocate while buffers are set up and code is compiled, so they run
        // before the count starts.
        for (var i = 0; i < 5; i++)
        {
            tracker.Process(bgr, i / 30.0, ref report);
        }

        // The counter covers managed memory allocated by this thread alone. Tests running in
        // parallel do not disturb it, and native OpenCV memory does not show in it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 5; i < 25; i++)
        {
            tracker.Process(bgr, i / 30.0, ref report);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // This guards against a hollow pass, where nothing is allocated because the marker was
        // lost.
        Assert.Equal(ArTrackingState.Tracking, report.Primary.State);
    }

    [Fact]
    public void RotationReadsZeroForASheetFacingTheCameraUpright()
    {
        var seen = TrackOnce(new SheetPose(0.5), Backdrop.Plain, Effect.None);
        Assert.True(seen.RotationDegrees.Length() < 0.5f);
        var tilted = TrackOnce(new SheetPose(0.5, Tilt: 30), Backdrop.Plain, Effect.None);
        // The whole tilt must appear in X, with nothing spilling into the other two angles.
        Assert.Equal(new Vector3(30, 0, 0), tilted.RotationDegrees, new VectorClose(0.5f));
    }

    /// <summary>
    /// Gives the angle in degrees of the single turn that leads from the true rotation to the seen
    /// one.
    /// </summary>
    internal static double RotationError(in MarkerObservation seen, SheetPose pose)
    {
        var d = Quaternion.Conjugate(pose.Rotation) * seen.Rotation;
        // W is the cosine of half the angle, so 0.99985 means about 2°. Abs is needed because a
        // quaternion and its negative are the same rotation, and Min because rounding can push W
        // just above 1, where Acos returns NaN.
        return 2 * Math.Acos(Math.Min(1, Math.Abs(d.W))) * 180 / Math.PI;
    }

    /// <summary>
    /// A new tracker for each call means that the result rests on one frame, with no earlier pose
    /// to follow. When nothing is found the default observation is returned, which callers read as
    /// the None state.
    /// </summary>
    private static MarkerObservation TrackOnce(SheetPose pose, Backdrop backdrop, Effect effect)
    {
        using var frame = Camera.Render(backdrop, 7, pose);
        // Effect.None has no case and leaves the frame as rendered.
        switch (effect)
        {
            case Effect.Noise: SyntheticCamera.Light(frame, 0, 255, 3, 11); break;
            case Effect.Blur: SyntheticCamera.Blur(frame, 1); break;
            case Effect.Dim: SyntheticCamera.Light(frame, 30, 120, 3, 11); break;
            case Effect.HeavyBlur: SyntheticCamera.Blur(frame, 5); break;
            case Effect.Dark: SyntheticCamera.Light(frame, 5, 30, 4, 11); break;
            case Effect.Darker: SyntheticCamera.Light(frame, 5, 20, 4, 11); break;
        }

        using var tracker = new MarkerTracker(Camera.Intrinsics) { Smoothing = false };
        var report = new TrackingReport();
        tracker.Process(frame, 0, ref report);
        return report.Count > 0 ? report.Primary : default;
    }
}

/// <summary>
/// Lets Assert.Equal compare vectors by the distance between them, so the tolerance covers the
/// three components together and not each one.
/// </summary>
internal sealed class VectorClose(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash, and closeness cannot be hashed, so one
    /// constant serves for them all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
