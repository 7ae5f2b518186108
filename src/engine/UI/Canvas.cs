namespace Bivu.Engine.UI;

/// <summary>
/// The root of an interface drawn over the screen. Canvases draw in ascending sorting order (later ones on top)
/// and receive pointer events in the opposite order when they carry a <see cref="GraphicRaycaster"/>.
/// </summary>
public sealed class Canvas : Component
{
    internal readonly List<Graphic> DrawList = new();
    private int sortingOrder;

    /// <summary>Drawing order among canvases: higher draws later, on top.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder != value)
            {
                sortingOrder = value;
                GameObjectOrNull?.Engine.MarkStructureChanged();
            }
        }
    }

    /// <summary>How the canvas is placed; only screen-space overlay is supported.</summary>
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Screen pixels per canvas unit, from the canvas scaler (1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>True when no ancestor carries a canvas (nested canvases draw as part of their root).</summary>
    public bool IsRootCanvas { get; internal set; } = true;

    /// <summary>The drawable elements of this canvas in draw order (active and enabled only), as of the last layout.</summary>
    public IReadOnlyList<Graphic> Drawables => DrawList;

    /// <summary>The canvas's size in canvas units.</summary>
    public System.Numerics.Vector2 Size => GameObject.RectTransform.CanvasRect.Size;

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        _ = GameObject.RectTransform;
        Engine.UI.Register(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy() => Engine.UI.Unregister(this);
}
