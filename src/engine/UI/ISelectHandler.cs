namespace Bivu.Engine.UI;

/// <summary>Receives the keyboard focus when pressed, and is told when it loses it.</summary>
public interface ISelectHandler
{
    /// <summary>The element became the selected one.</summary>
    void OnSelect();

    /// <summary>The element stopped being the selected one.</summary>
    void OnDeselect();
}
