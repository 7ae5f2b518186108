using System.Numerics;

namespace Bivu.Engine.UI;

/// <summary>The state of one pointer as seen by handlers; positions are window pixels with the origin at the top left. Reused between events.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>Which pointer (0 for the mouse or the first touch).</summary>
    public int PointerId { get; }

    /// <summary>Current position.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>True while a press is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while dragging.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The element the raycast hit most recently, or null.</summary>
    public GameObject? Hovered { get; internal set; }

    /// <summary>The object that received the press (its down handler), or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The element first hit by the press, whether or not it handles it.</summary>
    public GameObject? PressRaycast { get; internal set; }

    internal object? DownHandler;
    internal object? ClickHandler;
    internal object? DragHandler;
}
