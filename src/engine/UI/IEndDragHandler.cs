namespace Bivu.Engine.UI;

/// <summary>Receives a pointer event when the pointer is released at the end of a drag.</summary>
public interface IEndDragHandler
{
    /// <summary>Handles the event.</summary>
    void OnEndDrag(PointerEventData eventData);
}
