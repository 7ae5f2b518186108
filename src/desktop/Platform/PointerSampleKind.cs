namespace Bivu.Desktop.Platform;

/// <summary>What a pointer did.</summary>
internal enum PointerSampleKind
{
    /// <summary>Pressed.</summary>
    Down = 0,

    /// <summary>Moved.</summary>
    Move = 1,

    /// <summary>Released.</summary>
    Up = 2,
}
