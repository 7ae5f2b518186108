using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Desktop.Rendering;

/// <summary>One mesh uploaded to the GPU; rebuilt by its owner when the source mesh changes.</summary>
internal sealed class GpuMesh : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly MeshVertex[] vertices;
    private readonly int[] indices;

    // Per grid of MeshDetail.Grids: the merged copy once made, or this mesh itself where merging saves too little.
    private readonly GpuMesh?[] coarser = new GpuMesh?[MeshDetail.Grids.Length];

    public GpuMesh(GraphicsDevice device, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, int version)
    {
        this.device = device;
        this.vertices = vertices.ToArray();
        this.indices = indices.ToArray();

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
            Vertices.SetData(this.vertices);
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
                Indices.SetData(this.indices);
            }
        }

        VertexCount = vertices.Length;
        TriangleCount = indices.Length / 3;
        Version = version;
    }

    public VertexBuffer Vertices { get; }

    public IndexBuffer Indices { get; }

    public int VertexCount { get; }

    public int TriangleCount { get; }

    /// <summary>Smallest corner of the box around the vertices (infinite for a mesh without vertices).</summary>
    public Vector3 BoundsMin { get; }

    /// <summary>Largest corner of the box around the vertices.</summary>
    public Vector3 BoundsMax { get; }

    /// <summary>The source mesh's change counter at upload.</summary>
    public int Version { get; }

    /// <summary>The copy to draw where the mesh covers at most this many pixels across (see MeshDetail).</summary>
    public GpuMesh ForPixels(float pixelsAcross)
    {
        int grid = MeshDetail.GridFor(pixelsAcross);
        int slot = MeshDetail.Grids.IndexOf(grid);
        if (slot < 0)
        {
            return this;
        }

        if (coarser[slot] is null)
        {
            coarser[slot] = MeshDetail.Merge(vertices, indices, grid) is { } merged
                ? new GpuMesh(device, merged.Vertices, merged.Triangles, Version)
                : this;
        }

        return coarser[slot]!;
    }

    public void Dispose()
    {
        foreach (GpuMesh? copy in coarser)
        {
            if (copy is not null && !ReferenceEquals(copy, this))
            {
                copy.Dispose();
            }
        }

        Vertices.Dispose();
        Indices.Dispose();
    }
}
