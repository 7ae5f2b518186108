using System.Numerics;

namespace Bivu.Engine;

internal enum InputEventKind
{
    Down = 0,
    Move = 1,
    Up = 2,
    Text = 3,
    Key = 4,
}

internal readonly record struct InputEvent(InputEventKind Kind, int PointerId, Vector2 Position, Key Key, string? Text);
