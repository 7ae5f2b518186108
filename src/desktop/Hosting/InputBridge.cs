using Bivu.Desktop.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using EngineInput = Bivu.Engine.Input;
using EngineGameKey = Bivu.Engine.GameKey;
using EngineKey = Bivu.Engine.Key;

namespace Bivu.Desktop.Hosting;

/// <summary>
/// Turns window input into engine input: the mouse is pointer 0, each finger a pointer of its own; typed text
/// (IME results included) and editing keys go to the focused input field.
/// </summary>
internal sealed class InputBridge : IDisposable
{
    // Touch pointers start here so they never collide with the mouse.
    private const int FirstTouchPointer = 1;

    private readonly GameWindow window;
    private readonly EngineInput input;
    private ButtonState lastLeft = ButtonState.Released;
    private Point lastMouse = new(int.MinValue, int.MinValue);
    private readonly PointerSample[] samples = new PointerSample[512];
    private char pendingHigh;
    // What the engine has been told of each game key (indexed like GameKeys), so a tap shorter than a frame,
    // seen only as a key-down event, still reaches the engine as a press followed by its release.
    private readonly bool[] keysTold = new bool[GameKeys.Length];

    public InputBridge(GameWindow window, EngineInput input)
    {
        this.window = window;
        this.input = input;
        window.TextInput += OnTextInput;
        window.KeyDown += OnKeyDown;
        SdlEventWatch.TryInstall();
    }

    /// <summary>Feeds this frame's pointer events and game keys; scale turns window coordinates into back-buffer pixels.</summary>
    public void Poll(bool windowActive, Vector2 scale, Point backBuffer)
    {
        PollKeys(windowActive);
        if (SdlEventWatch.Installed)
        {
            int n = SdlEventWatch.Drain(samples);
            for (int i = 0; i < n; i++)
            {
                PointerSample p = samples[i];
                var at = p.Normalised
                    ? new System.Numerics.Vector2(p.X * backBuffer.X, p.Y * backBuffer.Y)
                    : new System.Numerics.Vector2(p.X * scale.X, p.Y * scale.Y);
                Send(p.Kind, at, p.Pointer);
            }

            return;
        }

        PollTouch(scale);
        PollMouse(windowActive, scale);
    }

    private void Send(PointerSampleKind kind, System.Numerics.Vector2 at, int pointer)
    {
        switch (kind)
        {
            case PointerSampleKind.Down:
                input.PointerDown(at, pointer);
                break;
            case PointerSampleKind.Up:
                input.PointerUp(at, pointer);
                break;
            default:
                input.PointerMove(at, pointer);
                break;
        }
    }

    // Fallback when SDL's events cannot be watched: sample the touch panel and the mouse once a frame.
    private void PollTouch(Vector2 scale)
    {
        TouchCollection touches = TouchPanel.GetState();
        for (int i = 0; i < touches.Count; i++)
        {
            TouchLocation touch = touches[i];
            var at = new System.Numerics.Vector2(touch.Position.X * scale.X, touch.Position.Y * scale.Y);
            int id = FirstTouchPointer + (touch.Id & 0x3FFFFFFF);
            PointerSampleKind? kind = touch.State switch
            {
                TouchLocationState.Pressed => PointerSampleKind.Down,
                TouchLocationState.Moved => PointerSampleKind.Move,
                TouchLocationState.Released => PointerSampleKind.Up,
                _ => null,
            };
            if (kind is { } k)
            {
                Send(k, at, id);
            }
        }
    }

    private void PollMouse(bool windowActive, Vector2 scale)
    {
        MouseState mouse = Mouse.GetState(window);
        var position = new System.Numerics.Vector2(mouse.X * scale.X, mouse.Y * scale.Y);
        if (!windowActive && lastLeft == ButtonState.Released)
        {
            return;
        }

        if (mouse.Position != lastMouse)
        {
            lastMouse = mouse.Position;
            input.PointerMove(position);
        }

        if (mouse.LeftButton != lastLeft)
        {
            lastLeft = mouse.LeftButton;
            Send(lastLeft == ButtonState.Pressed ? PointerSampleKind.Down : PointerSampleKind.Up, position, 0);
        }
    }

    public void Dispose()
    {
        window.TextInput -= OnTextInput;
        window.KeyDown -= OnKeyDown;
        SdlEventWatch.Uninstall();
    }

    // Game keys go down and up as the keyboard state changes; a window without the keyboard holds none.
    private void PollKeys(bool windowActive)
    {
        KeyboardState keys = windowActive ? Keyboard.GetState() : default;
        for (int i = 0; i < GameKeys.Length; i++)
        {
            Tell(i, keys.IsKeyDown(GameKeys[i].Key));
        }
    }

