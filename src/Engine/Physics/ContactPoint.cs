namespace Orv.Engine;

/// <summary>One point of a 3D contact.</summary>
/// <param name="point">Where the colliders touch, in world space.</param>
/// <param name="normal">The contact normal, pointing away from <paramref name="otherCollider"/>.</param>
/// <param name="thisCollider">The collider that receives the contact.</param>
/// <param name="otherCollider">The collider it touches.</param>
/// <param name="separation">Distance between the shapes at the point; negative when they overlap.</param>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, Collider? thisCollider, Collider? otherCollider, float separation);
