namespace Orv.Engine;

/// <summary>A 2D box, turned with its object about Z.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>The box's full size in local units.</summary>
    public Vector2 size = Vector2.one;

    internal override bool TryGetShape(out Shape shape)
    {
        var (centre, axis) = PlacementInPlane();
        var s = transform.lossyScale;
        shape = Shape.Box2D(centre, axis, new Vector2(size.x * s.x, size.y * s.y) * 0.5f);
        return true;
    }
}
