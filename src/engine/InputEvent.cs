/*
 * Carries one queued input; for game keys PointerId holds the key code.
 */
using System.Numerics;

namespace Bivu.Engine;

internal readonly record struct InputEvent(InputEventKind Kind, int PointerId, Vector2 Position, Key Key, string? Text);
