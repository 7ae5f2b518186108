/*
 * Checks which element receives a pointer press, click, hover or drag, first among UI canvases and
 * then among 3D meshes. Each test builds a small scene in its own Headless engine, sends pointer
 * input through it, and compares counters or logs filled by callbacks. The UI tests vary one
 * deciding factor at a time, such as canvas order, sibling order, safe area or a missing
 * raycaster. The mesh test adds a filming camera and shows that a canvas element wins over a mesh
 * behind it. Pointer positions are window pixels with y down, while anchors are fractions with y
 * up.
 */
using Bivu.Engine.UI;

namespace Bivu.Engine.Tests;

public sealed class RaycastTests
{
    /// <summary>
    /// Both buttons lie under the clicked point, so only the canvas order can decide. The exact
    /// list also proves that the losing button gets no click of its own.
    /// </summary>
    [Theory]
    [InlineData(10, 20, "top")]     // the higher sorting order is on top
    [InlineData(20, 10, "bottom")]
    [InlineData(10, 10, "top")]     // equal orders: the later canvas is on top
    public void CanvasSortingOrderDecidesWhichButtonGetsTheClick(int bottomOrder, int topOrder, string expected)
    {
        var h = new Headless();
        var clicks = new List<string>();
        var bottom = UiFixture.Canvas(h.Engine, "bottom canvas", bottomOrder);
        UiFixture.Button(bottom, "bottom", 0, 0, 1, 1, () => clicks.Add("bottom"));
        var top = UiFixture.Canvas(h.Engine, "top canvas", topOrder);
        UiFixture.Button(top, "top", 0.25f, 0.25f, 0.75f, 0.75f, () => clicks.Add("top"));

        // On the 420 x 840 window the top button spans x 105–315 and y 210–630, and the bottom one
        // fills the canvas, so this point is inside both.
        h.ClickAt(new System.Numerics.Vector2(210, 420));

        Assert.Equal([expected], clicks);
    }

    // 1080 x 2400 screen: scale min(1080 / 420, 2400 / 840) = 2.5714, canvas 420 x 933.33; safe area from pixel row 63
    // to 2280 (from the bottom) spans canvas y 24.5–886.67. A button at (0.264, 0.01)–(0.5, 0.095) of it covers canvas
    // x 110.88–210, y 33.12–106.41, which is window x 285.1–540, y 2126.4–2314.8 (y down).
    [Theory]
    [InlineData(300, 2200, true)]
    [InlineData(539, 2130, true)]
    [InlineData(280, 2200, false)]  // left of it: canvas x 108.9
    [InlineData(545, 2200, false)]  // right of it: canvas x 211.9
    [InlineData(300, 2120, false)]  // above it: canvas y 108.9
    [InlineData(300, 2320, false)]  // below it, in the bottom inset: canvas y 31.1
    public void RaycastsMapWindowPixelsThroughScaleAndSafeArea(float x, float y, bool hits)
    {
        var h = new Headless(1080, 2400);
        // The safe area counts y from the bottom: it starts at 63 and is 2217 high, so it ends at
        // 2280. The anchors of the "Safe area" object below are these same two rows divided by
        // 2400.
        h.Screen.SetSafeArea(new Rect(0, 63, 1080, 2217));
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        var safe = new GameObject("Safe area", root).RectTransform;
        safe.SetAnchors(0, 63f / 2400, 1, 2280f / 2400);
        var clicks = 0;
        UiFixture.Button(safe, "AI 코치", 0.264f, 0.01f, 0.5f, 0.095f, () => clicks++);

        h.ClickAt(new System.Numerics.Vector2(x, y));

        Assert.Equal(hits ? 1 : 0, clicks);
    }

    /// <summary>
    /// Click returns whether the named element itself was clicked, but the press is sent either
    /// way. The failed click on "under" therefore still lands on "over", which is why the log holds
    /// "over" twice.
    /// </summary>
    [Fact]
    public void LaterSiblingsAreOnTopAndNonTargetsAreTransparentToPointers()
    {
        var h = new Headless();
        var clicks = new List<string>();
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        UiFixture.Button(root, "under", 0, 0, 1, 1, () => clicks.Add("under"));
        UiFixture.Button(root, "over", 0, 0, 1, 1, () => clicks.Add("over"));
        var glass = UiFixture.Panel(root, "glass", 0, 0, 1, 1, raycast: false);

        Assert.True(h.Click("over"));
        Assert.False(h.Click("under")); // its centre is covered by "over"
        Assert.Equal(["over", "over"], clicks);
        // "glass" is the last sibling and covers everything, yet with raycast off the hit test at
        // its centre passes on to the next element down.
        Assert.Same(h.Find("over"), h.HitAt("glass"));
        _ = glass;
    }

