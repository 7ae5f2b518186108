/*
 * Tests the camera intrinsics as a value and as a file. The first tests check the arithmetic
 * between field of view, focal length and image size. The rest write intrinsics to JSON and read
 * them back, then feed in broken, missing and oversized input, which must come back as false with
 * a readable reason and not as an exception.
 */
namespace Bivu.Tracking.Tests;

public sealed class CameraIntrinsicsTests
{
    [Fact]
    public void AFieldOfViewGivesTheFocalLengthAndBack()
    {
        var k = CameraIntrinsics.FromHorizontalFov(640, 480, 60);
        // Half the width over the tangent of half the angle: 320 / tan 30° is about 554.26 pixels.
        Assert.Equal(320 / Math.Tan(Math.PI / 6), k.Fx, 9);
        Assert.Equal(k.Fx, k.Fy);
        Assert.Equal(60, k.HorizontalFovDegrees, 9);
        // The centre is (640 - 1) / 2 because pixel centres lie on whole coordinates.
        Assert.Equal(319.5, k.Cx);
        Assert.False(k.Distorted);
    }

    [Fact]
    public void ScalingKeepsTheAngleAndRefusesAnotherShape()
    {
        var k = new CameraIntrinsics(1280, 960, 1100, 1102, 641.5, 479.5, [0.1, 0, 0, 0, 0]);
        var half = k.ScaledTo(640, 480)!;
        Assert.Equal(550, half.Fx, 9);
        // The expected value scales from the pixel's edge and not its centre: (641.5 + 0.5) / 2 -
        // 0.5 = 320.5, where plain halving would give 320.75.
        Assert.Equal(320.5, half.Cx, 9); // 1.5 px right of centre at full size, 0.75 px at half
        Assert.Equal(k.HorizontalFovDegrees, half.HorizontalFovDegrees, 9);
        // Distortion terms work on coordinates already divided by the focal length, so they do not
        // change with the image size.
        Assert.Equal(0.1, half.Distortion[0]);
        // 1280 by 960 is 4:3 and 640 by 360 is 16:9; no single factor fits both axes, so the
        // result is null.
        Assert.Null(k.ScaledTo(640, 360));
    }

    [Fact]
    public void TheFileRoundTrips()
    {
        var k = new CameraIntrinsics(640, 480, 601.25, 599.5, 321, 238.75, [-0.21, 0.04, 0.001, -0.002, 0.01]);
        Assert.True(CameraIntrinsics.TryParse(k.ToJson(0.21), out var back, out var problem), problem);
        // The comparison is exact, so the JSON must carry enough digits to restore each number.
        Assert.Equal((k.Width, k.Height, k.Fx, k.Fy, k.Cx, k.Cy), (back!.Width, back.Height, back.Fx, back.Fy, back.Cx, back.Cy));
        Assert.Equal(k.Distortion.ToArray(), back.Distortion.ToArray());
    }

    /// <summary>
    /// Each row breaks one rule. The last three have six distortion terms, a distortion term that
    /// is text, and a width in quotes.
    /// </summary>
    [Theory]
    [InlineData("")]                                                                                   // not JSON
    [InlineData("[1, 2]")]                                                                             // not an object
    [InlineData("{\"width\": 640, \"height\": 480, \"fx\": 500, \"fy\": 500, \"cx\": 320}")]           // cy missing
    [InlineData("{\"width\": 640, \"height\": 480, \"fx\": -5, \"fy\": 500, \"cx\": 320, \"cy\": 240}")] // negative focal length
    [InlineData("{\"width\": 640.5, \"height\": 480, \"fx\": 5, \"fy\": 500, \"cx\": 320, \"cy\": 240}")] // half a pixel
    [InlineData("{\"width\": 99999, \"height\": 480, \"fx\": 5, \"fy\": 500, \"cx\": 320, \"cy\": 240}")] // absurd size
    [InlineData("{\"width\": 640, \"height\": 480, \"fx\": 500, \"fy\": 500, \"cx\": 320, \"cy\": 240, \"distortion\": [1, 2, 3, 4, 5, 6]}")]
    [InlineData("{\"width\": 640, \"height\": 480, \"fx\": 500, \"fy\": 500, \"cx\": 320, \"cy\": 240, \"distortion\": [\"x\"]}")]
    [InlineData("{\"width\": \"640\", \"height\": 480, \"fx\": 500, \"fy\": 500, \"cx\": 320, \"cy\": 240}")]
    public void AMalformedFileIsAnErrorNotACrash(string json)
    {
        Assert.False(CameraIntrinsics.TryParse(json, out var k, out var problem));
        Assert.Null(k);
        Assert.StartsWith("the calibration file", problem);
    }

    [Fact]
    public void AMissingOrHugeFileIsAnError()
    {
        Assert.False(CameraIntrinsics.TryLoad("/nonexistent/camera.json", out _, out var problem));
        Assert.StartsWith("no calibration file", problem);
        var path = Path.GetTempFileName();
        try
        {
            // Blank text would also fail as JSON, so the message is checked to show that the size
            // was what stopped it.
            File.WriteAllText(path, new string(' ', 70_000));
            Assert.False(CameraIntrinsics.TryLoad(path, out _, out problem));
            Assert.Contains("too large", problem);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
