namespace Bivu.Engine;

/// <summary>Keyboard keys a scene can read as game controls (the editing keys of input fields are <see cref="Key"/>).</summary>
public enum GameKey
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>The letter keys.</summary>
    A = 1, B = 2, C = 3, D = 4, E = 5, F = 6, G = 7, H = 8, I = 9, J = 10, K = 11, L = 12, M = 13,

    /// <summary>The letter keys.</summary>
    N = 14, O = 15, P = 16, Q = 17, R = 18, S = 19, T = 20, U = 21, V = 22, W = 23, X = 24, Y = 25, Z = 26,

    /// <summary>The digit keys of the main row.</summary>
    D0 = 30, D1 = 31, D2 = 32, D3 = 33, D4 = 34, D5 = 35, D6 = 36, D7 = 37, D8 = 38, D9 = 39,

    /// <summary>Arrow left.</summary>
    Left = 40,

    /// <summary>Arrow right.</summary>
    Right = 41,

    /// <summary>Arrow up.</summary>
    Up = 42,

    /// <summary>Arrow down.</summary>
    Down = 43,

    /// <summary>Page up.</summary>
    PageUp = 44,

    /// <summary>Page down.</summary>
    PageDown = 45,

    /// <summary>The space bar.</summary>
    Space = 46,

    /// <summary>Enter or Return.</summary>
    Enter = 47,

    /// <summary>Escape.</summary>
    Escape = 48,

    /// <summary>Tab.</summary>
    Tab = 49,

    /// <summary>Function keys.</summary>
    F1 = 51, F2 = 52, F3 = 53, F4 = 54, F5 = 55, F6 = 56, F7 = 57, F8 = 58, F9 = 59, F10 = 60, F11 = 61, F12 = 62,
}
