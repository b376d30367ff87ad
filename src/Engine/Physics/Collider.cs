namespace Orv.Engine;

/// <summary>A 3D collider component: the shape by which an object takes part in contacts and raycasts.</summary>
/// <remarks>The base type has no shape of its own; <see cref="BoxCollider"/>, <see cref="SphereCollider"/> and
/// <see cref="CapsuleCollider"/> give one. Fields are public so scene documents can set them.</remarks>
public class Collider : Component
{
    /// <summary>Whether contacts only report overlap (trigger) instead of a collision.</summary>
    public bool isTrigger;

    /// <summary>Whether the collider takes part in contacts.</summary>
    public bool enabled = true;

    /// <summary>Per-world contact identity; 0 until the contact step first sees the collider.</summary>
    internal int ContactId;

    /// <summary>The rigid body on this object or its nearest ancestor that has one, or none.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The collider's shape in world space; false when it has none.</summary>
    internal virtual bool TryGetShape(out Shape shape)
    {
        shape = default;
        return false;
    }

    /// <summary>Largest absolute component of a scale, for radii that must stay round.</summary>
    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
