/*
 * Checks the arithmetic that turns anchors, offsets, pivots and screen size into rectangles in
 * canvas units, with the origin at the bottom left. Canvas and Child build a small tree,
 * UpdateLayout or Step runs the layout, and AssertRect compares the result. The canvas scaler
 * works from a 420 by 840 reference, so most expected numbers follow from the scale it picks. One
 * test counts layout passes instead, to show that unchanged frames cost none.
 */
using System.Numerics;
using Bivu.Engine.UI;

namespace Bivu.Engine.Tests;

public sealed class LayoutTests
{
    /// <summary>
    /// Width and height are screen pixels. No layout has run when this returns, so callers must
    /// call UpdateLayout or Step before they read a CanvasRect.
    /// </summary>
    internal static (Headless H, RectTransform Root) Canvas(int width, int height)
    {
        var h = new Headless(width, height);
        var go = h.Engine.CreateObject("canvas");
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        return (h, go.RectTransform);
    }

    /// <summary>
    /// The offsets stay at zero, so the rectangle is exactly the part of the parent between the two
    /// anchor points.
    /// </summary>
    internal static RectTransform Child(RectTransform parent, string name, float x0, float y0, float x1, float y1)
    {
        var rt = new GameObject(name, parent).RectTransform;
        rt.SetAnchors(x0, y0, x1, y1);
        return rt;
    }

