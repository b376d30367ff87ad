namespace Orv.Engine;

/// <summary>Base of the UI elements a canvas draws: a colour over a rectangle transform, and whether pointer
/// raycasts stop at it.</summary>
/// <remarks>Graphics draw in hierarchy order inside their canvas (later ones on top); raycasts run the other way.</remarks>
public abstract class Graphic : Behaviour
{
    /// <summary>The element's colour (multiplied with a texture where there is one).</summary>
    public Color color = Color.white;

    /// <summary>Whether pointer raycasts hit this element.</summary>
    public bool raycastTarget = true;

    /// <summary>The element's rectangle transform (the object's transform, made one if it was plain).</summary>
    public RectTransform rectTransform => gameObject.UseRectTransform();

    /// <summary>The nearest canvas at or above this element, or none.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour the element is drawn with: <see cref="color"/> tinted by the enabled selectable that targets
    /// it (one on the same object targets it unless it names another graphic).</summary>
    public Color drawColor
    {
        get
        {
            var s = TintSource;
            if (!s && GetComponent<Selectable>() is { } own && (!own.targetGraphic || own.targetGraphic == this))
            {
                s = TintSource = own;
            }

            return s && s!.isActiveAndEnabled ? color * s.currentTint : color;
        }
    }

    internal Selectable? TintSource { get; set; }

    /// <inheritdoc/>
    protected override void Awake() => gameObject.UseRectTransform();
}
