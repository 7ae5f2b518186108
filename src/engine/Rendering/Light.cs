namespace Bivu.Engine;

/// <summary>A light for lit materials.</summary>
public sealed class Light : Component
{
    /// <summary>Directional or point.</summary>
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>Light colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness factor.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in metres.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Layers this light affects.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    /// <inheritdoc/>
    protected internal override void Awake() => Engine.RenderView.Register(this);

    /// <inheritdoc/>
    protected internal override void OnDestroy() => Engine.RenderView.Unregister(this);
}