    private void Tell(int index, bool down)
    {
        if (keysTold[index] == down)
        {
            return;
        }

        keysTold[index] = down;
        if (down)
        {
            input.KeyDown(GameKeys[index].Game);
        }
        else
        {
            input.KeyUp(GameKeys[index].Game);
        }
    }

    /// <summary>The window's keys that scenes read as game keys.</summary>
    internal static readonly (Keys Key, EngineGameKey Game)[] GameKeys = BuildGameKeys();

    private static readonly Dictionary<Keys, int> GameKeyIndex = GameKeys.Select((k, i) => (k.Key, i)).ToDictionary(p => p.Key, p => p.i);

    private static (Keys, EngineGameKey)[] BuildGameKeys()
    {
        var map = new List<(Keys, EngineGameKey)>();
        for (int i = 0; i < 26; i++)
        {
            map.Add((Keys.A + i, EngineGameKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            map.Add((Keys.D0 + i, EngineGameKey.D0 + i));
        }

        for (int i = 0; i < 12; i++)
        {
            map.Add((Keys.F1 + i, EngineGameKey.F1 + i));
        }

        map.Add((Keys.Left, EngineGameKey.Left));
        map.Add((Keys.Right, EngineGameKey.Right));
        map.Add((Keys.Up, EngineGameKey.Up));
        map.Add((Keys.Down, EngineGameKey.Down));
        map.Add((Keys.PageUp, EngineGameKey.PageUp));
        map.Add((Keys.PageDown, EngineGameKey.PageDown));
        map.Add((Keys.Space, EngineGameKey.Space));
        map.Add((Keys.Enter, EngineGameKey.Enter));
        map.Add((Keys.Escape, EngineGameKey.Escape));
        map.Add((Keys.Tab, EngineGameKey.Tab));
        return map.ToArray();
    }

    /// <summary>Maps one typed character; control characters become editing keys, the rest is text.</summary>
    internal static EngineKey? KeyForCharacter(char c) => c switch
    {
        '\b' => EngineKey.Backspace,
        '\r' or '\n' => EngineKey.Enter,
        (char)27 => EngineKey.Escape,
        (char)127 => EngineKey.Delete,
        _ => null,
    };

    /// <summary>Maps a pressed key that does not arrive as a character; copy and paste need Control.</summary>
    internal static EngineKey? KeyForPress(Keys key, bool control, bool shift) => key switch
    {
        Keys.Left => EngineKey.Left,
        Keys.Right => EngineKey.Right,
        Keys.Home => EngineKey.Home,
        Keys.End => EngineKey.End,
        Keys.V when control => EngineKey.Paste,
        Keys.Insert when shift => EngineKey.Paste,
        Keys.C when control => EngineKey.Copy,
        Keys.Insert when control => EngineKey.Copy,
        _ => null,
    };

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        char c = e.Character;
        if (KeyForCharacter(c) is { } key)
        {
            input.PressKey(key);
            return;
        }

        if (char.IsControl(c))
        {
            return;
        }

        // Characters outside the basic plane arrive as two halves; keep them together.
        if (char.IsHighSurrogate(c))
        {
            pendingHigh = c;
            return;
        }

        if (char.IsLowSurrogate(c))
        {
            if (pendingHigh != '\0')
            {
                input.TypeText(new string([pendingHigh, c]));
            }

            pendingHigh = '\0';
            return;
        }

        pendingHigh = '\0';
        input.TypeText(CharText(c));
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (GameKeyIndex.TryGetValue(e.Key, out int index))
        {
            Tell(index, down: true);
        }

        KeyboardState k = Keyboard.GetState();
        bool control = k.IsKeyDown(Keys.LeftControl) || k.IsKeyDown(Keys.RightControl);
        bool shift = k.IsKeyDown(Keys.LeftShift) || k.IsKeyDown(Keys.RightShift);
        if (KeyForPress(e.Key, control, shift) is { } key)
        {
            input.PressKey(key);
        }
    }

    // One-character strings for ASCII are made once; typing them costs nothing afterwards.
    private static readonly string[] Ascii = BuildAscii();

    private static string CharText(char c) => c < 128 ? Ascii[c] : c.ToString();

    private static string[] BuildAscii()
    {
        var table = new string[128];
        for (int i = 0; i < table.Length; i++)
        {
            table[i] = ((char)i).ToString();
        }

        return table;
    }
}
