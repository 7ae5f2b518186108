namespace Bivu.Engine.UI;

/// <summary>What text does at the right edge.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break lines at spaces (and inside words longer than a line).</summary>
    Wrap = 0,

    /// <summary>Run past the edge.</summary>
    Overflow = 1,
}
