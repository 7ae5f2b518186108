namespace Bivu.Engine.UI;

/// <summary>Receives a pointer event when the pointer is starts dragging after being pressed on the element.</summary>
public interface IBeginDragHandler
{
    /// <summary>Handles the event.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
