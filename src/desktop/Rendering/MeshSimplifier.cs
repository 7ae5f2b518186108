using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;

namespace Bivu.Desktop.Rendering;

/// <summary>A simplified copy of a mesh, and how far its surface may lie from the original's, in the mesh's own units.</summary>
internal sealed record MeshLevel(MeshVertex[] Vertices, int[] Triangles, float Error);

/// <summary>
/// Simplifies a mesh by collapsing its edges, cheapest first, where the cost of moving a vertex is the sum of its
/// squared distances to the planes of the original triangles it stands for (quadric error). Vertices at the same place
/// (the seams and poles of a grid-built surface) are one point for this, so no crack opens there; a collapse that would
/// turn a neighbouring triangle over, or join two sheets at one edge, is refused.
/// </summary>
internal static class MeshSimplifier
{
    /// <summary>Simplifying stops at about this many triangles: a bead a few pixels across still looks round with them
    /// (its copies are chosen by their error like any other), and below them the draw costs more than its triangles.</summary>
    public const int FloorTriangles = 12;

    // A simplified copy must save at least this share of the triangles of the previous one to be worth keeping.
    private const float WorthShare = 0.7f;

    // A triangle may turn by at most this much (cosine of the angle) in one collapse.
    private const float MinTurnCosine = 0.2f;

    // Open edges weigh more than inside ones, so an outline moves only where little else would.
    private const double BoundaryWeight = 4.0;

