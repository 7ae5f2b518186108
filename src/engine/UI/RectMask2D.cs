namespace Bivu.Engine.UI;

/// <summary>Clips every element below it to its rectangle, for drawing and for pointer hits.</summary>
public sealed class RectMask2D : Component
{
    /// <inheritdoc/>
    protected internal override void Awake() => _ = GameObject.RectTransform;

    /// <inheritdoc/>
    protected internal override void OnEnable() => Engine.UI.MarkLayoutDirty();

    /// <inheritdoc/>
    protected internal override void OnDisable() => Engine.UI.MarkLayoutDirty();
}
