/*
 * Tests taking a picture from a camera, both through a request answered in a later frame and
 * through a direct software draw. A small scene with one filmed and one masked cube is probed at
 * chosen pixels, and requests that cannot be met must return false.
 */
using System.Numerics;

namespace Bivu.Engine.Tests;

public sealed class CameraCaptureTests
{
    [Fact]
    public void ThePictureArrivesInALaterFrameWithWhatTheCameraFilmsAndNothingElse()
    {
        var h = new Headless();
        var camera = h.Engine.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -3);
        camera.BackgroundColor = Color.FromBytes(0, 0, 255);
        // The mask has one bit per layer, so bit 5 admits the red cube and leaves out the other,
        // whose layer is not set.
        camera.CullingMask = 1 << 5;
        var cube = h.Engine.CreatePrimitive(PrimitiveType.Cube, "red cube");
        cube.Layer = 5;
        cube.GetComponent<MeshRenderer>()!.Material = new Material(h.Engine.StandardShader) { Color = Color.FromBytes(255, 0, 0) };
        var hidden = h.Engine.CreatePrimitive(PrimitiveType.Cube, "other layer");
        // Raised so that it would appear near the top centre, where pixel (32, 2) is probed for
        // plain background.
        hidden.Transform.Position = new Vector3(0, 1.2f, 0);
        h.Step();

        CapturedPicture? picture = null;
        var calls = 0;
        Assert.True(h.Pictures.Request(camera, 64, 48, p => { picture = p; calls++; }));
        // An accepted request only queues the work; the callback waits for the next step.
        Assert.Equal(0, calls);
        h.Step();
        Assert.Equal(1, calls);
        Assert.NotNull(picture);
        Assert.Equal((64, 48), (picture.Width, picture.Height));

        // The cube's middle is red (lit), the corners the background, and the other layer's cube is not drawn.
        var middle = picture.GetPixel(32, 24);
        // Lighting darkens the red, hence a low threshold instead of an exact colour.
        Assert.True(middle.R > 0.2f && middle.G < 0.05f && middle.B < 0.05f, middle.ToString());
        Assert.Equal(Color.FromBytes(0, 0, 255), picture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255), picture.GetPixel(32, 2));

        // A per-renderer colour is drawn instead of the material's; the texture copy runs bottom row first.
        cube.GetComponent<MeshRenderer>()!.ColorOverride = Color.FromBytes(0, 255, 0);
        // Draws at once, with no request or frame step.
        var green = SoftwareCameraCapture.Draw(camera, 64, 48);
        Assert.True(green.GetPixel(32, 24).G > 0.2f);
        var texture = green.ToTexture();
        // Row 0 is the picture's top, which becomes texture row 48 - 1 - 0 = 47.
        Assert.Equal(green.GetPixel(5, 0), texture.GetPixel(5, 47));
    }

    /// <summary>
    /// One case has a zero side, the other a side one past the maximum.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, CapturedPicture.MaximumSide + 1)]
    public void BadSizesAndIdleCamerasAreRefusedAtOnce(int width, int height)
    {
        var h = new Headless();
        var camera = h.Engine.CreateObject("Camera").AddComponent<Camera>();
        Assert.False(h.Pictures.Request(camera, width, height, _ => { }));
        // The next size is acceptable, so that refusal comes from the disabled camera alone.
        camera.Enabled = false;
        Assert.False(h.Pictures.Request(camera, 8, 8, _ => { }));
    }
}