    /// <summary>
    /// Simplified copies, each with about half the triangles of the one before, down to about <paramref name="floor"/>
    /// triangles; errors only grow along the list. Empty when the mesh cannot be simplified.
    /// </summary>
    public static List<MeshLevel> Levels(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> triangles, int floor = FloorTriangles)
    {
        var levels = new List<MeshLevel>();
        int triangleCount = triangles.Length / 3;
        if (vertices.Length == 0 || triangleCount <= floor)
        {
            return levels;
        }

        foreach (int index in triangles[..(triangleCount * 3)])
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                return levels;
            }
        }

        Collapser.For(vertices, triangles[..(triangleCount * 3)]).Run(floor, levels);
        return levels;
    }

    private sealed class Collapser
    {
        // Kept between meshes on the thread that simplifies them, arrays and all: they would otherwise be new large
        // objects for every mesh, each collected only with the whole heap.
        [ThreadStatic]
        private static Collapser? reused;

        private int pointCount;
        private Vector3[] original = [];     // per point, where it was
        private Vector3[] position = [];     // per point, where it is now
        private Quadric[] quadric = [];
        private int[] stamp = [];            // per point, moves on every change so stale candidates are skipped
        private int[] into = [];             // per point, the point it was collapsed into, or itself
        private bool[] open = [];            // per point, on an edge with one triangle only
        private List<int>[] fan = [];        // per point, the triangles around it (dead ones dropped lazily)
        private int[] mark = [];
        private int[] uses = [];
        private int[] byTriangle = [];
        private int[] originalFanStart = []; // per point, where its first triangles start in originalFan
        private double[] nearestOriginal = []; // per point, squared, from the original triangles around its points
        private double[] nearestNow = [];      // per original point, squared, from the triangles now around it
        private bool[] changed = [];           // per point, moved or had its triangles moved since the last copy
        private int[] pointOf = [];          // per source vertex
        private Vector3[] normal = [];       // per wedge (source vertex)
        private Vector4[] colour = [];       // per wedge
        private int[] wedgeMark = [];
        private int[] wedgeTo = [];
        private int[] wedgeIndex = [];
        private int[] cornerPoint = [];      // per triangle corner
        private int[] cornerWedge = [];      // per triangle corner: the source vertex whose normal and colour it uses
        private int[] originalCorner = [];   // per triangle corner, the point it had at first
        private int[] originalFan = [];
        private bool[] alive = [];           // per triangle
        private readonly Dictionary<(long, long, long), int> byPlace = new();
        private readonly List<(Candidate, double)> first = new();
        private readonly List<int> others = new();
        private readonly List<MeshVertex> made = new();
        private readonly PriorityQueue<Candidate, double> queue = new();
        private int markStamp;
        private int live;
        private int wedgeCount;
        private int triangleCount;

        public static Collapser For(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> triangles)
        {
            Collapser c = reused ??= new Collapser();
            c.Load(vertices, triangles);
            return c;
        }

        private static void Fit<T>(ref T[] array, int length)
        {
            if (array.Length < length)
            {
                array = new T[Math.Max(length, array.Length * 2)];
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Load(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> triangles)
        {
            int n = vertices.Length, corners = triangles.Length;
            wedgeCount = n;
            triangleCount = corners / 3;
            Fit(ref original, n);
            Fit(ref position, n);
            Fit(ref quadric, n);
            Fit(ref stamp, n);
            Fit(ref into, n);
            Fit(ref open, n);
            Fit(ref mark, n);
            Fit(ref uses, n);
            Fit(ref byTriangle, n);
            Fit(ref originalFanStart, n + 1);
            Fit(ref nearestOriginal, n);
            Fit(ref nearestNow, n);
            Fit(ref changed, n);
            Fit(ref pointOf, n);
            Fit(ref normal, n);
            Fit(ref colour, n);
            Fit(ref wedgeMark, n);
            Fit(ref wedgeTo, n);
            Fit(ref wedgeIndex, n);
            Fit(ref cornerPoint, corners);
            Fit(ref cornerWedge, corners);
            Fit(ref originalCorner, corners);
            Fit(ref originalFan, corners);
            Fit(ref alive, triangleCount);
            if (fan.Length < n)
            {
                int had = fan.Length;
                Array.Resize(ref fan, Math.Max(n, had * 2));
                for (int p = had; p < fan.Length; p++)
                {
                    fan[p] = new List<int>(8);
                }
            }

            byPlace.Clear();
            queue.Clear();
            live = 0;

            var lo = new Vector3(float.PositiveInfinity);
            var hi = new Vector3(float.NegativeInfinity);
            foreach (MeshVertex v in vertices)
            {
                lo = Vector3.Min(lo, v.Position);
                hi = Vector3.Max(hi, v.Position);
            }

            Vector3 size = hi - lo;
            float weld = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 1e-5f;
            if (!(weld > 0f) || !float.IsFinite(weld))
            {
                weld = 1f;
            }

            // Source vertices at one place (within rounding) become one point.
            pointCount = 0;
            for (int i = 0; i < vertices.Length; i++)
            {
                Vector3 p = vertices[i].Position;
                var key = ((long)MathF.Round((p.X - lo.X) / weld), (long)MathF.Round((p.Y - lo.Y) / weld), (long)MathF.Round((p.Z - lo.Z) / weld));
                if (!byPlace.TryGetValue(key, out int point))
                {
                    point = pointCount++;
                    byPlace[key] = point;
                    original[point] = p;
                    position[point] = p;
                }

                pointOf[i] = point;
                normal[i] = vertices[i].Normal;
                colour[i] = vertices[i].Colour.ToVector4();
            }

            Array.Clear(quadric, 0, pointCount);
            Array.Clear(stamp, 0, pointCount);
            Array.Clear(open, 0, pointCount);
            Array.Fill(changed, true, 0, pointCount);
            for (int p = 0; p < pointCount; p++)
            {
                into[p] = p;
                fan[p].Clear();
            }

            for (int t = 0; t < triangleCount; t++)
            {
                int a = pointOf[triangles[3 * t]], b = pointOf[triangles[3 * t + 1]], c = pointOf[triangles[3 * t + 2]];
                for (int k = 0; k < 3; k++)
                {
                    cornerWedge[3 * t + k] = triangles[3 * t + k];
                    cornerPoint[3 * t + k] = pointOf[triangles[3 * t + k]];
                }

                // Triangles collapsed already in the source (two corners at a pole) cover nothing.
                alive[t] = false;
                if (a == b || b == c || a == c)
                {
                    continue;
                }

                alive[t] = true;
                live++;
                fan[a].Add(t);
                fan[b].Add(t);
                fan[c].Add(t);
                Quadric plane = Quadric.Plane(position[a], position[b], position[c]);
                quadric[a] += plane;
                quadric[b] += plane;
                quadric[c] += plane;
            }

            Array.Copy(cornerPoint, originalCorner, corners);
            originalFanStart[0] = 0;
            for (int p = 0; p < pointCount; p++)
            {
                originalFanStart[p + 1] = originalFanStart[p] + fan[p].Count;
            }

            for (int p = 0; p < pointCount; p++)
            {
                fan[p].CopyTo(originalFan, originalFanStart[p]);
            }

            // Each edge once, from its lower point, with how many triangles share it. An open edge (one triangle)
            // holds its place with a plane through it, upright on its triangle.
            first.Clear();
            for (int a = 0; a < pointCount; a++)
            {
                int seen = ++markStamp;
                others.Clear();
                foreach (int t in fan[a])
                {
                    for (int k = 0; k < 3; k++)
                    {
                        int b = cornerPoint[3 * t + k];
                        if (b <= a)
                        {
                            continue;
                        }

                        if (mark[b] != seen)
                        {
                            mark[b] = seen;
                            uses[b] = 0;
                            byTriangle[b] = t;
                            others.Add(b);
                        }

                        uses[b]++;
                    }
                }

                foreach (int b in others)
                {
                    if (uses[b] == 1)
                    {
                        int t = byTriangle[b];
                        Vector3 pa = position[cornerPoint[3 * t]], pb = position[cornerPoint[3 * t + 1]], pc = position[cornerPoint[3 * t + 2]];
                        Vector3 upright = position[a] + Vector3.Cross(pb - pa, pc - pa);
                        Quadric fence = Quadric.Plane(position[a], position[b], upright) * BoundaryWeight;
                        quadric[a] += fence;
                        quadric[b] += fence;
                        open[a] = open[b] = true;
                    }
                }
            }

            for (int a = 0; a < pointCount; a++)
            {
                int seen = ++markStamp;
                foreach (int t in fan[a])
                {
                    for (int k = 0; k < 3; k++)
                    {
                        int b = cornerPoint[3 * t + k];
                        if (b > a && mark[b] != seen)
                        {
                            mark[b] = seen;
                            first.Add(Cheapest(a, b));
                        }
                    }
                }
            }

            queue.EnqueueRange(first);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(int floor, List<MeshLevel> levels)
        {
            int kept = live;
            int target = live / 2;
            float error = 0f;
            while (live > floor && queue.TryDequeue(out Candidate c, out double cost))
            {
                if (stamp[c.U] != c.StampU || stamp[c.V] != c.StampV || !TryCollapse(c.U, c.V, c.At))
                {
                    continue;
                }

                if (live <= target)
                {
                    error = Keep(levels, error);
                    kept = live;
                    target = live / 2;
                }
            }

            if (live < kept * WorthShare)
            {
                Keep(levels, error);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Offer(int u, int v)
        {
            (Candidate c, double cost) = Cheapest(u, v);
            queue.Enqueue(c, cost);
        }

        // The collapse of edge u-v at the place that costs least.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private (Candidate, double) Cheapest(int u, int v)
        {
            Quadric q = quadric[u] + quadric[v];
            Vector3 pu = position[u], pv = position[v];
            Vector3 middle = (pu + pv) * 0.5f;
            Vector3 best = middle;
            double cost = q.Evaluate(middle);
            if (q.TryMinimum(out Vector3 at) && Vector3.DistanceSquared(at, middle) <= Vector3.DistanceSquared(pu, pv))
            {
                best = at;
                cost = q.Evaluate(at);
            }
            else
            {
                double cu = q.Evaluate(pu), cv = q.Evaluate(pv);
                if (cu < cost)
                {
                    (best, cost) = (pu, cu);
                }

                if (cv < cost)
                {
                    (best, cost) = (pv, cv);
                }
            }

            return (new Candidate(u, v, stamp[u], stamp[v], best), Math.Max(0.0, cost));
        }

        // Collapses point u into point v, which moves to the given place; false when that would spoil the surface.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool TryCollapse(int u, int v, Vector3 at)
        {
            // The edge's triangles, and the points around u.
            int shared = 0;
            int uStamp = ++markStamp;
            foreach (int t in fan[u])
            {
                if (!alive[t])
                {
                    continue;
                }

                bool hasV = false;
                for (int k = 0; k < 3; k++)
                {
                    int p = cornerPoint[3 * t + k];
                    hasV |= p == v;
                    if (p != u && p != v)
                    {
                        mark[p] = uStamp;
                    }
                }

                shared += hasV ? 1 : 0;
            }

            if (shared == 0 || (open[u] && open[v] && shared != 1))
            {
                return false;
            }

            // Points next to both u and v other than the edge's own triangles' corners would pinch the surface.
            int common = 0;
            int vStamp = ++markStamp;
            foreach (int t in fan[v])
            {
                if (!alive[t])
                {
                    continue;
                }

                for (int k = 0; k < 3; k++)
                {
                    int p = cornerPoint[3 * t + k];
                    if (p != u && p != v && mark[p] == uStamp)
                    {
                        mark[p] = vStamp;
                        common++;
                    }
                }
            }

            if (common != shared || !KeepsFacing(u, v, at) || !KeepsFacing(v, u, at))
            {
                return false;
            }

            // Where the edge's triangles meet, u's normals and colours fold into v's, weighted by where v lands.
            Vector3 pu = position[u], pv = position[v];
            float length = Vector3.DistanceSquared(pu, pv);
            float towardU = length > 0f ? Math.Clamp(Vector3.Dot(at - pv, pu - pv) / length, 0f, 1f) : 0.5f;
            int foldStamp = ++markStamp;
            foreach (int t in fan[u])
            {
                if (!alive[t])
                {
                    continue;
                }

                int cu = Corner(t, u), cv = Corner(t, v);
                if (cv < 0)
                {
                    continue;
                }

                int wu = cornerWedge[cu], wv = cornerWedge[cv];
                if (wedgeMark[wu] != foldStamp)
                {
                    wedgeMark[wu] = foldStamp;
                    wedgeTo[wu] = wv;
                    Vector3 n = Vector3.Lerp(normal[wv], normal[wu], towardU);
                    normal[wv] = n.LengthSquared() > 1e-24f ? Vector3.Normalize(n) : normal[wv];
                    colour[wv] = Vector4.Lerp(colour[wv], colour[wu], towardU);
                }
            }

            foreach (int t in fan[u])
            {
                if (!alive[t])
                {
                    continue;
                }

                if (Corner(t, v) >= 0)
                {
                    alive[t] = false;
                    live--;
                    continue;
                }

                int c = Corner(t, u);
                cornerPoint[c] = v;
                if (wedgeMark[cornerWedge[c]] == foldStamp)
                {
                    cornerWedge[c] = wedgeTo[cornerWedge[c]];
                }

                fan[v].Add(t);
            }

            DropDead(fan[v]);
            fan[u].Clear();
            position[v] = at;
            quadric[v] += quadric[u];
            open[v] |= open[u];
            into[u] = v;
            changed[u] = changed[v] = true;
            stamp[u]++;
            stamp[v]++;

            int offerStamp = ++markStamp;
            foreach (int t in fan[v])
            {
                for (int k = 0; k < 3; k++)
                {
                    int p = cornerPoint[3 * t + k];
                    if (p != v && mark[p] != offerStamp)
                    {
                        mark[p] = offerStamp;
                        changed[p] = true;
                        Offer(v, p);
                    }
                }
            }

            return true;
        }

        // True when no triangle around `moved` that survives the collapse turns over as `moved` goes to the place.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool KeepsFacing(int moved, int other, Vector3 at)
        {
            foreach (int t in fan[moved])
            {
                if (!alive[t] || Corner(t, other) >= 0)
                {
                    continue;
                }

                Vector3 a = position[cornerPoint[3 * t]], b = position[cornerPoint[3 * t + 1]], c = position[cornerPoint[3 * t + 2]];
                Vector3 before = Vector3.Cross(b - a, c - a);
                int k = Corner(t, moved) - 3 * t;
                if (k == 0)
                {
                    a = at;
                }
                else if (k == 1)
                {
                    b = at;
                }
                else
                {
                    c = at;
                }

                Vector3 after = Vector3.Cross(b - a, c - a);
                float lengths = before.Length() * after.Length();
                if (!(lengths > 0f) || Vector3.Dot(before, after) < MinTurnCosine * lengths)
                {
                    return false;
                }
            }

            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int Corner(int t, int point)
        {
            for (int k = 0; k < 3; k++)
            {
                if (cornerPoint[3 * t + k] == point)
                {
                    return 3 * t + k;
                }
            }

            return -1;
        }

        // Copies out the surface as it is now. Its error is the farthest any original vertex lies from the triangles
        // around the point it was collapsed into and around that point's neighbours, or any point now from the original
        // triangles that were around the points collapsed into it: a bound both ways at the vertices. The nearest place
        // to an original vertex is often just past its point's own triangles, and measuring those alone put a droplet's
        // copies eight times farther off than they are. Points now are measured again only where they changed.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private float Keep(List<MeshLevel> levels, float error)
        {
            for (int p = 0; p < pointCount; p++)
            {
                if (changed[p])
                {
                    DropDead(fan[p]);
                    nearestOriginal[p] = double.PositiveInfinity;
                }
            }

            for (int p = 0; p < pointCount; p++)
            {
                int r = Representative(p);
                nearestNow[p] = NearestNow(original[p], r);
                if (!changed[r])
                {
                    continue;
                }

                for (int i = originalFanStart[p]; i < originalFanStart[p + 1]; i++)
                {
                    int t = originalFan[i];
                    double d = DistanceSquared(position[r], original[originalCorner[3 * t]], original[originalCorner[3 * t + 1]], original[originalCorner[3 * t + 2]]);
                    nearestOriginal[r] = Math.Min(nearestOriginal[r], d);
                }
            }

            double farthest = 0;
            for (int p = 0; p < pointCount; p++)
            {
                farthest = Math.Max(farthest, nearestNow[p]);
                if (into[p] == p && double.IsFinite(nearestOriginal[p]))
                {
                    farthest = Math.Max(farthest, nearestOriginal[p]);
                }
            }

            Array.Clear(changed, 0, pointCount);
            error = MathF.Max(error, (float)Math.Sqrt(farthest));

            int[] index = wedgeIndex;
            Array.Fill(index, -1, 0, wedgeCount);
            made.Clear();
            var kept = new int[live * 3];
            int n = 0;
            for (int t = 0; t < triangleCount; t++)
            {
                if (!alive[t])
                {
                    continue;
                }

                for (int k = 0; k < 3; k++)
                {
                    int w = cornerWedge[3 * t + k];
                    if (index[w] < 0)
                    {
                        index[w] = made.Count;
                        made.Add(new MeshVertex(position[cornerPoint[3 * t + k]], normal[w], new Color(colour[w])));
                    }

                    kept[n++] = index[w];
                }
            }

            levels.Add(new MeshLevel(made.ToArray(), kept, error));
            return error;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void DropDead(List<int> around)
        {
            int kept = 0;
            for (int i = 0; i < around.Count; i++)
            {
                if (alive[around[i]])
                {
                    around[kept++] = around[i];
                }
            }

            around.RemoveRange(kept, around.Count - kept);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private double NearestNow(Vector3 at, int point)
        {
            double nearest = double.PositiveInfinity;
            foreach (int t in fan[point])
            {
                if (!alive[t])
                {
                    continue;
                }

                for (int k = 0; k < 3; k++)
                {
                    foreach (int s in fan[cornerPoint[3 * t + k]])
                    {
                        if (alive[s])
                        {
                            nearest = Math.Min(nearest, DistanceSquared(at, position[cornerPoint[3 * s]], position[cornerPoint[3 * s + 1]], position[cornerPoint[3 * s + 2]]));
                        }
                    }
                }
            }

            return double.IsFinite(nearest) ? nearest : 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int Representative(int p)
        {
            int r = p;
            while (into[r] != r)
            {
                r = into[r];
            }

            while (into[p] != r)
            {
                (p, into[p]) = (into[p], r);
            }

            return r;
        }

        private readonly record struct Candidate(int U, int V, int StampU, int StampV, Vector3 At);
    }

    /// <summary>The squared distance from a point to a triangle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double DistanceSquared(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return Vector3.DistanceSquared(p, a);
        }

        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return Vector3.DistanceSquared(p, b);
        }

        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return Vector3.DistanceSquared(p, a + ab * (d1 / (d1 - d3)));
        }

        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return Vector3.DistanceSquared(p, c);
        }

        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return Vector3.DistanceSquared(p, a + ac * (d2 / (d2 - d6)));
        }

        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return Vector3.DistanceSquared(p, b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6))));
        }

        float sum = va + vb + vc;
        if (!(sum > 0f))
        {
            return Math.Min(Vector3.DistanceSquared(p, a), Math.Min(Vector3.DistanceSquared(p, b), Vector3.DistanceSquared(p, c)));
        }

        return Vector3.DistanceSquared(p, a + ab * (vb / sum) + ac * (vc / sum));
    }

    // The sum of squared distances to a set of planes, as the symmetric 4x4 matrix of plane outer products.
    private readonly record struct Quadric(double Xx, double Xy, double Xz, double Xw, double Yy, double Yz, double Yw, double Zz, double Zw, double Ww)
    {
        public static Quadric Plane(Vector3 a, Vector3 b, Vector3 c)
        {
            Vector3 n = Vector3.Cross(b - a, c - a);
            double length = n.Length();
            if (!(length > 0))
            {
                return default;
            }

            double x = n.X / length, y = n.Y / length, z = n.Z / length;
            double w = -(x * a.X + y * a.Y + z * a.Z);
            return new Quadric(x * x, x * y, x * z, x * w, y * y, y * z, y * w, z * z, z * w, w * w);
        }

        public static Quadric operator +(Quadric p, Quadric q) => new(
            p.Xx + q.Xx, p.Xy + q.Xy, p.Xz + q.Xz, p.Xw + q.Xw, p.Yy + q.Yy, p.Yz + q.Yz, p.Yw + q.Yw, p.Zz + q.Zz, p.Zw + q.Zw, p.Ww + q.Ww);

        public static Quadric operator *(Quadric q, double s) => new(
            q.Xx * s, q.Xy * s, q.Xz * s, q.Xw * s, q.Yy * s, q.Yz * s, q.Yw * s, q.Zz * s, q.Zw * s, q.Ww * s);

        public double Evaluate(Vector3 p)
        {
            double x = p.X, y = p.Y, z = p.Z;
            return x * (Xx * x + 2 * (Xy * y + Xz * z + Xw)) + y * (Yy * y + 2 * (Yz * z + Yw)) + z * (Zz * z + 2 * Zw) + Ww;
        }

        // The place of least error, where the gradient vanishes; false when the planes do not pin one down.
        public bool TryMinimum(out Vector3 at)
        {
            double c00 = Yy * Zz - Yz * Yz, c01 = Xz * Yz - Xy * Zz, c02 = Xy * Yz - Xz * Yy;
            double det = Xx * c00 + Xy * c01 + Xz * c02;
            double scale = Xx + Yy + Zz;
            if (!(Math.Abs(det) > 1e-9 * scale * scale * scale))
            {
                at = default;
                return false;
            }

            double c11 = Xx * Zz - Xz * Xz, c12 = Xy * Xz - Xx * Yz, c22 = Xx * Yy - Xy * Xy;
            double x = -(c00 * Xw + c01 * Yw + c02 * Zw) / det;
            double y = -(c01 * Xw + c11 * Yw + c12 * Zw) / det;
            double z = -(c02 * Xw + c12 * Yw + c22 * Zw) / det;
            at = new Vector3((float)x, (float)y, (float)z);
            return float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z);
        }
    }
}
