/*
 * Checks what the engine hands to a renderer: sorted canvases with their drawables and screen
 * rectangles, the renderers each camera sees, the view matrix and the borders of sliced images.
 * The tests build a scene, run a frame with Step where lists or layout are read, and then compare
 * the results.
 */
using System.Numerics;
using Bivu.Engine.UI;

namespace Bivu.Engine.Tests;

public sealed class RenderViewTests
{
    [Fact]
    public void CanvasesAndDrawablesComeInDrawOrderWithScreenRectangles()
    {
        var h = new Headless(840, 1680);
        var hud = UiFixture.Canvas(h.Engine, "hud", 10);
        var back = UiFixture.Panel(hud, "back", 0, 0, 1, 1);
        var hidden = UiFixture.Panel(hud, "hidden", 0, 0, 1, 1);
        hidden.GameObject.SetActive(false);
        var bar = UiFixture.Panel(hud, "bar", 0, 0, 1, 0.1f);
        var overlay = UiFixture.Canvas(h.Engine, "overlay", 500);
        var top = UiFixture.Panel(overlay, "top", 0.5f, 0.9f, 1, 1);
        var under = UiFixture.Canvas(h.Engine, "under", -1);
        // The canvases were created as 10, 500, -1, so the expected order can only come from
        // sorting, not from creation.
        h.Step();

        var canvases = h.Engine.RenderView.Canvases;
        Assert.Equal(["under", "hud", "overlay"], canvases.Select(c => c.Name));
        Assert.Equal([back, bar], canvases[1].Drawables);
        // Bottom tenth of a 1680-pixel screen: y from 1512 down to the bottom edge.
        Assert.Equal(new Rect(0, 1512, 840, 168), bar.ScreenRect);
        // Screen rectangles start at the top left: the upper tenth and right half of the canvas
        // become y 0–168 and x 420–840.
        Assert.Equal(new Rect(420, 0, 420, 168), top.ScreenRect);
        _ = under;
    }

    /// <summary>
    /// A renderer is listed only if its layer bit is in the camera's mask and its object is active.
    /// </summary>
    [Fact]
    public void CamerasSeeRenderersOnTheirLayersOnly()
    {
        var h = new Headless();
        var stage = h.Engine.CreateObject("stage camera").AddComponent<Camera>();
        stage.CullingMask = 1 << 30;
        stage.Orthographic = true;
        stage.TargetTexture = new RenderTexture(1024, 1024, 16, "BIVU local play stage");
        var body = h.Engine.CreatePrimitive(PrimitiveType.Sphere, "body");
        body.Layer = 30;
        var other = h.Engine.CreatePrimitive(PrimitiveType.Cube, "other");
        h.Step();

        Assert.Equal([body.GetComponent<MeshRenderer>()!], stage.Renderers);
        // The aspect comes from the square 1024 x 1024 target, not from the window, which would
        // give 420 / 840 = 0.5.
        Assert.Equal(1f, stage.Aspect);

        other.Layer = 30;
        body.SetActive(false);
        h.Step();
        Assert.Equal([other.GetComponent<MeshRenderer>()!], stage.Renderers);
        // Primitives of one type share a single mesh instance, so changing that mesh would change
        // them all.
        Assert.Same(body.GetComponent<MeshFilter>()!.Mesh, h.Engine.CreatePrimitive(PrimitiveType.Sphere).GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void CameraLooksAlongItsForward()
    {
        var h = new Headless();
        var cam = h.Engine.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 1.3f, -3);

        // A point straight ahead (+z) lands in the middle of the view, in front of the camera (view z < 0).
        var p = Vector3.Transform(new Vector3(0, 1.3f, 2), cam.ViewMatrix);

        Assert.Equal(0, p.X, 4);
        Assert.Equal(0, p.Y, 4);
        Assert.True(p.Z < 0);

        // World +x stays on the right of the picture and +y on top, as the player sees the stage.
        var right = Vector3.Transform(new Vector3(1, 1.3f, 2), cam.ViewMatrix);
        var top = Vector3.Transform(new Vector3(0, 2.3f, 2), cam.ViewMatrix);
        Assert.True(right.X > 0);
        Assert.True(top.Y > 0);
    }

    /// <summary>
    /// The panel is 20 wide but its left and right borders need 18 + 18 = 36, so they shrink to 18
    /// × 20 / 36 = 10. Its height of 840 has ample room, so the vertical border stays 18.
    /// </summary>
    [Fact]
    public void SlicedBordersShrinkWhenTheRectangleIsSmall()
    {
        var h = new Headless();
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        var texture = new Texture2D(64, 64, "BIVU rounded UI");
        var sprite = Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(18, 18, 18, 18));
        var big = UiFixture.Panel(root, "big", 0, 0, 1, 1);
        var small = UiFixture.Panel(root, "small", 0, 0, 20f / 420, 1);
        foreach (var image in new[] { big, small })
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
        }

        h.Step();

        Assert.Equal(new Vector4(18, 18, 18, 18), big.ScreenBorder);
        Assert.Equal(10, small.ScreenBorder.X, 3);
        Assert.Equal(18, small.ScreenBorder.Y, 3);
    }
}
