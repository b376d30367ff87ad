namespace Orv.Engine;

/// <summary>A box, oriented with its object, sized in the object's local units.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box's centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The box's full size along each local axis.</summary>
    public Vector3 size = Vector3.one;

    internal override bool TryGetShape(out Shape shape)
    {
        var t = transform;
        shape = Shape.Box(t.TransformPoint(center), t.rotation, Vector3.Scale(size, t.lossyScale) * 0.5f);
        return true;
    }
}
