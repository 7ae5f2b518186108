namespace Bivu.Engine.UI;

/// <summary>The top-most raycast target under a point: its graphic and canvas.</summary>
public readonly record struct RaycastHit(Graphic Graphic, Canvas Canvas)
{
    /// <summary>The hit element's object.</summary>
    public GameObject GameObject => Graphic.GameObject;
}