    /// <summary>
    /// Switching off the whole object and disabling just its panel component must each let the
    /// press through.
    /// </summary>
    [Fact]
    public void BlockingPanelStopsClicksAndHidingItLetsThemThrough()
    {
        var h = new Headless();
        var clicks = 0;
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        UiFixture.Button(root, "behind", 0.1f, 0.1f, 0.9f, 0.9f, () => clicks++);
        var notice = UiFixture.Panel(root, "notice", 0, 0, 1, 1);

        Assert.False(h.Click("behind"));
        Assert.Equal(0, clicks);

        notice.GameObject.SetActive(false);
        Assert.True(h.Click("behind"));
        // The object is made active again first, so that the disabled component alone explains the
        // next click getting through.
        notice.GameObject.SetActive(true);
        notice.Enabled = false;
        Assert.True(h.Click("behind"));
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The front canvas has the higher order and a full-size panel, so it would take the press if
    /// it had a raycaster.
    /// </summary>
    [Fact]
    public void CanvasWithoutRaycasterIsIgnored()
    {
        var h = new Headless();
        var clicks = 0;
        var back = UiFixture.Canvas(h.Engine, "back", 0);
        UiFixture.Button(back, "button", 0, 0, 1, 1, () => clicks++);
        var front = UiFixture.Canvas(h.Engine, "front", 5, raycaster: false);
        UiFixture.Panel(front, "overlay", 0, 0, 1, 1);

        h.ClickAt(new System.Numerics.Vector2(100, 100));

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A click needs press and release on the same button: "a" is only pressed and "b" is only
    /// released on, so neither fires.
    /// </summary>
    [Fact]
    public void ReleaseOutsideThePressedButtonIsNoClick()
    {
        var h = new Headless();
        var clicks = new List<string>();
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        UiFixture.Button(root, "a", 0, 0, 0.5f, 1, () => clicks.Add("a"));
        UiFixture.Button(root, "b", 0.5f, 0, 1, 1, () => clicks.Add("b"));

        h.PointerDown("a");
        h.PointerMove(h.ScreenCentre(h.Find("b")));
        h.PointerUp();

        Assert.Empty(clicks);
    }

    /// <summary>
    /// The log sits on "holder" while the pointer touches "child", which has no handlers, so each
    /// entry shows an event passed up to an ancestor.
    /// </summary>
    [Fact]
    public void PointerEventsReachHandlersOnAncestorsAndExitFiresWhenLeaving()
    {
        var h = new Headless();
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        var parent = UiFixture.Panel(root, "holder", 0, 0, 0.5f, 1);
        var log = parent.GameObject.AddComponent<PointerLog>();
        UiFixture.Panel(parent.RectTransform, "child", 0, 0, 1, 1);
        UiFixture.Panel(root, "elsewhere", 0.5f, 0, 1, 1);

        h.PointerDown("child");
        h.PointerMove(h.ScreenCentre(h.Find("elsewhere")));
        // This second move, 5 pixels further on, accounts for the second "drag". The drag stays
        // with the object that was pressed even though the pointer has left it.
        h.PointerMove(h.ScreenCentre(h.Find("elsewhere")) + new System.Numerics.Vector2(5, 0));
        h.PointerUp();

        // Hover is updated before the drag, so leaving is told first; no click after a drag.
        Assert.Equal(["enter", "down", "exit", "begin drag", "drag", "drag", "up", "end drag"], log.Events);
    }

    /// <summary>
    /// Implements the click handler too, although no click is expected: a stray one would add an
    /// entry and fail the comparison of the whole list.
    /// </summary>
    private sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");

        public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin drag");

        public void OnDrag(PointerEventData eventData) => Events.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Events.Add("end drag");
    }
}

/// <summary>
/// Covers presses that fall past the interface into the 3D scene.
/// </summary>
public sealed class MeshRaycastTests
{
    /// <summary>
    /// Counts clicks on the mesh object it is attached to, so each cube can be checked separately.
    /// </summary>
    private sealed class Taps : Component, IPointerClickHandler
    {
        public int Count { get; private set; }

        public void OnPointerClick(PointerEventData eventData) => Count++;
    }

    [Fact]
    public void APointerOverNoInterfaceReachesTheNearestFilmedMeshAndAnInterfaceElementBlocksIt()
    {
        var h = new Headless();
        var camera = h.Engine.CreateObject("Camera");
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -6);
        camera.AddComponent<Camera>();
        // The camera alone only films; this component is what lets pointer presses reach the
        // meshes it sees.
        camera.AddComponent<MeshRaycaster>();
        var near = h.Engine.CreatePrimitive(PrimitiveType.Cube, "near");
        near.Transform.Position = new System.Numerics.Vector3(0, 0, 0);
        var nearTaps = near.AddComponent<Taps>();
        var far = h.Engine.CreatePrimitive(PrimitiveType.Cube, "far");
        far.Transform.Position = new System.Numerics.Vector3(0, 0, 3);
        // Enlarged four times so that it shows on the sides of the near cube, which hides only its
        // middle.
        far.Transform.LocalScale = new System.Numerics.Vector3(4);
        var farTaps = far.AddComponent<Taps>();
        h.Step();

        h.ClickAt(new System.Numerics.Vector2(210, 420));
        Assert.Equal((1, 0), (nearTaps.Count, farTaps.Count));

        // Beside the near cube the far, larger one is hit; far off to the side nothing is.
        h.ClickAt(new System.Numerics.Vector2(330, 420));
        h.ClickAt(new System.Numerics.Vector2(2, 2));
        Assert.Equal((1, 1), (nearTaps.Count, farTaps.Count));

        // A button over the middle takes the press; an inactive mesh lets the press through to the one behind.
        var canvas = UiFixture.Canvas(h.Engine, "canvas", 0);
        var clicks = 0;
        // Covers x 168–252 and y 378–462 in window pixels, so it contains the middle point but not
        // x 150, which is pressed further down.
        UiFixture.Button(canvas, "over", 0.4f, 0.45f, 0.6f, 0.55f, () => clicks++);
        h.ClickAt(new System.Numerics.Vector2(210, 420));
        Assert.Equal((1, 1, 1), (clicks, nearTaps.Count, farTaps.Count));
        near.SetActive(false);
        // The point is left of the button, so the canvas does not take this press, and with the
        // near cube inactive the far one counts it.
        h.ClickAt(new System.Numerics.Vector2(150, 420));
        Assert.Equal((1, 2), (nearTaps.Count, farTaps.Count));
    }
}
