/*
 * Tells the reader of an InputEvent which of its fields carry data.
 */
namespace Bivu.Engine;

internal enum InputEventKind
{
    Down = 0,
    Move = 1,
    Up = 2,
    Text = 3,
    Key = 4,
    GameKeyDown = 5,
    GameKeyUp = 6,
}
