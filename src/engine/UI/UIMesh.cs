namespace Bivu.Engine.UI;

/// <summary>Vertices and triangle indices built by a <see cref="MeshGraphic"/>.</summary>
public sealed class UIMesh
{
    internal readonly List<UIVertex> VertexList = new();
    internal readonly List<int> IndexList = new();

    /// <summary>The vertices.</summary>
    public IReadOnlyList<UIVertex> Vertices => VertexList;

    /// <summary>Triangle indices, three per triangle.</summary>
    public IReadOnlyList<int> Indices => IndexList;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(UIVertex vertex)
    {
        VertexList.Add(vertex);
        return VertexList.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var n = VertexList.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
        {
            throw new ArgumentOutOfRangeException(nameof(a), "Triangle uses a vertex that does not exist.");
        }

        IndexList.Add(a);
        IndexList.Add(b);
        IndexList.Add(c);
    }

    /// <summary>Removes everything.</summary>
    public void Clear()
    {
        VertexList.Clear();
        IndexList.Clear();
    }
}
