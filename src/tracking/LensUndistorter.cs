namespace Bivu.Tracking;

/// <summary>
/// Moves picture points between the real lens (radial k1, k2, k3 and tangential p1, p2 distortion) and an ideal
/// pinhole camera with the same focal lengths and principal point.
/// </summary>
public sealed class LensUndistorter
{
    private readonly double fx, fy, cx, cy, k1, k2, p1, p2, k3;

    /// <summary>Creates the mapping for a camera's intrinsics.</summary>
    public LensUndistorter(CameraIntrinsics camera)
    {
        fx = camera.Fx;
        fy = camera.Fy;
        cx = camera.Cx;
        cy = camera.Cy;
        var d = camera.Distortion;
        k1 = d[0];
        k2 = d[1];
        p1 = d[2];
        p2 = d[3];
        k3 = d[4];
    }

    /// <summary>Where the real lens puts the point an ideal lens puts at (x, y).</summary>
    public void Distort(double x, double y, out double dx, out double dy)
    {
        var u = (x - cx) / fx;
        var v = (y - cy) / fy;
        Apply(u, v, out var du, out var dv);
        dx = du * fx + cx;
        dy = dv * fy + cy;
    }

    /// <summary>Where an ideal lens puts the point the real lens put at (x, y): OpenCV's own iteration, which divides out the radial term.</summary>
    public void Undistort(double x, double y, out double ux, out double uy)
    {
        var tu = (x - cx) / fx;
        var tv = (y - cy) / fy;
        var u = tu;
        var v = tv;
        for (var i = 0; i < 10; i++)
        {
            var r2 = u * u + v * v;
            var radial = 1 + r2 * (k1 + r2 * (k2 + r2 * k3));
            var du = 2 * p1 * u * v + p2 * (r2 + 2 * u * u);
            var dv = p1 * (r2 + 2 * v * v) + 2 * p2 * u * v;
            var nu = (tu - du) / radial;
            var nv = (tv - dv) / radial;
            if (!double.IsFinite(nu) || !double.IsFinite(nv) || radial <= 0.1)
            {
                // Far outside where the lens model holds: leave the point as it is rather than fling it away.
                break;
            }

            u = nu;
            v = nv;
        }

        ux = u * fx + cx;
        uy = v * fy + cy;
    }

    private void Apply(double u, double v, out double du, out double dv)
    {
        var r2 = u * u + v * v;
        var radial = 1 + r2 * (k1 + r2 * (k2 + r2 * k3));
        du = u * radial + 2 * p1 * u * v + p2 * (r2 + 2 * u * u);
        dv = v * radial + p1 * (r2 + 2 * v * v) + 2 * p2 * u * v;
    }
}
