using System.Numerics;

namespace Bivu.Tracking;

/// <summary>Four picture points of the black square, in the order printed top left, top right, bottom right, bottom left.</summary>
public struct Quad
{
    /// <summary>Printed top left.</summary>
    public Vector2 P0;

    /// <summary>Printed top right.</summary>
    public Vector2 P1;

    /// <summary>Printed bottom right.</summary>
    public Vector2 P2;

    /// <summary>Printed bottom left.</summary>
    public Vector2 P3;

    /// <summary>Creates a quad from its four corners.</summary>
    public Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        P0 = p0;
        P1 = p1;
        P2 = p2;
        P3 = p3;
    }

    /// <summary>Corner i (0–3, taken modulo 4).</summary>
    public Vector2 this[int i]
    {
        readonly get => (i & 3) switch { 0 => P0, 1 => P1, 2 => P2, _ => P3 };
        set
        {
            switch (i & 3)
            {
                case 0: P0 = value; break;
                case 1: P1 = value; break;
                case 2: P2 = value; break;
                default: P3 = value; break;
            }
        }
    }

    /// <summary>The centre of the four corners.</summary>
    public readonly Vector2 Centre => (P0 + P1 + P2 + P3) * 0.25f;

    /// <summary>The mean side length, pixels.</summary>
    public readonly float MeanSide =>
        (Vector2.Distance(P0, P1) + Vector2.Distance(P1, P2) + Vector2.Distance(P2, P3) + Vector2.Distance(P3, P0)) * 0.25f;

    /// <summary>The shortest side, pixels.</summary>
    public readonly float MinSide =>
        MathF.Min(MathF.Min(Vector2.Distance(P0, P1), Vector2.Distance(P1, P2)), MathF.Min(Vector2.Distance(P2, P3), Vector2.Distance(P3, P0)));

    /// <summary>Twice the signed area; positive when the corners run clockwise on the screen (y down).</summary>
    public readonly float SignedArea2 =>
        Cross(P0, P1) + Cross(P1, P2) + Cross(P2, P3) + Cross(P3, P0);

    /// <summary>True when all four turns go the same way and none is flat.</summary>
    public readonly bool Convex
    {
        get
        {
            var sign = 0;
            for (var i = 0; i < 4; i++)
            {
                var a = this[i + 1] - this[i];
                var b = this[i + 2] - this[i + 1];
                var turn = a.X * b.Y - a.Y * b.X;
                var s = turn > 1e-3f ? 1 : turn < -1e-3f ? -1 : 0;
                if (s == 0 || (sign != 0 && s != sign))
                {
                    return false;
                }

                sign = s;
            }

            return true;
        }
    }

    /// <summary>The same corners starting at corner k.</summary>
    public readonly Quad Shifted(int k) => new(this[k], this[k + 1], this[k + 2], this[k + 3]);

    /// <summary>The corners in the opposite order, starting at the same corner.</summary>
    public readonly Quad Reversed() => new(P0, P3, P2, P1);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
