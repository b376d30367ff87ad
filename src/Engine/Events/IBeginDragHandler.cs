namespace Orv.Engine;

/// <summary>Receives the start of a drag from the element.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Called once the pressed pointer has moved past the drag threshold.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
