using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Desktop.Rendering;

/// <summary>One mesh uploaded to the GPU; rebuilt by its owner when the source mesh changes.</summary>
internal sealed class GpuMesh : IDisposable
{
    public GpuMesh(GraphicsDevice device, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, int version)
    {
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
            Vertices.SetData(vertices.ToArray());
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

    public void Dispose()
    {
        Vertices.Dispose();
        Indices.Dispose();
    }
}
