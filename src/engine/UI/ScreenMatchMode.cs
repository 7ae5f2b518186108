namespace Bivu.Engine.UI;

/// <summary>How width and height ratios combine when scaling with the screen size.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend of the two ratios (logarithmic), by the match value: 0 width, 1 height.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The smaller ratio: the whole reference area stays visible and the canvas grows in one direction.</summary>
    Expand = 1,

    /// <summary>The larger ratio: the canvas shrinks in one direction.</summary>
    Shrink = 2,
}
