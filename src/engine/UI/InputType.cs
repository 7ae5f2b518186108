namespace Bivu.Engine.UI;

/// <summary>Whether an input field shows its characters.</summary>
public enum InputType
{
    /// <summary>Characters are shown.</summary>
    Standard = 0,

    /// <summary>Characters are shown as the mask character.</summary>
    Password = 1,
}
