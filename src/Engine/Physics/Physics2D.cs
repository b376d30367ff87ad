namespace Orv.Engine;

/// <summary>2D queries against the 2D colliders of the current world, in the XY plane.</summary>
/// <remarks>Queries read the colliders where they are now; triggers are hit too. A ray that starts inside a collider
/// does not hit that collider. Main thread only.</remarks>
public static class Physics2D
{
    /// <summary>Casts a ray and reports the nearest 2D collider it hits within <paramref name="distance"/> on the
    /// layers of <paramref name="layerMask"/>; the result converts to false when nothing was hit.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers)
    {
        var hit = default(RaycastHit2D);
        var length = direction.magnitude;
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(distance >= 0f))
        {
            return hit;
        }

        var d = direction / length;
        var best = float.PositiveInfinity;
        foreach (var c in new ActiveComponents<Collider2D>(World.Current, layerMask))
        {
            if (c.enabled && c.TryGetShape(out var shape)
                && RayTests.Ray2D(shape, origin, d, MathF.Min(distance, best), out var t, out var normal) && t < best)
            {
                best = t;
                hit = new RaycastHit2D
                {
                    point = origin + d * t,
                    normal = normal,
                    distance = t,
                    fraction = float.IsFinite(distance) && distance > 0f ? t / distance : 0f,
                    collider = c,
                };
            }
        }

        return hit;
    }
}
