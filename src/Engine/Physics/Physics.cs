namespace Orv.Engine;

/// <summary>3D queries against the colliders of the current world.</summary>
/// <remarks>Queries read the colliders where they are now (after any moves this frame); triggers are hit too. A ray
/// that starts inside a collider does not hit that collider. Main thread only.</remarks>
public static class Physics
{
    /// <summary>A layer mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>True when the ray hits an enabled collider within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Casts a ray and reports the nearest collider it hits within <paramref name="maxDistance"/> on the
    /// layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers)
    {
        hitInfo = default;
        var length = direction.magnitude;
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance >= 0f))
        {
            return false;
        }

        var d = direction / length;
        var best = float.PositiveInfinity;
        foreach (var c in new ActiveComponents<Collider>(World.Current, layerMask))
        {
            if (c.enabled && c.TryGetShape(out var shape)
                && RayTests.Ray3D(shape, origin, d, MathF.Min(maxDistance, best), out var t, out var normal) && t < best)
            {
                best = t;
                hitInfo = new RaycastHit { point = origin + d * t, normal = normal, distance = t, collider = c };
            }
        }

        return hitInfo.collider != null;
    }
}
