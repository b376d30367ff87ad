/*
 * Hands each pointer event straight to the one delegate field that matches it, synchronously and
 * with the event data it received. An event whose field is unassigned is dropped silently.
 */
using Orv.Engine;

namespace Framework;

/// <summary>Relays the pointer events of its scene object, with their event data, to callbacks game code assigns.</summary>
public sealed class UIPointEventHelper : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler,
    IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// These are plain delegate fields, so assigning with = replaces whatever was set before, while
    /// += keeps the earlier handlers and runs them first.
    /// </summary>
    public Action<PointerEventData>? OnPointerEnterCallback;
    public Action<PointerEventData>? OnPointerExitCallback;
    public Action<PointerEventData>? OnPointerClickCallback;
    public Action<PointerEventData>? OnPointerDownCallback;
    public Action<PointerEventData>? OnPointerUpCallback;

    public void OnPointerEnter(PointerEventData eventData) => OnPointerEnterCallback?.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => OnPointerExitCallback?.Invoke(eventData);

    public void OnPointerClick(PointerEventData eventData) => OnPointerClickCallback?.Invoke(eventData);

    public void OnPointerDown(PointerEventData eventData) => OnPointerDownCallback?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => OnPointerUpCallback?.Invoke(eventData);
}
