namespace Bivu.Engine.UI;

/// <summary>Visual state of a selectable.</summary>
public enum SelectionState
{
    /// <summary>Idle.</summary>
    Normal = 0,

    /// <summary>Pointer over it.</summary>
    Highlighted = 1,

    /// <summary>Pointer pressed on it and still over it.</summary>
    Pressed = 2,

    /// <summary>Holds the keyboard focus.</summary>
    Selected = 3,

    /// <summary>Not interactable.</summary>
    Disabled = 4,
}
