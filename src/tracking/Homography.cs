using System.Numerics;

namespace Bivu.Tracking;

/// <summary>The projective map taking the unit square (0,0), (1,0), (1,1), (0,1) onto a quad's four corners.</summary>
internal readonly struct Homography
{
    private readonly double a, b, c, d, e, f, g, h;

    private Homography(double a, double b, double c, double d, double e, double f, double g, double h)
    {
        this.a = a; this.b = b; this.c = c; this.d = d; this.e = e; this.f = f; this.g = g; this.h = h;
    }

    /// <summary>The map of the unit square onto the quad (closed form for a square source).</summary>
    public static Homography FromUnitSquare(in Quad q)
    {
        double x0 = q.P0.X, y0 = q.P0.Y, x1 = q.P1.X, y1 = q.P1.Y, x2 = q.P2.X, y2 = q.P2.Y, x3 = q.P3.X, y3 = q.P3.Y;
        double sx = x0 - x1 + x2 - x3, sy = y0 - y1 + y2 - y3;
        double dx1 = x1 - x2, dx2 = x3 - x2, dy1 = y1 - y2, dy2 = y3 - y2;
        double gg = 0, hh = 0;
        var den = dx1 * dy2 - dx2 * dy1;
        if (Math.Abs(den) > 1e-12)
        {
            gg = (sx * dy2 - dx2 * sy) / den;
            hh = (dx1 * sy - sx * dy1) / den;
        }

        return new Homography(
            x1 - x0 + gg * x1, x3 - x0 + hh * x3, x0,
            y1 - y0 + gg * y1, y3 - y0 + hh * y3, y0,
            gg, hh);
    }

    /// <summary>The picture point of square coordinates (u right, v down, both 0–1).</summary>
    public Vector2 Map(double u, double v)
    {
        var w = g * u + h * v + 1;
        return new Vector2((float)((a * u + b * v + c) / w), (float)((d * u + e * v + f) / w));
    }

    /// <summary>The picture point as doubles.</summary>
    public void Map(double u, double v, out double x, out double y)
    {
        var w = g * u + h * v + 1;
        x = (a * u + b * v + c) / w;
        y = (d * u + e * v + f) / w;
    }
}
