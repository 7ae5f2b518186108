using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Desktop.Rendering;

/// <summary>One mesh uploaded to the GPU; rebuilt by its owner when the source mesh changes.</summary>
internal sealed class GpuMesh : IDisposable
{
    // Per grid of MeshDetail.Grids: the merged copy, or this mesh itself where merging saves too little. They are
    // made with the mesh, so a mesh that shrinks on screen later costs no allocation then.
    private readonly GpuMesh[] coarser;

    public GpuMesh(GraphicsDevice device, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, int version, bool withCoarser = false)
    {
        MeshVertex[] vertexArray = vertices.ToArray();
        VertexArray = vertexArray;
        TriangleArray = indices.ToArray();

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
            Vertices.SetData(vertexArray);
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
                Indices.SetData(indices.ToArray());
            }
        }

        VertexCount = vertices.Length;
        TriangleCount = indices.Length / 3;
        Version = version;

        coarser = new GpuMesh[withCoarser ? MeshDetail.Grids.Length : 0];
        for (int slot = 0; slot < coarser.Length; slot++)
        {
            coarser[slot] = MeshDetail.Merge(vertexArray, indices, MeshDetail.Grids[slot]) is { } merged
                ? new GpuMesh(device, merged.Vertices, merged.Triangles, version)
                : this;
        }
    }

    public VertexBuffer Vertices { get; }

    /// <summary>The vertices as uploaded, kept so draws of many small meshes can be gathered into one buffer.</summary>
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

    /// <summary>The copy to draw where the mesh covers at most this many pixels across (see MeshDetail).</summary>
    public GpuMesh ForPixels(float pixelsAcross)
    {
        int slot = MeshDetail.Grids.IndexOf(MeshDetail.GridFor(pixelsAcross));
        return slot >= 0 && slot < coarser.Length ? coarser[slot] : this;
    }

    public void Dispose()
    {
        foreach (GpuMesh copy in coarser)
        {
            if (!ReferenceEquals(copy, this))
            {
                copy.Dispose();
            }
        }

        Vertices.Dispose();
        Indices.Dispose();
    }
}
