namespace Bivu.Engine.UI;

/// <summary>Receives a pointer event when the pointer is moved onto the element or one of its children.</summary>
public interface IPointerEnterHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
