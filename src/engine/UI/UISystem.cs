/*
 * Brings registered canvases up to date on demand, in two stages driven by Update, which reading
 * SortedCanvases also runs. Rebuild runs when the engine's structure version has moved; it decides
 * which canvases are roots and collects their graphics. The layout pass then walks down from each
 * root, handing every child its parent's rectangle and the current clip. Rebuild must come first,
 * because layout relies on the IsRootCanvas flags it sets.
 */
namespace Bivu.Engine.UI;

// Keeps canvases sorted, their draw lists and the layout current; does work only after a change.
internal sealed class UISystem
{
    private readonly Engine engine;
    /// <summary>
    /// Holds canvases in registration order, nested and inactive ones included; sorted receives
    /// only active roots.
    /// </summary>
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private int builtStructure = -1;
    private int builtScreen = -1;
    private bool layoutDirty = true;

    public UISystem(Engine engine) => this.engine = engine;

    public IReadOnlyList<Canvas> SortedCanvases
    {
        // Returns the live list, which the next rebuild clears and refills.
        get
        {
            Update();
            return sorted;
        }
    }

    public int LayoutPasses { get; private set; }

    public void Register(Canvas c)
    {
        // A repeated registration is ignored and so does not report a structure change.
        if (!canvases.Contains(c))
        {
            canvases.Add(c);
            engine.MarkStructureChanged();
        }
    }

    public void Unregister(Canvas c)
    {
        if (canvases.Remove(c))
        {
            engine.MarkStructureChanged();
        }
    }

    public void MarkLayoutDirty() => layoutDirty = true;

    public void Update()
    {
        if (builtStructure != engine.StructureVersion)
        {
            // Recorded before the rebuild, so a version change during it is still noticed by the
            // next Update.
            builtStructure = engine.StructureVersion;
            Rebuild();
            layoutDirty = true;
        }

        if (builtScreen != engine.Screen.Version)
        {
            builtScreen = engine.Screen.Version;
            layoutDirty = true;
        }

        if (!layoutDirty)
        {
            return;
        }

        // Layout may change texts (never structure), so one pass settles it.
        layoutDirty = false;
        LayoutPasses++;
        var screen = engine.Screen;
        // Walks canvases rather than sorted, so inactive root canvases are laid out too.
        foreach (var canvas in canvases)
        {
            if (!canvas.IsRootCanvas || canvas.IsDestroyed)
            {
                continue;
            }

            var scaler = canvas.GameObject.GetComponent<CanvasScaler>();
            var scale = scaler is { IsDestroyed: false } ? scaler.ScaleFor(screen.Width, screen.Height) : 1f;
            // Written as a negation so that NaN is caught along with zero and negative scales,
            // before the divisions below.
            if (!(scale > 0))
            {
                scale = 1f;
            }

            canvas.ScaleFactor = scale;
            var root = canvas.GameObject.RectTransform;
            // Canvas units are pixels divided by scale: a 1920-pixel width at scale 2 gives 960
            // units.
            var size = new Rect(0, 0, screen.Width / scale, screen.Height / scale);
            root.CanvasRect = size;
            // The mask clips only descendants; the root's own graphics get no clip.
            var clip = Masks(root.GameObject) ? size : (Rect?)null;
            AfterLayout(root.GameObject, canvas, scale, screen.Height, null);
            foreach (var child in root.ChildList)
            {
                Layout(child, size, canvas, scale, screen.Height, clip);
            }
        }

        // Drops any dirty mark raised by the pass itself, which would otherwise cause another pass
        // on the next Update.
        layoutDirty = false;
    }

    private static void Layout(Transform t, Rect parent, Canvas canvas, float scale, int screenHeight, Rect? clip)
    {
        // A plain Transform has no rectangle, so its children are arranged in the one it was
        // given.
        var rect = parent;
        if (t is RectTransform rt)
        {
            rect = rt.Arrange(parent);
            var fitter = rt.GameObject.GetComponent<AspectRatioFitter>();
            if (fitter is not null && fitter.IsActiveAndEnabled)
            {
                rect = fitter.Fit(rect, parent, rt.Pivot);
            }

            rt.CanvasRect = rect;
            AfterLayout(rt.GameObject, canvas, scale, screenHeight, clip);
            if (Masks(rt.GameObject))
            {
                // Narrowed after the element's own graphics took the outer clip, so a mask affects
                // only what lies below it.
                clip = clip is { } outer ? Intersect(outer, rect) : rect;
            }
        }

        foreach (var child in t.ChildList)
        {
            Layout(child, rect, canvas, scale, screenHeight, clip);
        }
    }

    private static bool Masks(GameObject go) => go.GetComponent<RectMask2D>() is { Enabled: true };

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        // Clamping to x0 keeps the width from going negative: spans 0..10 and 20..30 give x0 = 20,
        // x1 = 20, width 0.
        var x1 = Math.Max(x0, Math.Min(a.XMax, b.XMax));
        var y1 = Math.Max(y0, Math.Min(a.YMax, b.YMax));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static void AfterLayout(GameObject go, Canvas canvas, float scale, int screenHeight, Rect? clip)
    {
        foreach (var c in go.ComponentList)
        {
            if (c is Graphic g)
            {
                g.Canvas = canvas;
                g.ClipRect = clip;
                // Canvas and ClipRect are assigned first, so they are current when the graphic
                // reacts.
                g.AfterLayout(scale, screenHeight);
            }
        }
    }

    private void Rebuild()
    {
        sorted.Clear();
        foreach (var canvas in canvases)
        {
            // Cleared before the root check, so nested or inactive canvases keep no stale
            // graphics.
            canvas.DrawList.Clear();
            var parent = canvas.Transform.Parent;
            canvas.IsRootCanvas = parent is null || parent.GameObject.GetComponentInParent<Canvas>() is null;
            if (!canvas.IsRootCanvas || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            Collect(canvas.GameObject, canvas);
            var at = sorted.Count;
            // The strict comparison keeps registration order among equals: orders 0, 5, 0 place
            // the third canvas at index 1.
            while (at > 0 && sorted[at - 1].SortingOrder > canvas.SortingOrder)
            {
                at--;
            }

            sorted.Insert(at, canvas);
        }
    }

    /// <summary>
    /// Adds an object's graphics before its children's, depth first, and skips the whole subtree of
    /// an inactive object. Nested canvases are not a boundary, so their graphics join the root's
    /// list.
    /// </summary>
    private static void Collect(GameObject go, Canvas canvas)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in go.ComponentList)
        {
            if (c is Graphic g && g.IsActiveAndEnabled)
            {
                g.Canvas = canvas;
                canvas.DrawList.Add(g);
            }
        }

        foreach (var child in go.Transform.ChildList)
        {
            Collect(child.GameObject, canvas);
        }
    }
}
