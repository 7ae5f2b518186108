using System.Numerics;

namespace Bivu.Engine;

/// <summary>
/// Input queued by the host between frames and handled at the start of the next frame. Pointer positions are
/// window pixels with the origin at the top left.
/// </summary>
public sealed class Input
{
    internal List<InputEvent> Queue = new();
    internal List<InputEvent> Spare = new();

    internal Input()
    {
    }

    /// <summary>The last known position of the primary pointer.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Queues a press.</summary>
    public void PointerDown(Vector2 position, int pointerId = 0) => Add(new InputEvent(InputEventKind.Down, pointerId, position, Key.Enter, null));

    /// <summary>Queues a move (with or without a press held).</summary>
    public void PointerMove(Vector2 position, int pointerId = 0) => Add(new InputEvent(InputEventKind.Move, pointerId, position, Key.Enter, null));

    /// <summary>Queues a release.</summary>
    public void PointerUp(Vector2 position, int pointerId = 0) => Add(new InputEvent(InputEventKind.Up, pointerId, position, Key.Enter, null));

    /// <summary>Queues typed text for the focused input field ("\n" acts as Enter).</summary>
    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            Add(new InputEvent(InputEventKind.Text, 0, default, Key.Enter, text));
        }
    }

    /// <summary>Queues an editing key for the focused input field.</summary>
    public void PressKey(Key key) => Add(new InputEvent(InputEventKind.Key, 0, default, key, null));

    private void Add(InputEvent e)
    {
        if (e.Kind is InputEventKind.Down or InputEventKind.Move or InputEventKind.Up && e.PointerId == 0)
        {
            PointerPosition = e.Position;
        }

        Queue.Add(e);
    }
}
