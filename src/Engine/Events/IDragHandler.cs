namespace Orv.Engine;

/// <summary>Receives the moves of a drag from the element.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Called every frame the dragged pointer moves.</summary>
    void OnDrag(PointerEventData eventData);
}
