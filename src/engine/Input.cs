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

    // Indexed by GameKey value; "pressed" holds the keys that went down since the frame began.
    private const int KeySlots = 64;
    private readonly bool[] held = new bool[KeySlots];
    private readonly bool[] pressed = new bool[KeySlots];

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

    /// <summary>Queues a game key going down (key repeats of a held key are ignored).</summary>
    public void KeyDown(GameKey key) => Add(new InputEvent(InputEventKind.GameKeyDown, (int)key, default, Key.Enter, null));

    /// <summary>Queues a game key going up.</summary>
    public void KeyUp(GameKey key) => Add(new InputEvent(InputEventKind.GameKeyUp, (int)key, default, Key.Enter, null));

    /// <summary>Queues every held game key going up, as when the window loses the keyboard.</summary>
    public void ReleaseAllKeys()
    {
        for (var i = 0; i < KeySlots; i++)
        {
            if (held[i])
            {
                KeyUp((GameKey)i);
            }
        }
    }

    /// <summary>True while a text field has the keyboard; game keys then read as up so typing never steers the game.</summary>
    public bool TextEntryActive { get; internal set; }

    /// <summary>True while the key is held (false while a text field has the keyboard).</summary>
    public bool IsHeld(GameKey key) => !TextEntryActive && Slot(key) is var i && i > 0 && held[i];

    /// <summary>True in the frame the key went down (false while a text field has the keyboard).</summary>
    public bool WasPressed(GameKey key) => !TextEntryActive && Slot(key) is var i && i > 0 && pressed[i];

    internal void BeginKeyFrame() => Array.Clear(pressed);

    internal void ApplyKey(int code, bool down)
    {
        var i = Slot((GameKey)code);
        if (i <= 0)
        {
            return;
        }

        if (down && !held[i])
        {
            pressed[i] = true;
        }

        held[i] = down;
    }

    private static int Slot(GameKey key) => (uint)key < KeySlots ? (int)key : 0;

    private void Add(InputEvent e)
    {
        if (e.Kind is InputEventKind.Down or InputEventKind.Move or InputEventKind.Up && e.PointerId == 0)
        {
            PointerPosition = e.Position;
        }

        Queue.Add(e);
    }
}
