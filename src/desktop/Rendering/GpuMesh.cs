using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Desktop.Rendering;

/// <summary>One mesh uploaded to the GPU; rebuilt by its owner when the source mesh changes.</summary>
internal sealed class GpuMesh : IDisposable
{
    private readonly GraphicsDevice device;

    // Simplified copies, coarser along the list, with their errors in the mesh's units (see SharedLevels).
    private GpuMesh[] levels = [];
    private float[] levelErrors = [];

    /// <summary>Uploads a copy of the vertices and triangles given (the caller may reuse its buffers).</summary>
    public GpuMesh(GraphicsDevice device, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, int version, bool withCoarser = false)
        : this(device, vertices.ToArray(), indices.ToArray(), version, withCoarser)
    {
    }

    // Takes the arrays as they are: they must not change afterwards.
    private GpuMesh(GraphicsDevice device, MeshVertex[] vertices, int[] indices, int version, bool withCoarser)
    {
        this.device = device;
        MayHaveLevels = withCoarser;
        VertexArray = vertices;
        TriangleArray = indices;

        // The box around the vertices, so a redraw can be limited to the part of the picture a moved mesh covers.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (MeshVertex v in vertices)
        {
            min = Vector3.Min(min, v.Position);
            max = Vector3.Max(max, v.Position);
        }

        BoundsMin = min;
        BoundsMax = max;

        Vertices = new VertexBuffer(device, MeshVertex.Declaration, Math.Max(1, vertices.Length), BufferUsage.WriteOnly);
        if (vertices.Length > 0)
        {
            Vertices.SetData(vertices);
        }

        bool small = vertices.Length <= ushort.MaxValue;
        Indices = new IndexBuffer(device, small ? IndexElementSize.SixteenBits : IndexElementSize.ThirtyTwoBits, Math.Max(1, indices.Length), BufferUsage.WriteOnly);
        if (indices.Length > 0)
        {
            if (small)
            {
                var shorts = new ushort[indices.Length];
                for (int i = 0; i < indices.Length; i++)
                {
                    shorts[i] = (ushort)indices[i];
                }

                Indices.SetData(shorts);
            }
            else
            {
                Indices.SetData(indices);
            }
        }

        VertexCount = vertices.Length;
        TriangleCount = indices.Length / 3;
        Version = version;
        Vector3 size = max - min;
        Size = vertices.Length > 0 ? MathF.Max(size.X, MathF.Max(size.Y, size.Z)) : 0f;
    }

    public VertexBuffer Vertices { get; }

    /// <summary>The vertices as uploaded, kept so simplified copies can be made from them and meshes with the same
    /// contents share those copies.</summary>
    public MeshVertex[] VertexArray { get; }

    /// <summary>The triangles' vertex indices as uploaded.</summary>
    public int[] TriangleArray { get; }

    public IndexBuffer Indices { get; }

    public int VertexCount { get; }

    public int TriangleCount { get; }

    /// <summary>Smallest corner of the box around the vertices (infinite for a mesh without vertices).</summary>
    public Vector3 BoundsMin { get; }

    /// <summary>Largest corner of the box around the vertices.</summary>
    public Vector3 BoundsMax { get; }

    /// <summary>The source mesh's change counter at upload.</summary>
    public int Version { get; }

    /// <summary>The longest side of the box around the vertices.</summary>
    public float Size { get; }

    /// <summary>True for a mesh that simplified copies may be made of, until they are.</summary>
    public bool MayHaveLevels { get; private set; }

    /// <summary>The frame counter of the cache when the mesh was uploaded.</summary>
    public int MadeOnFrame { get; init; }

    /// <summary>How many times the source mesh has been uploaded, this time included.</summary>
    public int Uploads { get; init; }

    /// <summary>How many simplified copies there are to choose from.</summary>
    public int LevelCount => levels.Length;

    /// <summary>The copy to draw where the mesh covers this many pixels across (see MeshDetail).</summary>
    public GpuMesh ForPixels(float pixelsAcross)
    {
        int level = MeshDetail.LevelFor(levelErrors, Size, pixelsAcross);
        return level >= 0 ? levels[level] : this;
    }

    /// <summary>Takes the mesh off the list of those still waiting for simplified copies; false when it was not on it.</summary>
    public bool ClaimLevels()
    {
        bool waiting = MayHaveLevels;
        MayHaveLevels = false;
        return waiting;
    }

    /// <summary>Uploads simplified copies made from this mesh's vertices and triangles, replacing any it had.</summary>
    public void SetLevels(IReadOnlyList<MeshLevel> made)
    {
        MayHaveLevels = false;
        foreach (GpuMesh copy in levels)
        {
            copy.Dispose();
        }

        levels = new GpuMesh[made.Count];
        levelErrors = new float[made.Count];
        for (int i = 0; i < made.Count; i++)
        {
            // The copies' arrays are shared with the other meshes of the same contents, never changed.
            levels[i] = new GpuMesh(device, made[i].Vertices, made[i].Triangles, Version, withCoarser: false);
            levelErrors[i] = made[i].Error;
        }
    }

    /// <summary>True once the mesh's buffers are released.</summary>
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        IsDisposed = true;
        foreach (GpuMesh copy in levels)
        {
            copy.Dispose();
        }

        Vertices.Dispose();
        Indices.Dispose();
    }
}
