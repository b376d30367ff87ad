namespace Orv.Engine;

/// <summary>The transform of a UI object: a rectangle placed by anchors in its parent's rectangle, a pivot, an
/// anchored position and a size delta. It is the object's transform (<see cref="GameObject.transform"/>), so every
/// transform operation works on it.</summary>
/// <remarks>Adding it to an object replaces the plain transform in place (pose, parent and children kept). The
/// anchored position is the source of truth for the local x and y: when the parent's rectangle changes, children
/// keep their anchored positions and move. Writing the position directly re-derives the anchored position.</remarks>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    internal RectTransform(Transform replaced)
    {
        TakeOver(replaced);
        _anchoredPosition = new Vector2(localPosition.x, localPosition.y) - AnchorReference();
        Relayout();
    }

    /// <summary>The lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    /// <summary>The upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    /// <summary>The point the rectangle turns and scales about, as a fraction of its own size.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors' point at the pivot's fractions).</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Change(ref _anchoredPosition, value);
    }

    /// <summary>The size beyond the span between the anchors (the whole size when both anchors meet).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect().size;
        var d = _sizeDelta;
        if (axis == 0)
        {
            d.x = size - parent.x * (_anchorMax.x - _anchorMin.x);
        }
        else
        {
            d.y = size - parent.y * (_anchorMax.y - _anchorMin.y);
        }

        sizeDelta = d;
    }

    /// <summary>Writes the rectangle's corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        CheckCorners(fourCornersArray);
        var r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Writes the rectangle's corners in world space, in the order of <see cref="GetLocalCorners"/>. On a
    /// screen-space canvas world space is screen pixels, origin bottom-left.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        GetLocalCorners(fourCornersArray);
        for (var i = 0; i < 4; i++)
        {
            fourCornersArray[i] = TransformPoint(fourCornersArray[i]);
        }
    }

    /// <summary>True when the world point, taken into this rectangle's plane, lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 worldPoint)
    {
        var local = InverseTransformPoint(worldPoint);
        var r = rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    private protected override void OnLocalPositionWritten()
        => _anchoredPosition = new Vector2(localPosition.x, localPosition.y) - AnchorReference();

    private protected override void OnParentChanged() => OnLocalPositionWritten();

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field.Equals(value))
        {
            return;
        }

        field = value;
        Relayout();
    }

    /// <summary>Places this rectangle from its anchored position, then its rectangle children in turn.</summary>
    private void Relayout()
    {
        var p = AnchorReference() + _anchoredPosition;
        SetLocalPositionSilently(new Vector3(p.x, p.y, localPosition.z));
        foreach (var child in ChildList)
        {
            if (child is RectTransform r)
            {
                r.Relayout();
            }
        }
    }

    private Vector2 Size()
    {
        var parent = ParentRect().size;
        return new Vector2(
            parent.x * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x,
            parent.y * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y);
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : Rect.zero;

    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var fx = _anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x;
        var fy = _anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y;
        return new Vector2(pr.xMin + pr.width * fx, pr.yMin + pr.height * fy);
    }

    private static void CheckCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("the corner array needs four entries", nameof(corners));
        }
    }
}
