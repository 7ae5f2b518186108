namespace Bivu.Engine.UI;

/// <summary>How a canvas scaler picks its scale.</summary>
public enum ScaleMode
{
    /// <summary>A fixed scale factor.</summary>
    ConstantPixelSize = 0,

    /// <summary>Scale from the screen size against a reference resolution.</summary>
    ScaleWithScreenSize = 1,
}
