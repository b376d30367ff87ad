namespace Orv.Engine;

/// <summary>Receives the release of a press that went to the element.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called when the press that went to the element is released, wherever the pointer is.</summary>
    void OnPointerUp(PointerEventData eventData);
}
