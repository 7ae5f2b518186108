namespace Bivu.Engine;

/// <summary>Base of data objects made in code (meshes, materials, textures, sprites) that a renderer may mirror on the GPU.</summary>
public abstract class Asset
{
    /// <summary>The asset's name.</summary>
    public string Name { get; set; } = "";

    /// <summary>Marks for tools and saving.</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>True once destroyed; renderers free what they hold for it.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Grows by one whenever the content changes, so renderers know when to upload again.</summary>
    public int Version { get; protected set; }

    /// <summary>Destroys the asset at once; using it afterwards draws nothing.</summary>
    public virtual void Destroy() => IsDestroyed = true;

    /// <inheritdoc/>
    public override string ToString() => Name;
}
