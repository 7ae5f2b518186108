namespace Bivu.Ar;

/// <summary>A rotation quaternion in the marker's frame, in the server's right-handed coordinates (JSON keys "x", "y", "z", "w").</summary>
public sealed record ArRotation(float X, float Y, float Z, float W)
{
    internal bool Finite => float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Z) && float.IsFinite(W);

    internal float LengthSquared => (X * X) + (Y * Y) + (Z * Z) + (W * W);
}
