using Orv.Engine;

/// <summary>A virtual joystick: drags on its UI element move <see cref="Knob"/> inside <see cref="Background"/>, and
/// the stick's direction is read as two axes and an angle.</summary>
/// <remarks>The pointer position (screen pixels) is compared with the background's world position; the two coincide
/// on a screen-space overlay canvas, where the stick is meant to be used.</remarks>
public sealed class MobileInputController : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerDownHandler, IPointerUpHandler
{
    private static readonly Vector3 Forward = new(0f, 0f, 1f);
    private static readonly Vector3 Up = new(0f, 1f, 0f);

    public RectTransform? Background;
    public RectTransform? Knob;
    public float Horizontal;
    public float Vertical;
    public float Angle;
    public float offset;
    public Vector2 PointPosition;

    public Vector2 Coordinate() => new(Horizontal, Vertical);

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        var b = Background!.position;
        var sb = Background.rect.size;
        var sk = Knob!.rect.size;
        var r = new Vector2((sb.x - sk.x) * 0.5f, (sb.y - sk.y) * 0.5f);
        var p = eventData.position;
        // A knob as large as its background has no room to move: that axis stays 0 instead of turning infinite.
        PointPosition = new Vector2(r.x == 0f ? 0f : (p.x - b.x) / r.x, r.y == 0f ? 0f : (p.y - b.y) / r.y);
        if (PointPosition.magnitude > 1f)
        {
            PointPosition = PointPosition.normalized;
        }

        Knob.position = new Vector3(b.x + PointPosition.x * r.x * offset, b.y + PointPosition.y * r.y * offset, 0f);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        PointPosition = Vector2.zero;
        Knob!.position = Background!.position;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    protected override void Update()
    {
        Horizontal = PointPosition.x;
        Vertical = PointPosition.y;
        if (PointPosition.x != 0f && PointPosition.y != 0f)
        {
            Angle = Vector3.SignedAngle(Forward, new Vector3(PointPosition.x, 0f, PointPosition.y), Up);
        }
    }
}
