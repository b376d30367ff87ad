namespace Orv.Engine;

/// <summary>A 2D collider component: the shape by which an object takes part in 2D contacts and raycasts, in the
/// XY plane.</summary>
/// <remarks>The base type has no shape of its own; <see cref="BoxCollider2D"/> and <see cref="CircleCollider2D"/>
/// give one. Fields are public so scene documents can set them.</remarks>
public class Collider2D : Component
{
    /// <summary>Whether contacts only report overlap (trigger) instead of a collision.</summary>
    public bool isTrigger;

    /// <summary>Whether the collider takes part in contacts.</summary>
    public bool enabled = true;

    /// <summary>The shape's centre offset in the object's local space.</summary>
    public Vector2 offset;

    /// <summary>Per-world contact identity; 0 until the contact step first sees the collider.</summary>
    internal int ContactId;

    /// <summary>The 2D rigid body on this object or its nearest ancestor that has one, or none.</summary>
    public Rigidbody2D? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>The collider's shape in world space; false when it has none.</summary>
    internal virtual bool TryGetShape(out Shape shape)
    {
        shape = default;
        return false;
    }

    /// <summary>The world centre of the shape and the object's X axis in the plane.</summary>
    internal (Vector2 Centre, Vector2 AxisX) PlacementInPlane()
    {
        var t = transform;
        Vector2 axis = t.rotation * Vector3.right;
        var len = axis.magnitude;

        // An object turned edge-on to the plane keeps an unrotated box rather than a degenerate one.
        axis = len > 1e-6f ? axis / len : Vector2.right;
        return (t.TransformPoint(offset), axis);
    }
}
