namespace Bivu.Engine;

/// <summary>Editing keys the host passes to the focused input field.</summary>
public enum Key
{
    /// <summary>Delete the character before the caret.</summary>
    Backspace = 0,

    /// <summary>Delete the character after the caret.</summary>
    Delete = 1,

    /// <summary>Submit, or a new line in multi-line fields.</summary>
    Enter = 2,

    /// <summary>End editing.</summary>
    Escape = 3,

    /// <summary>Caret one character left.</summary>
    Left = 4,

    /// <summary>Caret one character right.</summary>
    Right = 5,

    /// <summary>Caret to the start.</summary>
    Home = 6,

    /// <summary>Caret to the end.</summary>
    End = 7,

    /// <summary>Insert the clipboard's text.</summary>
    Paste = 8,

    /// <summary>Copy the field's text (never of a masked field).</summary>
    Copy = 9,
}
