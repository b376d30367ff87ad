namespace Orv.Engine;

/// <summary>Receives the end of a drag from the element.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Called when the dragging press is released.</summary>
    void OnEndDrag(PointerEventData eventData);
}
