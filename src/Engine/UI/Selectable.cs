namespace Orv.Engine;

/// <summary>A UI control that reacts to the pointer: it tints its target graphic for the normal, hover, pressed and
/// disabled states.</summary>
/// <remarks>Pointer events reach it whether or not it is interactable (other handlers on the object still see
/// them); only its own reaction depends on <see cref="interactable"/>.</remarks>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Whether the control responds; a non-interactable control shows <see cref="disabledColor"/>.</summary>
    public bool interactable = true;

    /// <summary>The graphic tinted; none takes the graphic on the same object.</summary>
    public Graphic? targetGraphic;

    /// <summary>Tint at rest.</summary>
    public Color normalColor = Color.white;

    /// <summary>Tint while the pointer is over the control.</summary>
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);

    /// <summary>Tint while the control is pressed and the pointer is over it.</summary>
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>Tint while not interactable.</summary>
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while the pointer is over the control.</summary>
    public bool isPointerInside { get; private set; }

    /// <summary>True while a press that went to the control is held.</summary>
    public bool isPointerDown { get; private set; }

    /// <summary>The tint for the current state.</summary>
    public Color currentTint
        => !interactable ? disabledColor
            : isPointerDown && isPointerInside ? pressedColor
            : isPointerInside ? highlightedColor
            : normalColor;

    /// <inheritdoc/>
    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    /// <inheritdoc/>
    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            isPointerDown = true;
        }
    }

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            isPointerDown = false;
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        gameObject.UseRectTransform();
        if (!targetGraphic)
        {
            targetGraphic = GetComponent<Graphic>();
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (targetGraphic)
        {
            targetGraphic!.TintSource = this;
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        if (targetGraphic && ReferenceEquals(targetGraphic!.TintSource, this))
        {
            targetGraphic.TintSource = null;
        }
    }
}
