namespace Orv.Engine;

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The sphere's centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The radius in local units.</summary>
    public float radius = 0.5f;

    internal override bool TryGetShape(out Shape shape)
    {
        var t = transform;
        var s = t.lossyScale;
        var c = t.TransformPoint(center);
        shape = Shape.Capsule(c, c, radius * MaxAbs(MaxAbs(s.x, s.y), s.z));
        return true;
    }
}
