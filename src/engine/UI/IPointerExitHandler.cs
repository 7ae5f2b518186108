namespace Bivu.Engine.UI;

/// <summary>Receives a pointer event when the pointer is moved off the element and its children.</summary>
public interface IPointerExitHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerExit(PointerEventData eventData);
}
