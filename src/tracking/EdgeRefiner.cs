using System.Numerics;

namespace Bivu.Tracking;

/// <summary>How well the four sides of a square were found.</summary>
internal struct EdgeFit
{
    /// <summary>The smallest share (0–1) of a side's samples that lie on its fitted line.</summary>
    public float MinInliers;

    /// <summary>The largest root-mean-square distance of a side's inliers from its line, pixels.</summary>
    public float MaxResidual;

    /// <summary>The median edge step across two pixels, grey levels; over the square's contrast it is near 1 for a crisp edge.</summary>
    public float Step;

    /// <summary>Sides with a usable line.</summary>
    public int Sides;
}

/// <summary>
/// Refines a square's corners to a fraction of a pixel: along each side it looks across the edge for the dark-to-light
/// step, fits a straight line through those points (dropping strays such as a finger over the edge) and
/// intersects neighbouring lines. Reuses its buffers; allocates nothing per call.
/// </summary>
internal sealed class EdgeRefiner
{
    private const int MaxSamples = 48;
    private const int MaxRadius = 32;

    // Samples either side of a step's peak that its centroid takes in.
    private const int Spread = 3;

    private readonly double[] xs = new double[MaxSamples];
    private readonly double[] ys = new double[MaxSamples];
    private readonly bool[] inlier = new bool[MaxSamples];
    private readonly float[] profile = new float[2 * MaxRadius + 3 + 2 * Spread];
    private readonly float[] steps = new float[4 * MaxSamples];
    private readonly double[] residuals = new double[MaxSamples];
    private readonly Line[] lines = new Line[4];

    /// <summary>Optional: maps a picture point to where an ideal lens would have put it (lens distortion removed).</summary>
    public LensUndistorter? Lens { get; set; }

    /// <summary>
    /// Searches up to `radius` pixels either side of each side of `quad` (corners clockwise on screen) and writes the
    /// refined corners, in the ideal lens's picture, to `refined`. False when fewer than four sides could be fitted.
    /// </summary>
    public bool Refine(in GrayImage image, in Quad quad, float radius, float minStep, out Quad refined, out EdgeFit fit)
    {
        refined = quad;
        fit = new EdgeFit { MinInliers = 1 };
        var r = (int)Math.Clamp(MathF.Ceiling(radius), 2, MaxRadius);
        var stepCount = 0;
        for (var side = 0; side < 4; side++)
        {
            var a = quad[side];
            var b = quad[side + 1];
            var length = Vector2.Distance(a, b);
            if (length < 4)
            {
                return false;
            }

            var d = (b - a) / length;
            var n = new Vector2(d.Y, -d.X); // outward for clockwise corners
            var samples = Math.Clamp((int)(length / 3), 6, MaxSamples);
            var found = 0;
            for (var k = 0; k < samples; k++)
            {
                // The middle 80 % of the side: near the corners the neighbouring side's edge would pull the search.
                var t = 0.1f + 0.8f * (k + 0.5f) / samples;
                var q = a + (b - a) * t;
                if (!Step(image, q, n, r, minStep, out var offset, out var step))
                {
                    continue;
                }

                double px = q.X + n.X * offset;
                double py = q.Y + n.Y * offset;
                if (Lens is { } lens)
                {
                    lens.Undistort(px, py, out px, out py);
                }

                xs[found] = px;
                ys[found] = py;
                found++;
                if (stepCount < steps.Length)
                {
                    steps[stepCount++] = step;
                }
            }

            if (!FitLine(found, out lines[side], out var share, out var rms, samples))
            {
                fit.MinInliers = 0;
                return false;
            }

            fit.Sides++;
            fit.MinInliers = MathF.Min(fit.MinInliers, share);
            fit.MaxResidual = MathF.Max(fit.MaxResidual, rms);
        }

        for (var i = 0; i < 4; i++)
        {
            if (!Intersect(lines[(i + 3) & 3], lines[i], out var corner))
            {
                return false;
            }

            refined[i] = corner;
        }

        fit.Step = stepCount > 0 ? Median(steps, stepCount) : 0;
        return true;
    }

