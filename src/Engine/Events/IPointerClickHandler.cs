namespace Orv.Engine;

/// <summary>Receives a press and release over the same element.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called on release over the element that took the press.</summary>
    void OnPointerClick(PointerEventData eventData);
}
