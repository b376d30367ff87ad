namespace Orv.Engine.Tests.UI;

/// <summary>Builds canvases and elements in code for UI tests, and records the pointer events elements receive.</summary>
internal static class UiBuilder
{
    public static Canvas Canvas(string name, int sortingOrder = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.renderMode = mode;
        return canvas;
    }

    /// <summary>An image element centred on its parent at <paramref name="offset"/>, <paramref name="size"/> large.</summary>
    public static Image Element(string name, Transform parent, Vector2 size, Vector2 offset = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        return go.AddComponent<Image>();
    }

    /// <summary>The window point (origin top-left) of a screen point (origin bottom-left).</summary>
    public static Vector2 Window(Vector2 screen) => new(screen.x, Screen.height - screen.y);
}

/// <summary>Writes "object.Event" for every press, release, click and hover event it receives into <see cref="Log"/>.</summary>
public class PressLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler
{
    public List<string> Log = new();
    public List<PointerEventData> Data = new();

    protected void Add(string what, PointerEventData d)
    {
        Log.Add($"{name}.{what}");
        Data.Add(new PointerEventData
        {
            position = d.position,
            delta = d.delta,
            pressPosition = d.pressPosition,
            button = d.button,
            pointerPress = d.pointerPress,
            pointerEnter = d.pointerEnter,
        });
    }

    public void OnPointerEnter(PointerEventData eventData) => Add("Enter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Add("Exit", eventData);

    public void OnPointerDown(PointerEventData eventData) => Add("Down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Add("Up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Add("Click", eventData);
}

/// <summary>A <see cref="PressLog"/> that also takes drags.</summary>
public sealed class PointerLog : PressLog, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => Add("BeginDrag", eventData);

    public void OnDrag(PointerEventData eventData) => Add("Drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Add("EndDrag", eventData);
}
