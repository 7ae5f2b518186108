using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using OpenCvSharp.Internal;

namespace Bivu.Tracking;

/// <summary>
/// Finds dark convex four-sided outlines in a grey picture: a local-mean threshold, OpenCV's contour follower, and
/// a Douglas–Peucker simplification that keeps only outlines with exactly four corners. Contours stay in native
/// buffers that are reused from frame to frame, so a steady stream of frames allocates nothing.
/// </summary>
internal sealed unsafe class QuadFinder : IDisposable
{
    /// <summary>The most candidates one frame yields; a picture with more outlines than this is clutter anyway.</summary>
    public const int MaxCandidates = 64;

    private readonly NativeArray binary = new();
    private readonly IntPtr contours = NativeMethods.vector_vector_Point_new1();
    private readonly Quad[] found = new Quad[MaxCandidates];
    private readonly int[] corners = new int[8];
    private UIntPtr[] sizes = new UIntPtr[256];
    private IntPtr[] starts = new IntPtr[256];
    private Point* points;
    private long pointCapacity;
    private bool disposed;

    /// <summary>The shortest side a candidate may have, pixels.</summary>
    public int MinSide { get; set; } = 12;

    /// <summary>Candidates of the last call.</summary>
    public ReadOnlySpan<Quad> Candidates => found.AsSpan(0, Count);

    /// <summary>How many candidates the last call found.</summary>
    public int Count { get; private set; }

    /// <summary>Finds the candidates in a grey picture (the matrix behind `gray`, its wrapper `grayIn`).</summary>
    public int Find(IntPtr grayIn, int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Count = 0;

        // The window must be wider than the border is thick at close range, or the border's middle reads light.
        var block = Math.Max(7, (Math.Min(width, height) / 16) | 1);
        NativeArray.Check(NativeMethods.imgproc_adaptiveThreshold(grayIn, binary.Out, 255, (int)AdaptiveThresholdTypes.MeanC, (int)ThresholdTypes.BinaryInv, block, 7));
        NativeArray.Check(NativeMethods.imgproc_findContours2_vector(binary.In, contours, (int)RetrievalModes.List, (int)ContourApproximationModes.ApproxNone, default));

        var count = (int)NativeMethods.vector_vector_Point_getSize1(contours);
        if (count == 0)
        {
            return 0;
        }

        if (sizes.Length < count)
        {
            sizes = new UIntPtr[Math.Max(count, sizes.Length * 2)];
            starts = new IntPtr[sizes.Length];
        }

        NativeMethods.vector_vector_Point_getSize2(contours, sizes);
        long total = 0;
        for (var i = 0; i < count; i++)
        {
            total += (long)sizes[i];
        }

        if (total > pointCapacity)
        {
            var capacity = Math.Max(total, pointCapacity * 2);
            points = (Point*)NativeMemory.Realloc(points, (nuint)(capacity * sizeof(Point)));
            pointCapacity = capacity;
        }

        long offset = 0;
        for (var i = 0; i < count; i++)
        {
            starts[i] = (IntPtr)(points + offset);
            offset += (long)sizes[i];
        }

        NativeMethods.vector_vector_Point_copy(contours, starts);

        var minPerimeter = 4 * MinSide;
        var maxPerimeter = 4 * (width + height);
        for (var i = 0; i < count && Count < MaxCandidates; i++)
        {
            var n = (int)sizes[i];
            if (n < minPerimeter || n > maxPerimeter)
            {
                continue;
            }

            if (TryQuad(new ReadOnlySpan<Point>((void*)starts[i], n), width, height, out var quad))
            {
                found[Count++] = quad;
            }
        }

        return Count;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        NativeMethods.vector_vector_Point_delete(contours);
        NativeMemory.Free(points);
        points = null;
        binary.Dispose();
    }

    private bool TryQuad(ReadOnlySpan<Point> c, int width, int height, out Quad quad)
    {
        quad = default;
        var n = c.Length;

        // Two far-apart points of a convex outline are corners; simplify each half between them.
        var a = Farthest(c, c[0]);
        var b = Farthest(c, c[a]);
        if (a == b)
        {
            return false;
        }

        var tolerance = Math.Max(2.0, 0.025 * n);
        var k = 0;
        corners[k++] = a;
        if (!Simplify(c, a, b, tolerance, ref k))
        {
            return false;
        }

        if (k >= corners.Length)
        {
            return false;
        }

        corners[k++] = b;
        if (!Simplify(c, b, a, tolerance, ref k) || k != 4)
        {
            return false;
        }

        for (var i = 0; i < 4; i++)
        {
            var p = c[corners[i]];
            if (p.X <= 1 || p.Y <= 1 || p.X >= width - 2 || p.Y >= height - 2)
            {
                return false;
            }

            quad[i] = new Vector2(p.X, p.Y);
        }

        if (!quad.Convex || quad.MinSide < MinSide)
        {
            return false;
        }

        // Outlines of dark regions and of light holes run opposite ways; every candidate leaves clockwise on screen.
        if (quad.SignedArea2 < 0)
        {
            quad = quad.Reversed();
        }

        return true;
    }

    // Adds the corners strictly between indices `from` and `to` (going forward round the outline); false beyond four.
    private bool Simplify(ReadOnlySpan<Point> c, int from, int to, double tolerance, ref int k)
    {
        var n = c.Length;
        var span = (to - from + n) % n;
        if (span < 2)
        {
            return true;
        }

        var p = c[from];
        var q = c[to];
        double dx = q.X - p.X, dy = q.Y - p.Y;
        var length = Math.Sqrt(dx * dx + dy * dy);
        var best = -1;
        var bestDistance = tolerance;
        for (var s = 1; s < span; s++)
        {
            var i = (from + s) % n;
            var r = c[i];
            var distance = length > 0 ? Math.Abs((r.X - p.X) * dy - (r.Y - p.Y) * dx) / length : Math.Sqrt((r.X - p.X) * (r.X - p.X) + (r.Y - p.Y) * (r.Y - p.Y));
            if (distance > bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }

        if (best < 0)
        {
            return true;
        }

        if (!Simplify(c, from, best, tolerance, ref k) || k >= corners.Length)
        {
            return false;
        }

        corners[k++] = best;
        return k <= 4 && Simplify(c, best, to, tolerance, ref k);
    }

    private static int Farthest(ReadOnlySpan<Point> c, Point from)
    {
        var best = 0;
        long bestDistance = -1;
        for (var i = 0; i < c.Length; i++)
        {
            long dx = c[i].X - from.X, dy = c[i].Y - from.Y;
            var d = dx * dx + dy * dy;
            if (d > bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }
}
