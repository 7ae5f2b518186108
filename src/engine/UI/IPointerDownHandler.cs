namespace Bivu.Engine.UI;

/// <summary>Receives a pointer event when the pointer is pressed on the element.</summary>
public interface IPointerDownHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerDown(PointerEventData eventData);
}
