namespace Bivu.Engine.UI;

/// <summary>Receives a pointer event when the pointer is pressed and released on the same element.</summary>
public interface IPointerClickHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerClick(PointerEventData eventData);
}
