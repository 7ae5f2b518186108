using System.Numerics;

namespace Bivu.Engine.UI;

/// <summary>
/// The placement of an interface element inside its parent's rectangle. Anchors are fractions of the parent
/// (0, 0 = bottom left); offsets move the rectangle's corners away from the anchor points, in canvas units.
/// The computed rectangle is refreshed by the engine's layout pass, which runs only after something changed.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 offsetMin = new(-50f, -50f);
    private Vector2 offsetMax = new(50f, 50f);
    private Vector2 pivot = new(0.5f, 0.5f);

    internal RectTransform(GameObject gameObject)
        : base(gameObject)
    {
    }

    /// <summary>Lower-left anchor as fractions of the parent's size.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    /// <summary>Upper-right anchor as fractions of the parent's size.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor, in canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => offsetMin;
        set => Set(ref offsetMin, value);
    }

    /// <summary>Upper-right corner relative to the upper-right anchor, in canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => offsetMax;
        set => Set(ref offsetMax, value);
    }

    /// <summary>The point the element is positioned and sized around, as fractions of its own rectangle.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            // The anchored position and size stay, as when a pivot is set from code.
            var position = AnchoredPosition;
            var size = SizeDelta;
            pivot = value;
            offsetMin = position - size * pivot;
            offsetMax = offsetMin + size;
            MarkLayoutDirty();
        }
    }

    /// <summary>Size beyond the anchors' span (offsetMax − offsetMin); the whole size when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => offsetMax - offsetMin;
        set
        {
            var position = AnchoredPosition;
            offsetMin = position - value * pivot;
            offsetMax = offsetMin + value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => offsetMin + SizeDelta * pivot;
        set
        {
            var shift = value - AnchoredPosition;
            offsetMin += shift;
            offsetMax += shift;
            MarkLayoutDirty();
        }
    }

    /// <summary>The computed rectangle in canvas units, origin at the canvas's bottom left, as of the last layout pass.</summary>
    public Rect CanvasRect { get; internal set; }

    /// <summary>The computed rectangle relative to the pivot, as of the last layout pass.</summary>
    public Rect Rect => new(-pivot.X * CanvasRect.Width, -pivot.Y * CanvasRect.Height, CanvasRect.Width, CanvasRect.Height);

    /// <summary>Sets both anchors and zeroes both offsets, so the element spans that part of its parent.</summary>
    public void SetAnchors(float x0, float y0, float x1, float y1)
    {
        anchorMin = new Vector2(x0, y0);
        anchorMax = new Vector2(x1, y1);
        offsetMin = Vector2.Zero;
        offsetMax = Vector2.Zero;
        MarkLayoutDirty();
    }

    /// <summary>Makes the element fill its parent exactly.</summary>
    public void Stretch() => SetAnchors(0, 0, 1, 1);

    /// <summary>The rectangle of this element within a parent rectangle, from anchors and offsets alone.</summary>
    public Rect Arrange(Rect parent)
    {
        var aMin = parent.Min + anchorMin * parent.Size;
        var aMax = parent.Min + anchorMax * parent.Size;
        return Rect.FromMinMax(aMin + offsetMin, aMax + offsetMax);
    }

    internal void MarkLayoutDirty() => GameObject.Engine.UI.MarkLayoutDirty();

    internal override void OnParentChanged() => MarkLayoutDirty();

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            MarkLayoutDirty();
        }
    }
}
