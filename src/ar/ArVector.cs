namespace Bivu.Ar;

/// <summary>A position in the marker's frame, in the server's right-handed coordinates, metres (JSON keys "x", "y", "z").</summary>
public sealed record ArVector(float X, float Y, float Z)
{
    internal bool Finite => float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Z);
}
