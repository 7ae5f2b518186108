using System.Numerics;

namespace Bivu.Engine;

/// <summary>
/// A triangle mesh made in code. Triangles are index triples wound clockwise when seen from the front;
/// the arrays returned by the getters are the mesh's own and must be replaced through the setters, not edited.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private int[] triangles = [];

    /// <summary>Vertex positions; setting them drops triangles that no longer fit.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = (value ?? throw new ArgumentNullException(nameof(value))).ToArray();
            if (Array.Exists(triangles, i => i >= vertices.Length))
            {
                triangles = [];
            }

            Version++;
        }
    }

    /// <summary>Per-vertex normals (empty or one per vertex).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = Checked(value, nameof(Normals));
            Version++;
        }
    }

    /// <summary>Per-vertex texture coordinates (empty or one per vertex).</summary>
    public Vector2[] UV
    {
        get => uv;
        set
        {
            uv = Checked(value, nameof(UV));
            Version++;
        }
    }

    /// <summary>Per-vertex colours (empty or one per vertex).</summary>
    public Color[] Colors
    {
        get => colors;
        set
        {
            colors = Checked(value, nameof(Colors));
            Version++;
        }
    }

    /// <summary>Triangle indices, three per triangle, each below the vertex count.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
            {
                throw new ArgumentException("Triangle indices come in threes.", nameof(value));
            }

            foreach (var i in value)
            {
                if ((uint)i >= (uint)vertices.Length)
                {
                    throw new ArgumentException("Triangle index " + i + " is outside the vertex array.", nameof(value));
                }
            }

            triangles = value.ToArray();
            Version++;
        }
    }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => vertices.Length;

    /// <summary>The box around all vertices, as of the last RecalculateBounds.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Sets vertex normals to the area-weighted average of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // Cross product length is twice the area, so larger faces weigh more.
            var ab = vertices[b] - vertices[a];
            var ac = vertices[c] - vertices[a];
            var face = Vector3.Cross(ab, ac);
            // Collapsed faces (two corners at a pole) carry only rounding noise: skip them.
            var edge = Math.Max(ab.LengthSquared(), ac.LengthSquared());
            if (face.Length() <= 1e-6f * edge)
            {
                continue;
            }

            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.Zero;
        }

        normals = n;
        Version++;
    }

    /// <summary>Recomputes the bounds from the vertices (zero box for an empty mesh).</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Removes all data.</summary>
    public void Clear()
    {
        vertices = [];
        normals = [];
        uv = [];
        colors = [];
        triangles = [];
        Bounds = default;
        Version++;
    }

    private T[] Checked<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != vertices.Length)
        {
            throw new ArgumentException(what + " must be empty or have one entry per vertex.", nameof(value));
        }

        return value.ToArray();
    }
}
