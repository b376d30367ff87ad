namespace Orv.Engine;

/// <summary>A clickable control: a click (press and release over it with the primary button) raises
/// <see cref="onClick"/> while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on each click; wire it in code or in the scene document.</summary>
    public EngineEvent onClick = new();

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left && interactable && isActiveAndEnabled)
        {
            onClick.Invoke();
        }
    }
}
