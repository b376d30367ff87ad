/*
 * Finds where a ray first enters a world shape, giving the distance and the outward surface
 * normal. Ray3D and Ray2D choose a routine by shape kind and apply the distance limit afterwards,
 * so t and normal can be filled in on a false return and count only on true. Boxes are solved in
 * their own axes by RaySlabs, while capsules combine a side test with RaySphere at both ends.
 */
namespace Orv.Engine;

/// <summary>Ray tests against world shapes. The direction is a unit vector; a ray that starts inside a shape does
/// not hit it.</summary>
internal static class RayTests
{
    public static bool Ray3D(in Shape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        // A kind other than Box is treated as a capsule, so 2D shapes must go to Ray2D.
        var hit = s.Kind == ShapeKind.Box ? RayBox(s, o, d, out t, out normal) : RayCapsule(s, o, d, out t, out normal);
        return hit && t <= maxDistance;
    }

    public static bool Ray2D(in Shape s, Vector2 o, Vector2 d, float maxDistance, out float t, out Vector2 normal)
    {
        bool hit;
        if (s.Kind == ShapeKind.Box2D)
        {
            // Dotting with the box's unit axes turns the direction without changing its length, so
            // t stays a world distance. Two axes are tested, which leaves Z out.
            hit = RaySlabs(Overlap2D.ToLocal(s, o), new Vector2(Vector2.Dot(d, s.AxisX), Vector2.Dot(d, s.AxisY)),
                s.Half, 2, out t, out var local);
            normal = hit ? Overlap2D.ToWorldDir(s, local) : default;
        }
        else
        {
            hit = RaySphere((Vector2)s.Center, s.Radius, o, d, out t);
            normal = hit ? ((o + d * t) - (Vector2)s.Center).normalized : default;
        }

        return hit && t <= maxDistance;
    }

    private static bool RayBox(in Shape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        var localDir = new Vector3(Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ));
        var hit = RaySlabs(Overlap3D.ToLocal(s, o), localDir, s.Half, 3, out t, out var local);
        normal = hit ? Overlap3D.ToWorldDir(s, local) : default;
        return hit;
    }

    // Slab test in the box's own axes; the normal is the face the ray enters through.
    private static bool RaySlabs(Vector3 o, Vector3 d, Vector3 h, int axes, out float t, out Vector3 normal)
    {
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var k = 0; k < axes; k++)
        {
            // The ray runs parallel to this pair of faces, so dividing by d[k] is avoided: it
            // either misses outright or this axis sets no limit.
            if (MathF.Abs(d[k]) < 1e-12f)
            {
                if (o[k] < -h[k] || o[k] > h[k])
                {
                    t = 0f;
                    normal = default;
                    return false;
                }

                continue;
            }

            var t1 = (-h[k] - o[k]) / d[k];
            var t2 = (h[k] - o[k]) / d[k];
            var sign = -1f;
            // With half size 1, a ray from x = 3 heading along -X gets t1 = 4 and t2 = 2; the swap
            // makes 2 the entry, through the +X face.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > enter)
            {
                enter = t1;
                enterAxis = k;
                enterSign = sign;
            }

            exit = MathF.Min(exit, t2);
        }

        normal = default;
        t = enter;
        // Entering one slab after leaving another is a miss. A negative enter means the ray starts
        // inside the box or has already passed it.
        if (enterAxis < 0 || enter > exit || enter < 0f)
        {
            return false;
        }

        normal[enterAxis] = enterSign;
        return true;
    }

    private static bool RayCapsule(in Shape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        // Passing o as both ends of the first segment makes nearest the point of the capsule's
        // segment closest to the ray's start.
        Overlap3D.ClosestPoints(o, o, s.P0, s.P1, out _, out var nearest);
        if ((o - nearest).sqrMagnitude < s.Radius * s.Radius)
        {
            return false;
        }

        var found = false;
        var axis = s.P1 - s.P0;
        var length = axis.magnitude;
        if (length > 1e-6f)
        {
            // The side: the ray against the infinite cylinder, kept where it lies between the two ends.
            var u = axis / length;
            var m = o - s.P0;
            // Dropping the parts along the axis leaves a circle problem, a*t*t + 2*b*t + c = 0.
            // When a is near zero the ray runs along the axis and only the ends can be hit.
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            var a = Vector3.Dot(dp, dp);
            if (a > 1e-12f)
            {
                var b = Vector3.Dot(mp, dp);
                var c = Vector3.Dot(mp, mp) - s.Radius * s.Radius;
                var disc = b * b - a * c;
                if (disc >= 0f)
                {
                    var tc = (-b - MathF.Sqrt(disc)) / a;
                    var along = Vector3.Dot(m + d * tc, u);
                    if (tc >= 0f && along >= 0f && along <= length)
                    {
                        t = tc;
                        normal = (o + d * tc - (s.P0 + u * along)).normalized;
                        found = true;
                    }
                }
            }
        }

        for (var end = 0; end < 2; end++)
        {
            var centre = end == 0 ? s.P0 : s.P1;
            // The smaller distance wins, so the part of an end sphere buried in the capsule can't
            // replace an earlier hit on the side.
            if (RaySphere(centre, s.Radius, o, d, out var te) && te < t)
            {
                t = te;
                normal = (o + d * te - centre).normalized;
                found = true;
            }
        }

        return found;
    }

    private static bool RaySphere(Vector3 centre, float radius, Vector3 o, Vector3 d, out float t)
    {
        var m = o - centre;
        var b = Vector3.Dot(m, d);
        var c = Vector3.Dot(m, m) - radius * radius;
        t = 0f;
        if (c > 0f && b > 0f)
        {
            return false;
        }

        // Needs a unit d, which makes the quadratic's leading factor 1. From 3 units in front of a
        // sphere of radius 1, b = -3, c = 8 and disc = 1, so t = 2.
        var disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }

        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }
}
