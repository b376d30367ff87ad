namespace Orv.Engine;

/// <summary>A 2D circle; its radius scales with the larger of the object's X and Y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>The radius in local units.</summary>
    public float radius = 0.5f;

    internal override bool TryGetShape(out Shape shape)
    {
        var s = transform.lossyScale;
        shape = Shape.Circle(PlacementInPlane().Centre, radius * Collider.MaxAbs(s.x, s.y));
        return true;
    }
}
