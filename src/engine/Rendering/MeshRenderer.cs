namespace Bivu.Engine;

/// <summary>Draws the mesh of the object's filter with a material, for cameras whose culling mask has the object's layer.</summary>
public sealed class MeshRenderer : Component
{
    private MeshFilter? filter;

    /// <summary>The material (shared; not copied).</summary>
    public Material? Material { get; set; }

    /// <summary>A colour for this renderer only, drawn instead of its material's main colour (null: the material's own); the shared material is not touched.</summary>
    public Color? ColorOverride { get; set; }

    /// <summary>Whether it casts shadows (the desktop renderer draws none).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether it receives shadows.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The mesh from the object's filter, or null.</summary>
    public Mesh? Mesh => (filter is { IsDestroyed: false } ? filter : filter = GameObject.GetComponent<MeshFilter>())?.Mesh;

    /// <summary>The object's world matrix.</summary>
    public System.Numerics.Matrix4x4 WorldMatrix => Transform.LocalToWorldMatrix;

    /// <inheritdoc/>
    protected internal override void Awake() => Engine.RenderView.Register(this);

    /// <inheritdoc/>
    protected internal override void OnDestroy() => Engine.RenderView.Unregister(this);
}
