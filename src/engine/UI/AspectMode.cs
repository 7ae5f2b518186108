namespace Bivu.Engine.UI;

/// <summary>How an aspect-ratio fitter sizes its rectangle.</summary>
public enum AspectMode
{
    /// <summary>No change.</summary>
    None = 0,

    /// <summary>Height follows width.</summary>
    WidthControlsHeight = 1,

    /// <summary>Width follows height.</summary>
    HeightControlsWidth = 2,

    /// <summary>The largest rectangle of the ratio inside the parent.</summary>
    FitInParent = 3,

    /// <summary>The smallest rectangle of the ratio covering the parent.</summary>
    EnvelopeParent = 4,
}
