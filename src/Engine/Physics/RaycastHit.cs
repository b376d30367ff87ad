namespace Orv.Engine;

/// <summary>Where a 3D ray hit a collider.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space.</summary>
    public Vector3 point;

    /// <summary>The surface normal at the hit point.</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance;

    /// <summary>The collider that was hit.</summary>
    public Collider? collider;

    /// <summary>The transform of the object that was hit.</summary>
    public readonly Transform? transform => collider != null ? collider.transform : null;

    /// <summary>The rigid body of the collider that was hit, or none.</summary>
    public readonly Rigidbody? rigidbody => collider != null ? collider.attachedRigidbody : null;
}
