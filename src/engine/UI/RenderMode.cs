namespace Bivu.Engine.UI;

/// <summary>Canvas placement.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,
}