    // Looks along the normal for the strongest rise from dark (inside) to light (outside); sub-pixel by a parabola.
    private bool Step(in GrayImage image, Vector2 q, Vector2 n, int r, float minStep, out float offset, out float step)
    {
        offset = 0;
        step = 0;
        var count = 2 * r + 3 + 2 * Spread;
        for (var i = 0; i < count; i++)
        {
            var s = i - r - 1 - Spread;
            var x = q.X + n.X * s;
            var y = q.Y + n.Y * s;
            if (!image.Inside(x, y))
            {
                return false;
            }

            profile[i] = image.Sample(x, y);
        }

        var best = -1;
        var bestStep = minStep;
        for (var i = 1 + Spread; i < count - 1 - Spread; i++)
        {
            var g = profile[i + 1] - profile[i - 1];
            if (g > bestStep)
            {
                bestStep = g;
                best = i;
            }
        }

        if (best < 2 + Spread || best > count - 3 - Spread)
        {
            return false;
        }

        // The centroid of the rising step around its peak: unbiased for any sub-pixel position of the edge,
        // where a parabola through the peak leans towards the nearest sample.
        float weight = 0, moment = 0;
        for (var i = best - Spread; i <= best + Spread; i++)
        {
            var g = profile[i + 1] - profile[i - 1];
            if (g > 0)
            {
                weight += g;
                moment += g * (i - best);
            }
        }

        var delta = weight > 0 ? moment / weight : 0;
        offset = best - r - 1 - Spread + Math.Clamp(delta, -1.5f, 1.5f);
        step = bestStep;
        return true;
    }

    // Total least squares through the points, once more without those far off the first line.
    private bool FitLine(int count, out Line line, out float share, out float rms, int samples)
    {
        line = default;
        share = 0;
        rms = 0;
        if (count < 4 || count < samples * 0.3)
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            inlier[i] = true;
        }

        var kept = count;
        for (var pass = 0; pass < 3; pass++)
        {
            if (!Fit(count, out line))
            {
                return false;
            }

            for (var i = 0; i < count; i++)
            {
                residuals[i] = Math.Abs(line.Distance(xs[i], ys[i]));
            }

            var limit = Math.Max(0.75, 3 * MedianOf(residuals, count));
            kept = 0;
            double sum = 0;
            for (var i = 0; i < count; i++)
            {
                inlier[i] = residuals[i] <= limit;
                if (inlier[i])
                {
                    kept++;
                    sum += residuals[i] * residuals[i];
                }
            }

            rms = kept > 0 ? (float)Math.Sqrt(sum / kept) : float.MaxValue;
            if (kept < 4)
            {
                return false;
            }
        }

        share = (float)kept / samples;
        return true;
    }

    private bool Fit(int count, out Line line)
    {
        line = default;
        double mx = 0, my = 0;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            if (inlier[i])
            {
                mx += xs[i];
                my += ys[i];
                n++;
            }
        }

        if (n < 2)
        {
            return false;
        }

        mx /= n;
        my /= n;
        double sxx = 0, sxy = 0, syy = 0;
        for (var i = 0; i < count; i++)
        {
            if (inlier[i])
            {
                var dx = xs[i] - mx;
                var dy = ys[i] - my;
                sxx += dx * dx;
                sxy += dx * dy;
                syy += dy * dy;
            }
        }

        // The direction is the covariance's major axis.
        var angle = 0.5 * Math.Atan2(2 * sxy, sxx - syy);
        line = new Line(mx, my, Math.Cos(angle), Math.Sin(angle));
        return true;
    }

    private static bool Intersect(in Line a, in Line b, out Vector2 point)
    {
        point = default;
        var den = a.Dx * b.Dy - a.Dy * b.Dx;
        if (Math.Abs(den) < 1e-6)
        {
            return false;
        }

        var t = ((b.X - a.X) * b.Dy - (b.Y - a.Y) * b.Dx) / den;
        point = new Vector2((float)(a.X + a.Dx * t), (float)(a.Y + a.Dy * t));
        return float.IsFinite(point.X) && float.IsFinite(point.Y);
    }

    private static double MedianOf(double[] values, int count)
    {
        Span<double> copy = stackalloc double[count];
        values.AsSpan(0, count).CopyTo(copy);
        copy.Sort();
        return copy[count / 2];
    }

    private static float Median(float[] values, int count)
    {
        var span = values.AsSpan(0, count);
        span.Sort();
        return span[count / 2];
    }

    private readonly record struct Line(double X, double Y, double Dx, double Dy)
    {
        public double Distance(double x, double y) => (x - X) * Dy - (y - Y) * Dx;
    }
}
