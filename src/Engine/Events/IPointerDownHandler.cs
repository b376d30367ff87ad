namespace Orv.Engine;

/// <summary>Receives a press on the element (the nearest such handler up the hierarchy gets it).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Called when a button is pressed over the element.</summary>
    void OnPointerDown(PointerEventData eventData);
}