    [Theory]
    [InlineData(420, 840, 1.0f, 420, 840)]     // the reference itself
    [InlineData(840, 1680, 2.0f, 420, 840)]    // HiDPI double
    [InlineData(1080, 2400, 2.5714285f, 420, 933.3333f)] // taller phone: width decides, canvas grows in height
    [InlineData(840, 840, 1.0f, 840, 840)]     // square window: height decides, canvas grows in width
    [InlineData(210, 840, 0.5f, 420, 1680)]    // narrow window
    public void ExpandScalerKeepsTheReferenceVisible(int w, int h, float scale, float canvasW, float canvasH)
    {
        // The scale is the smaller of width / 420 and height / 840. For 1080 by 2400 these are
        // 2.571 and 2.857, so 2.571 wins and the canvas is 2400 / 2.571 = 933.33 units high.
        var (hd, root) = Canvas(w, h);
        hd.Engine.UpdateLayout();

        var canvas = root.GameObject.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, root.CanvasRect.Width, 2);
        Assert.Equal(canvasH, root.CanvasRect.Height, 2);
    }

    /// <summary>
    /// In the second row y is 0.49 * 840 = 411.6 and the height is (0.785 - 0.49) * 840 = 247.8.
    /// </summary>
    [Theory]
    // screen, anchors, expected rect in canvas units (x, y, w, h)
    [InlineData(420, 840, 0, 0, 1, 0.1f, 0, 0, 420, 84)]                 // navigation bar
    [InlineData(420, 840, 0.02f, 0.49f, 0.98f, 0.785f, 8.4f, 411.6f, 403.2f, 247.8f)]
    [InlineData(840, 840, 0, 0.94f, 0.5f, 0.99f, 0, 789.6f, 420, 42)]    // wider canvas: anchors follow
    [InlineData(1080, 2400, 0.5f, 0.5f, 0.5f, 0.5f, 210, 466.6667f, 0, 0)] // collapsed anchors, zero offsets: a point
    public void AnchorsPlaceChildrenInFractionsOfTheParent(int w, int h, float x0, float y0, float x1, float y1, float ex, float ey, float ew, float eh)
    {
        var (hd, root) = Canvas(w, h);
        var panel = Child(root, "panel", x0, y0, x1, y1);
        hd.Engine.UpdateLayout();

        AssertRect(new Rect(ex, ey, ew, eh), panel.CanvasRect);
    }

    [Theory]
    // safe area in pixels (x, y, w, h) on a 1080 x 2400 screen; the header at 0.94–0.99 of it
    [InlineData(0, 0, 1080, 2400, 0, 877.3333f, 420, 46.6667f)]
    [InlineData(0, 63, 1080, 2217, 0, 834.9333f, 420, 43.1111f)]       // cut-out at the top, bar at the bottom
    [InlineData(90, 0, 900, 2400, 35, 877.3333f, 350, 46.6667f)]       // side insets (landscape notch)
    public void SafeAreaPanelRescalesEverythingInsideIt(float sx, float sy, float sw, float sh, float ex, float ey, float ew, float eh)
    {
        var (hd, root) = Canvas(1080, 2400);
        var screen = hd.Screen;
        screen.SetSafeArea(new Rect(sx, sy, sw, sh));
        // Pixels become fractions of the screen, so the panel follows the safe area at whatever
        // scale the canvas has. In the third row 90 of 1080 pixels is 1/12 of 420 units, giving x
        // = 35, and 900 pixels give a width of 350.
        var safe = Child(root, "Safe area", sx / screen.Width, sy / screen.Height, (sx + sw) / screen.Width, (sy + sh) / screen.Height);
        var header = Child(safe, "Title", 0, 0.94f, 1, 0.99f);
        hd.Engine.UpdateLayout();

        AssertRect(new Rect(ex, ey, ew, eh), header.CanvasRect);
    }

    [Fact]
    public void OffsetsPivotAndSizeDeltaMoveCornersInCanvasUnits()
    {
        var (hd, root) = Canvas(420, 840);
        var rt = new GameObject("box", root).RectTransform;
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(100, 40);
        rt.AnchoredPosition = new Vector2(10, -20);
        hd.Engine.UpdateLayout();

        // Pivot (top left) at the centre (210, 420) moved by (10, -20).
        AssertRect(new Rect(220, 360, 100, 40), rt.CanvasRect);
        // OffsetMin is the lower left corner measured from the lower anchor, here the centre, so
        // it is (10, -60) although the position was set through the top left pivot.
        Assert.Equal(new Vector2(220 - 210, 360 - 420), rt.OffsetMin);
    }

    [Theory]
    [InlineData(400, 200, 1f, 100, 0, 200, 200)]    // wide frame: square in the middle
    [InlineData(200, 400, 1f, 0, 100, 200, 200)]    // tall frame
    [InlineData(300, 300, 2f, 0, 75, 300, 150)]     // 2:1 in a square
    public void AspectFitterFitsInsideParentCentred(float pw, float ph, float ratio, float ex, float ey, float ew, float eh)
    {
        var (hd, root) = Canvas(420, 840);
        var frame = new GameObject("frame", root).RectTransform;
        // With both anchors in the parent's corner, OffsetMax is the frame's size in canvas units,
        // and canvas coordinates equal frame coordinates.
        frame.SetAnchors(0, 0, 0, 0);
        frame.OffsetMax = new Vector2(pw, ph);
        var image = new GameObject("stage", frame).RectTransform;
        var fitter = image.GameObject.AddComponent<AspectRatioFitter>();
        // The largest rectangle of the given ratio is used and the spare space is split evenly:
        // ratio 2 in 300 by 300 gives 300 by 150, with (300 - 150) / 2 = 75 below it.
        fitter.AspectMode = AspectMode.FitInParent;
        fitter.AspectRatio = ratio;
        hd.Engine.UpdateLayout();

        AssertRect(new Rect(ex, ey, ew, eh), image.CanvasRect);
    }

    [Fact]
    public void LayoutRunsOnlyAfterAChange()
    {
        var (hd, root) = Canvas(420, 840);
        var panel = Child(root, "panel", 0, 0, 1, 1);
        hd.Step(2);
        // Later counts are compared with this baseline, since building the tree costs passes of
        // its own.
        var passes = hd.Engine.UI.LayoutPasses;

        hd.Step(5);
        Assert.Equal(passes, hd.Engine.UI.LayoutPasses);

        panel.SetAnchors(0, 0, 0.5f, 1);
        hd.Screen.SetSize(420, 840); // same size: no change
        hd.Step(3);
        Assert.Equal(passes + 1, hd.Engine.UI.LayoutPasses);
        Assert.Equal(210, panel.CanvasRect.Width, 3);

        // A real size change costs one pass. The scale goes from 1 to 2, so the canvas is still
        // 420 units wide and half of it is still 210.
        hd.Screen.SetSize(840, 1680);
        hd.Step();
        Assert.Equal(passes + 2, hd.Engine.UI.LayoutPasses);
        Assert.Equal(210, panel.CanvasRect.Width, 3); // canvas units stay; pixels double
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        // The expected values are rounded to a few decimals and the layout works in floats, so
        // exact equality would fail.
        const float tolerance = 0.01f;
        Assert.True(
            MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance &&
            MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }
}
