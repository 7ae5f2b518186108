namespace Bivu.Engine.UI;

/// <summary>Lets its canvas receive pointer events.</summary>
public sealed class GraphicRaycaster : Component
{
}
