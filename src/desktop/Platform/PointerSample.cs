namespace Bivu.Desktop.Platform;

/// <summary>One pointer event from the window library: mouse in window coordinates, fingers as fractions of the window.</summary>
internal readonly record struct PointerSample(PointerSampleKind Kind, int Pointer, float X, float Y, bool Normalised);
