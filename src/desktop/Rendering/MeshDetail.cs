using Microsoft.Xna.Framework;
using Matrix4x4 = System.Numerics.Matrix4x4;
using NumericsVector3 = System.Numerics.Vector3;
using NumericsVector4 = System.Numerics.Vector4;

namespace Bivu.Desktop.Rendering;

/// <summary>
/// Coarser copies of a mesh for when it covers only a few pixels. A software renderer spends most of a stage's frame
/// transforming and setting up triangles, and a bead four pixels across costs as much there as one filling the view.
/// The vertices in each cell of a grid over the mesh are merged into one (their average place, normal and colour), so
/// every vertex stays inside its cell; the grid is chosen so a cell is at most one pixel of the picture.
/// </summary>
internal static class MeshDetail
{
    private static readonly int[] GridSides = [4, 8, 16];

    /// <summary>Grid cells along the mesh's longest side, one coarser copy each, for meshes at most this many pixels across.</summary>
    public static ReadOnlySpan<int> Grids => GridSides;

    /// <summary>Meshes with more vertices get no coarser copies: merging them each time they change would cost more than it saves.</summary>
    public const int MaxVertices = 4096;

    // A coarser copy must save at least this share of the triangles to be worth its draw.
    private const float WorthShare = 0.7f;

    /// <summary>The box (pixels, origin top left, unclamped) covering the mesh's bounds through the matrix; false when
    /// part of it is behind a perspective camera's eye, where the projection says nothing useful.</summary>
    public static bool ProjectedBox(GpuMesh mesh, Matrix4x4 worldViewProjection, int width, int height, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.PositiveInfinity;
        x1 = y1 = float.NegativeInfinity;
        Vector3 lo = mesh.BoundsMin, hi = mesh.BoundsMax;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new NumericsVector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
            NumericsVector4 clip = NumericsVector4.Transform(new NumericsVector4(p, 1f), worldViewProjection);
            if (!(clip.W > 1e-6f) || !float.IsFinite(clip.X) || !float.IsFinite(clip.Y))
            {
                return false;
            }

            float x = (clip.X / clip.W + 1f) * 0.5f * width;
            float y = (1f - clip.Y / clip.W) * 0.5f * height;
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }

        return true;
    }

    // Vertices at most this many pixels of the picture apart on average (the mesh's size over the square root of its
    // vertex count): lighting them and blending across each triangle looks the same as lighting every pixel.
    private const float VertexLitSpacing = 8f;

    /// <summary>
    /// True when a mesh this many pixels across has vertices close enough together on screen to be lit per vertex.
    /// Lighting each of a software renderer's samples is about half of a stage's frame; the same mesh drawn larger
    /// spreads its vertices apart and is lit per pixel again, so its highlights stay round.
    /// </summary>
    public static bool LitPerVertex(float pixelsAcross, int vertexCount) =>
        vertexCount > 0 && pixelsAcross <= VertexLitSpacing * MathF.Sqrt(vertexCount);

    /// <summary>The grid for a mesh covering this many pixels across (at most), or 0 for the mesh itself.</summary>
    public static int GridFor(float pixelsAcross)
    {
        foreach (int grid in Grids)
        {
            if (pixelsAcross <= grid)
            {
                return grid;
            }
        }

        return 0;
    }

    /// <summary>The mesh with vertices merged on a grid of this many cells along its longest side; null when that saves too little.</summary>
    public static (MeshVertex[] Vertices, int[] Triangles)? Merge(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> triangles, int grid)
    {
        if (vertices.Length == 0 || triangles.Length < 3 || grid < 1)
        {
            return null;
        }

        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        foreach (MeshVertex v in vertices)
        {
            lo = Vector3.Min(lo, v.Position);
            hi = Vector3.Max(hi, v.Position);
        }

        Vector3 size = hi - lo;
        float cell = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / grid;
        if (!(cell > 0f) || !float.IsFinite(cell))
        {
            return null;
        }

        int side = grid + 1;
        var clusterOf = new Dictionary<int, int>();
        var map = new int[vertices.Length];
        var sums = new List<(Vector3 Position, Vector3 Normal, Vector4 Colour, int Count)>();
        for (int i = 0; i < vertices.Length; i++)
        {
            MeshVertex v = vertices[i];
            Vector3 at = (v.Position - lo) / cell;
            int key = Cell(at.X, side) + side * (Cell(at.Y, side) + side * Cell(at.Z, side));
            if (!clusterOf.TryGetValue(key, out int c))
            {
                c = sums.Count;
                clusterOf[key] = c;
                sums.Add((Vector3.Zero, Vector3.Zero, Vector4.Zero, 0));
            }

            (Vector3 p, Vector3 n, Vector4 colour, int count) = sums[c];
            sums[c] = (p + v.Position, n + v.Normal, colour + v.Colour.ToVector4(), count + 1);
            map[i] = c;
        }

        var kept = new List<int>(triangles.Length);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = map[triangles[t]], b = map[triangles[t + 1]], c = map[triangles[t + 2]];
            if (a != b && b != c && a != c)
            {
                kept.Add(a);
                kept.Add(b);
                kept.Add(c);
            }
        }

        if (kept.Count > WorthShare * triangles.Length || kept.Count == 0)
        {
            return null;
        }

        var merged = new MeshVertex[sums.Count];
        for (int c = 0; c < merged.Length; c++)
        {
            (Vector3 p, Vector3 n, Vector4 colour, int count) = sums[c];
            Vector3 normal = n.LengthSquared() > 1e-24f ? Vector3.Normalize(n) : Vector3.Zero;
            merged[c] = new MeshVertex(p / count, normal, new Color(colour / count));
        }

        return (merged, kept.ToArray());
    }

    private static int Cell(float at, int side) => Math.Clamp((int)MathF.Floor(at), 0, side - 1);
}
