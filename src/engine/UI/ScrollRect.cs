using System.Numerics;

namespace Bivu.Engine.UI;

/// <summary>
/// Lets a content rectangle larger than its viewport be dragged. The normalised positions run from 0 (bottom or
/// left edge of the content showing) to 1 (top or right edge showing); content that fits shows from its top.
/// Put a <see cref="RectMask2D"/> on the viewport to clip the content.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The moving content.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window (this object's rectangle when null).</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Whether dragging moves the content up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Whether dragging moves the content sideways.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Vertical position: 1 shows the content's top, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (content, view) = Rects();
            var overflow = content.Height - view.Height;
            return overflow <= 0 ? 1f : Math.Clamp(1f - (content.YMax - view.YMax) / overflow, 0f, 1f);
        }
        set
        {
            var (content, view) = Rects();
            var overflow = content.Height - view.Height;
            var target = overflow <= 0 ? 0 : (1f - Math.Clamp(value, 0f, 1f)) * overflow;
            MoveContent(new Vector2(0, view.YMax + target - content.YMax));
        }
    }

    /// <summary>Horizontal position: 0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var (content, view) = Rects();
            var overflow = content.Width - view.Width;
            return overflow <= 0 ? 0f : Math.Clamp((view.X - content.X) / overflow, 0f, 1f);
        }
        set
        {
            var (content, view) = Rects();
            var overflow = content.Width - view.Width;
            var target = overflow <= 0 ? 0 : Math.Clamp(value, 0f, 1f) * overflow;
            MoveContent(new Vector2(view.X - target - content.X, 0));
        }
    }

    /// <inheritdoc/>
    public void OnBeginDrag(PointerEventData eventData) { }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }

        var scale = GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        // Window y runs down, canvas y up.
        var delta = new Vector2(Horizontal ? eventData.Delta.X / scale : 0, Vertical ? -eventData.Delta.Y / scale : 0);
        MoveContent(delta);
        Engine.UpdateLayout();
        // Clamp: never drag past either end.
        if (Vertical)
        {
            VerticalNormalizedPosition = Math.Clamp(VerticalNormalizedPosition, 0f, 1f);
        }

        if (Horizontal)
        {
            HorizontalNormalizedPosition = Math.Clamp(HorizontalNormalizedPosition, 0f, 1f);
        }
    }

    /// <inheritdoc/>
    public void OnEndDrag(PointerEventData eventData) { }

    private (Rect Content, Rect View) Rects()
    {
        Engine.UpdateLayout();
        var view = (Viewport ?? GameObject.RectTransform).CanvasRect;
        return (Content?.CanvasRect ?? view, view);
    }

    private void MoveContent(Vector2 delta)
    {
        if (Content is not null && delta != Vector2.Zero)
        {
            Content.AnchoredPosition += delta;
        }
    }
}
