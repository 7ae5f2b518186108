namespace Bivu.Engine.UI;

/// <summary>What text does at the bottom edge.</summary>
public enum VerticalWrapMode
{
    /// <summary>Drop lines that do not fit completely.</summary>
    Truncate = 0,

    /// <summary>Run past the edge.</summary>
    Overflow = 1,
}
