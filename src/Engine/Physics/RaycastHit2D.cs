namespace Orv.Engine;

/// <summary>Where a 2D ray hit a collider; converts to false when it hit nothing.</summary>
public struct RaycastHit2D
{
    /// <summary>The hit point in world space.</summary>
    public Vector2 point;

    /// <summary>The surface normal at the hit point.</summary>
    public Vector2 normal;

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance;

    /// <summary>The hit distance as a fraction of the ray's length (0 for an endless ray).</summary>
    public float fraction;

    /// <summary>The collider that was hit, or none.</summary>
    public Collider2D? collider;

    /// <summary>The transform of the object that was hit.</summary>
    public readonly Transform? transform => collider != null ? collider.transform : null;

    /// <summary>The rigid body of the collider that was hit, or none.</summary>
    public readonly Rigidbody2D? rigidbody => collider != null ? collider.attachedRigidbody : null;

    /// <summary>True when the ray hit a collider.</summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}
