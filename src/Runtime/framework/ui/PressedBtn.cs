using Orv.Engine;

namespace Framework;

/// <summary>Relays press, release and exit on its scene object to callbacks without arguments, whether or not the
/// object's button is interactable.</summary>
public sealed class PressedBtn : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Action? OnBtnPressedDown;
    public Action? OnBtnPressedUp;
    public Action? OnBtnPressedExit;
    private Button? _button;

    /// <summary>The object's button: the cached one while it lives, else looked up again (none without one).</summary>
    public Button? button
    {
        get
        {
            if (!_button)
            {
                _button = GetComponent<Button>();
            }

            return _button;
        }
    }

    public void OnPointerDown(PointerEventData eventData) => OnBtnPressedDown?.Invoke();

    public void OnPointerUp(PointerEventData eventData) => OnBtnPressedUp?.Invoke();

    public void OnPointerExit(PointerEventData eventData) => OnBtnPressedExit?.Invoke();
}
