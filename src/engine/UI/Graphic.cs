using System.Numerics;

namespace Bivu.Engine.UI;

/// <summary>
/// A drawable interface element on a rect transform. Its drawn colour is <see cref="Color"/> times the tint a
/// selectable (button, input field) applies; its rectangles are refreshed by the layout pass.
/// </summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    private bool raycastTarget = true;

    /// <summary>The element's own colour.</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                OnContentChanged();
            }
        }
    }

    /// <summary>The state tint applied by a selectable using this as its target graphic (white when none).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour to draw with: colour times tint.</summary>
    public Color FinalColor => color * Tint;

    /// <summary>Whether pointer raycasts can hit this element.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>The root canvas drawing this element, or null when it is not under one.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The rect transform.</summary>
    public RectTransform RectTransform => GameObject.RectTransform;

    /// <summary>The element's rectangle in canvas units (origin bottom left).</summary>
    public Rect CanvasRect => RectTransform.CanvasRect;

    /// <summary>The rectangle to draw in screen pixels, origin top left, y down, as of the last layout.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The rectangle (canvas units) a <see cref="RectMask2D"/> above clips this element to, or null.</summary>
    public Rect? ClipRect { get; internal set; }

    /// <summary>The clip rectangle in screen pixels (origin top left), or null when not clipped.</summary>
    public Rect? ScreenClipRect { get; private set; }

    /// <summary>True when a point in canvas units lies inside the element and inside its clip rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 p) => CanvasRect.Contains(p) && (ClipRect is not { } clip || clip.Contains(p));

    /// <summary>Screen pixels per canvas unit of the owning canvas.</summary>
    public float ScaleFactor => Canvas?.ScaleFactor ?? 1f;

    /// <summary>Turns a point in canvas units (origin bottom left) into screen pixels (origin top left).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var s = ScaleFactor;
        return new Vector2(canvasPoint.X * s, Engine.Screen.Height - canvasPoint.Y * s);
    }

    /// <inheritdoc/>
    protected internal override void Awake() => _ = GameObject.RectTransform;

    /// <summary>Called by the layout pass after the rectangle is known; screen rectangles and derived data are refreshed here.</summary>
    internal virtual void AfterLayout(float scale, int screenHeight)
    {
        var r = CanvasRect;
        ScreenRect = new Rect(r.X * scale, screenHeight - r.YMax * scale, r.Width * scale, r.Height * scale);
        ScreenClipRect = ClipRect is { } c ? new Rect(c.X * scale, screenHeight - c.YMax * scale, c.Width * scale, c.Height * scale) : null;
    }

    /// <summary>Marks the element for a new layout pass.</summary>
    protected void OnContentChanged()
    {
        if (GameObjectOrNull is not null)
        {
            Engine.UI.MarkLayoutDirty();
        }
    }

    internal override void OnEnabledChanged() => OnContentChanged();
}
