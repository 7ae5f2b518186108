namespace Bivu.Engine;

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh (shared; not copied).</summary>
    public Mesh? Mesh { get; set; }
}
