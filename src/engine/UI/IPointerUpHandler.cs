namespace Bivu.Engine.UI;

/// <summary>Receives a pointer event when the pointer is released after being pressed on the element.</summary>
public interface IPointerUpHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerUp(PointerEventData eventData);
}
