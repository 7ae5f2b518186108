namespace Bivu.Engine.UI;

/// <summary>Receives a pointer event when the pointer is moves while dragging.</summary>
public interface IDragHandler
{
    /// <summary>Handles the event.</summary>
    void OnDrag(PointerEventData eventData);
}
