namespace Orv.Engine;

/// <summary>A capsule: a cylinder with round ends along one local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>The capsule's centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The radius in local units (scaled by the larger of the two cross axes).</summary>
    public float radius = 0.5f;

    /// <summary>The full height including both round ends, in local units.</summary>
    public float height = 2f;

    /// <summary>The local axis the capsule lies along: 0 X, 1 Y, 2 Z.</summary>
    public int direction = 1;

    internal override bool TryGetShape(out Shape shape)
    {
        var t = transform;
        var s = t.lossyScale;
        var axis = direction switch { 0 => Vector3.right, 2 => Vector3.forward, _ => Vector3.up };
        var (along, across) = direction switch
        {
            0 => (MathF.Abs(s.x), MaxAbs(s.y, s.z)),
            2 => (MathF.Abs(s.z), MaxAbs(s.x, s.y)),
            _ => (MathF.Abs(s.y), MaxAbs(s.x, s.z)),
        };
        var r = MathF.Abs(radius) * across;
        var half = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        var c = t.TransformPoint(center);
        var dir = t.rotation * axis;
        shape = Shape.Capsule(c - dir * half, c + dir * half, r);
        return true;
    }
}
