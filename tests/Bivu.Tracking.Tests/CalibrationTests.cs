/*
 * Tests camera calibration on checkerboard views that a synthetic camera renders with known
 * intrinsics, so that the result can be compared with the truth. Board paints the pattern for both
 * rendering tests: one passes frames straight to the calibrator, the other goes through image
 * files, the command and the JSON file it writes. A further test covers the refusal when no view
 * was added.
 */
namespace Bivu.Tracking.Tests;

public sealed class CalibrationTests
{
    // 8 × 6 squares of 2 cm on a 20 cm print: 7 × 5 inner corners.
    private const double Square = 0.02;

    [Fact]
    public void ViewsOfACheckerboardGiveBackTheCamerasIntrinsics()
    {
        // The principal point is off the image centre and the lens is distorted, so a result that
        // merely assumes an ideal centred camera does not pass.
        var truth = new CameraIntrinsics(640, 480, 600, 600, 318, 243, [-0.2, 0.05, 0, 0, 0]);
        var camera = new SyntheticCamera(truth) { PrintWidth = 0.2, PaperMargin = 0.02, Print = Board };
        var calibrator = new CameraCalibrator(7, 5, Square);
        // The tilted views matter: a flat board seen only square on cannot separate focal length
        // from distance. The offsets carry the board towards the image edges, where distortion
        // shows.
        var poses = new[]
        {
            new SheetPose(0.45), new SheetPose(0.5, 30, 0, 0, 0.05), new SheetPose(0.5, -30, 0, 0, -0.05), new SheetPose(0.5, 0, 0, 35, 0, 0.05),
            new SheetPose(0.5, 0, 0, -35, 0, -0.05), new SheetPose(0.55, 20, 30, 20, 0.08, 0.05), new SheetPose(0.5, -20, -20, 15, -0.08, -0.04),
            new SheetPose(0.6, 30, 10, -20, 0.06, -0.06), new SheetPose(0.45, -15, 45, -25, -0.05, 0.06), new SheetPose(0.5, 35, -30, 0, 0, 0.05),
        };
        foreach (var pose in poses)
        {
            using var frame = camera.Render(Backdrop.Plain, 1, pose);
            Assert.True(calibrator.Add(frame), "board not found at " + pose);
        }

        // The same view again adds nothing.
        using (var again = camera.Render(Backdrop.Plain, 1, poses[0]))
        {
            Assert.False(calibrator.Add(again));
        }

        Assert.True(calibrator.TryCalibrate(out var found, out var rms, out var problem), problem);
        Assert.True(rms < 0.3, $"error {rms:F2} px");
        // The tolerances are absolute: 6 on a focal length of 600 is 1 %, and the centre may be
        // off by 4 pixels.
        Assert.Equal(600, found!.Fx, 6.0);
        Assert.Equal(600, found.Fy, 6.0);
        Assert.Equal(318, found.Cx, 4.0);
        Assert.Equal(243, found.Cy, 4.0);

        // Distortion terms trade off against each other; what matters is that the lens bends points the same way,
        // out where the board was seen (a corner it never reached is a guess for any calibration).
        new LensUndistorter(truth).Undistort(170, 120, out var tx, out var ty);
        new LensUndistorter(found).Undistort(170, 120, out var fx, out var fy);
        Assert.True(Math.Abs(tx - 170) > 3, "the true lens bends this point noticeably");
        Assert.True(Math.Abs(tx - fx) < 1 && Math.Abs(ty - fy) < 1, $"corner point undistorts to ({fx:F1}, {fy:F1}), truly ({tx:F1}, {ty:F1})");
    }

    [Fact]
    public void TooFewViewsIsARefusalWithTheReason()
    {
        var calibrator = new CameraCalibrator(7, 5, Square);
        // No frame was added, so the reason must count 0 views and the out value must be null.
        Assert.False(calibrator.TryCalibrate(out var intrinsics, out _, out var problem));
        Assert.Null(intrinsics);
        Assert.Contains("only 0 views", problem);
    }

    [Fact]
    public void TheCommandWritesAFileThatLoadsBack()
    {
        var truth = CameraIntrinsics.FromHorizontalFov(640, 480, 62);
        var camera = new SyntheticCamera(truth) { PrintWidth = 0.2, PaperMargin = 0.02, Print = Board };
        var folder = Directory.CreateTempSubdirectory("bivu-board-");
        try
        {
            var k = 0;
            // Nine views are fewer than the 15 asked for, so the command has to calibrate with
            // what it has when the recording runs out.
            foreach (var pose in new[] { new SheetPose(0.45), new SheetPose(0.5, 30, 0, 0, 0.05), new SheetPose(0.5, -30, 0, 0, -0.05), new SheetPose(0.5, 0, 0, 35, 0, 0.05), new SheetPose(0.5, 0, 0, -35, 0, -0.05), new SheetPose(0.55, 20, 30, 20, 0.08), new SheetPose(0.5, -20, -20, 15, -0.08), new SheetPose(0.6, 30, 10, -20, 0, -0.06), new SheetPose(0.45, -15, 45, -25) })
            {
                using var frame = camera.Render(Backdrop.Plain, 1, pose);
                OpenCvSharp.Cv2.ImWrite(Path.Combine(folder.FullName, $"board{k++}.png"), frame);
            }

            // The test does not create "out"; the command must do so before it writes the file.
            var file = Path.Combine(folder.FullName, "out", "camera.json");
            var output = new StringWriter();
            var code = CalibrateTool.Run(new RecordedFrames(folder.FullName), new CameraCalibrator(7, 5, Square), 15, file, output, TextWriter.Null);

            Assert.Equal(0, code);
            Assert.Contains("view 8 of 15 kept", output.ToString());
            Assert.Contains("calibrated 640x480", output.ToString());
            Assert.True(CameraIntrinsics.TryLoad(file, out var loaded, out var problem), problem);
            Assert.Equal(62, loaded!.HorizontalFovDegrees, 0.5);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    // 8 × 6 squares of 2 cm centred on a 20 cm print, the rest white.
    private static byte Board(double u, double v)
    {
        // Eight squares take 16 of the 20 cm and leave 2 cm on each side; six take 12 and leave 4
        // cm. For u = v = 0.35 this gives x = 2.5 and y = 1.5, so column 2, row 1, an odd sum and
        // a light square.
        var x = (u * 0.2 - 0.02) / Square;
        var y = (v * 0.2 - 0.04) / Square;
        // Negative values must be caught before the casts below, which cut towards zero and would
        // turn -0.5 into square 0.
        if (x < 0 || y < 0 || x >= 8 || y >= 6)
        {
            return 255;
        }

        return ((int)x + (int)y) % 2 == 0 ? (byte)20 : (byte)235;
    }
}
