namespace Bivu.Engine.UI;

/// <summary>How an input field treats Enter.</summary>
public enum InputLineType
{
    /// <summary>One line; Enter submits and ends editing.</summary>
    SingleLine = 0,

    /// <summary>Lines may wrap, but Enter submits.</summary>
    MultiLineSubmit = 1,

    /// <summary>Enter inserts a line break.</summary>
    MultiLineNewline = 2,
}
