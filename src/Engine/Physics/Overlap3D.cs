/*
 * Finds whether two solid shapes meet and gives the normal, contact point and depth that the
 * contact step uses to push bodies apart and report hits. Test sends a pair to one of three
 * routines by kind. Capsules are reduced to the closest points of their inner segments, a capsule
 * against a box is solved in the box's frame, and two boxes go through a separating-axis search.
 * Box axes are taken to be perpendicular unit vectors, since ToLocal and ToWorld undo each other
 * only then. Nothing is stored between calls.
 */
namespace Orv.Engine;

/// <summary>Overlap tests between 3D shapes. Shapes that touch (within <see cref="Slop"/>) count as overlapping, so a
/// body pushed out to the surface of a wall stays in contact with it.</summary>
internal static class Overlap3D
{
    /// <summary>
    /// Widens the hit tests but is not added to the depth, so shapes just apart report depth zero:
    /// still a contact, but no push.
    /// </summary>
    public const float Slop = 1e-5f;

    /// <summary>
    /// Mostly compared with squared lengths, where it means a length of about one millionth.
    /// Shorter segments are handled as points, which avoids dividing by almost nothing.
    /// </summary>
    private const float Tiny = 1e-12f;

    /// <summary>Tests <paramref name="a"/> against <paramref name="b"/>; the normal points from b to a.</summary>
    public static bool Test(in Shape a, in Shape b, out ContactResult r)
    {
        if (a.Kind == ShapeKind.Box)
        {
            if (b.Kind == ShapeKind.Box)
            {
                return BoxBox(a, b, out r);
            }

            var hit = CapsuleBox(b, a, out r);
            // The routine saw the box as its second shape, so the normal is turned to point from b
            // to a again.
            r.Normal = -r.Normal;
            return hit;
        }

        // Any kind other than Box goes the capsule way; a segment of no length behaves as a
        // sphere.
        return b.Kind == ShapeKind.Box ? CapsuleBox(a, b, out r) : CapsuleCapsule(a, b, out r);
    }

    public static bool CapsuleCapsule(in Shape a, in Shape b, out ContactResult r)
    {
        // Once the closest points are known, the test is that of two spheres centred on them.
        ClosestPoints(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        var d = ca - cb;
        var distSq = d.sqrMagnitude;
        var reach = a.Radius + b.Radius;
        if (distSq > (reach + Slop) * (reach + Slop))
        {
            r = default;
            return false;
        }

        var dist = MathF.Sqrt(distSq);
        var n = dist > 1e-6f ? d / dist : FallbackNormal(a.P1 - a.P0);
        var depth = MathF.Max(0f, reach - dist);
        r = new ContactResult(n, ((ca - n * a.Radius) + (cb + n * b.Radius)) * 0.5f, depth);
        return true;
    }

    /// <summary>Capsule (or sphere) <paramref name="c"/> against box <paramref name="box"/>; the normal points from
    /// the box to the capsule.</summary>
    public static bool CapsuleBox(in Shape c, in Shape box, out ContactResult r)
    {
        var p0 = ToLocal(box, c.P0);
        var p1 = ToLocal(box, c.P1);
        var h = box.Half;

        // Distance from the segment to the box is convex along the segment, so a ternary search finds its minimum.
        float lo = 0f, hi = 1f;
        if ((p1 - p0).sqrMagnitude > Tiny)
        {
            // Each pass keeps two thirds of the range, so 40 passes narrow it to about 9e-8 of the
            // segment. On a tie the lower part is kept, which still holds a minimum even when both
            // samples lie inside the box at distance zero.
            for (var i = 0; i < 40; i++)
            {
                var m1 = lo + (hi - lo) / 3f;
                var m2 = hi - (hi - lo) / 3f;
                if (DistSqToBox(Vector3.LerpUnclamped(p0, p1, m1), h) <= DistSqToBox(Vector3.LerpUnclamped(p0, p1, m2), h))
                {
                    hi = m2;
                }
                else
                {
                    lo = m1;
                }
            }
        }

        var s = Vector3.LerpUnclamped(p0, p1, (lo + hi) * 0.5f);
        var q = Clamp(s, h);
        var distSq = (s - q).sqrMagnitude;
        if (distSq > (c.Radius + Slop) * (c.Radius + Slop))
        {
            r = default;
            return false;
        }

        Vector3 nLocal;
        float depth;
        Vector3 pointLocal;
        // Below this the gap between segment and box is too short to give a dependable direction,
        // so the normal comes from the box faces instead.
        if (distSq > 1e-10f)
        {
            var dist = MathF.Sqrt(distSq);
            nLocal = (s - q) / dist;
            depth = MathF.Max(0f, c.Radius - dist);
            pointLocal = (q + (s - nLocal * c.Radius)) * 0.5f;
        }
        else
        {
            // The segment enters the box: push out along the box face that needs the least travel.
            depth = float.MaxValue;
            nLocal = Vector3.up;
            for (var k = 0; k < 3; k++)
            {
                var segMin = MathF.Min(p0[k], p1[k]) - c.Radius;
                var segMax = MathF.Max(p0[k], p1[k]) + c.Radius;
                // Travel along +k that brings the capsule's lowest point to the upper face; the
                // next line is the opposite way. Both use the whole segment, as its ends must
                // clear the box too. With half size 1, ends at 0.5 and 0.9 and radius 0.2, up is 1
                // - 0.3 = 0.7 and down is 1.1 + 1 = 2.1, so +k wins.
                var up = h[k] - segMin;
                var down = segMax + h[k];
                if (up < depth)
                {
                    depth = up;
                    nLocal = Axis(k, 1f);
                }

                if (down < depth)
                {
                    depth = down;
                    nLocal = Axis(k, -1f);
                }
            }

            pointLocal = s;
        }

        r = new ContactResult(ToWorldDir(box, nLocal), ToWorld(box, pointLocal), depth);
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes; the normal is the axis of least overlap.</summary>
    public static bool BoxBox(in Shape a, in Shape b, out ContactResult r)
    {
        var t = b.Center - a.Center;
        var best = float.MaxValue;
        var bestAxis = Vector3.up;
        var bestDist = 0f;
        for (var i = 0; i < 3; i++)
        {
            // The face directions come first, at full weight, so that the edge axes below have a
            // face result to beat.
            if (!TryAxis(a, b, t, Axis(a, i), 1f, ref best, ref bestAxis, ref bestDist)
                || !TryAxis(a, b, t, Axis(b, i), 1f, ref best, ref bestAxis, ref bestDist))
            {
                r = default;
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                // Two boxes can miss each other edge to edge while all six face directions
                // overlap, so the nine edge pairs are tested as well.
                var l = Vector3.Cross(Axis(a, i), Axis(b, j));
                var len = l.magnitude;
                if (len < 1e-5f)
                {
                    // Parallel edges: the face axes already cover this direction.
                    continue;
                }

                // Edge axes win only when clearly better, so resting faces keep a face normal.
                if (!TryAxis(a, b, t, l / len, 0.95f, ref best, ref bestAxis, ref bestDist))
                {
                    r = default;
                    return false;
                }
            }
        }

        // The distance runs from a to b but the normal must run from b to a. With b at +1.5 on the
        // chosen axis, the normal is the negated axis and pushes a away.
        var n = bestDist > 0f ? -bestAxis : bestAxis;
        r = new ContactResult(n, BoxContactPoint(a, b), MathF.Max(0f, best));
        return true;
    }

    /// <summary>Closest points of segments p1-q1 and p2-q2.</summary>
    public static void ClosestPoints(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var rr = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, rr);
        float s, t;
        // A segment without length would put a zero divisor in the formulas below, so points are
        // split off first.
        if (a <= Tiny && e <= Tiny)
        {
            s = 0f;
            t = 0f;
        }
        else if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, rr);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                // This is near zero for parallel segments, where many pairs are equally close; s
                // then starts at 0 and t follows from it.
                var denom = a * e - b * b;
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves the segment it is held at that end and s is solved again for it.
                // For (0,0,0)-(4,0,0) and (1,1,0)-(1,3,0), t comes out as -0.5 and becomes 0, and
                // s is 4 / 16 = 0.25, giving (1,0,0) and (1,1,0).
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ToLocal(in Shape box, Vector3 p)
    {
        var d = p - box.Center;
        return new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
    }

    public static Vector3 ToWorld(in Shape box, Vector3 local) => box.Center + ToWorldDir(box, local);

    public static Vector3 ToWorldDir(in Shape box, Vector3 local)
        => box.AxisX * local.x + box.AxisY * local.y + box.AxisZ * local.z;

    /// <summary>
    /// Returns false when the unit axis l separates the boxes; otherwise it records the axis if its
    /// overlap beats the best so far. The axis must have length one, or overlaps on different axes
    /// could not be compared.
    /// </summary>
    private static bool TryAxis(in Shape a, in Shape b, Vector3 t, Vector3 l, float weight, ref float best,
        ref Vector3 bestAxis, ref float bestDist)
    {
        var dist = Vector3.Dot(t, l);
        var overlap = Reach(a, l) + Reach(b, l) - MathF.Abs(dist);
        if (overlap < -Slop)
        {
            return false;
        }

        // With weight 0.95 and a best of 0.2, a new axis needs an overlap below about 0.19. The
        // Slop term keeps the limit from rising above best when best is slightly negative, as
        // multiplying alone would do.
        if (overlap < best * weight - (1f - weight) * Slop)
        {
            best = overlap;
            bestAxis = l;
            bestDist = dist;
        }

        return true;
    }

    private static float Reach(in Shape box, Vector3 l)
        => box.Half.x * MathF.Abs(Vector3.Dot(box.AxisX, l))
            + box.Half.y * MathF.Abs(Vector3.Dot(box.AxisY, l))
            + box.Half.z * MathF.Abs(Vector3.Dot(box.AxisZ, l));

    // The middle of the corners that lie inside the other box; boxes crossing without a corner inside use the
    // middle of each centre clamped into the other box.
    private static Vector3 BoxContactPoint(in Shape a, in Shape b)
    {
        var sum = Vector3.zero;
        var count = 0;
        AddCornersInside(a, b, ref sum, ref count);
        AddCornersInside(b, a, ref sum, ref count);
        if (count > 0)
        {
            return sum / count;
        }

        // Clamping gives the point of each box nearest to the other's centre, so the result stays
        // near the crossing even when one box is much longer.
        return (ToWorld(b, Clamp(ToLocal(b, a.Center), b.Half)) + ToWorld(a, Clamp(ToLocal(a, b.Center), a.Half))) * 0.5f;
    }

    private static void AddCornersInside(in Shape corners, in Shape box, ref Vector3 sum, ref int count)
    {
        var tol = Slop + 1e-4f * (box.Half.x + box.Half.y + box.Half.z);
        // The low three bits of i choose the signs of x, y and z, which visits the eight corners;
        // i = 5 is (+x, -y, +z).
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -corners.Half.x : corners.Half.x,
                (i & 2) == 0 ? -corners.Half.y : corners.Half.y, (i & 4) == 0 ? -corners.Half.z : corners.Half.z);
            var world = ToWorld(corners, local);
            var inBox = ToLocal(box, world);
            if (MathF.Abs(inBox.x) <= box.Half.x + tol && MathF.Abs(inBox.y) <= box.Half.y + tol
                && MathF.Abs(inBox.z) <= box.Half.z + tol)
            {
                sum += world;
                count++;
            }
        }
    }

    private static float DistSqToBox(Vector3 p, Vector3 h) => (p - Clamp(p, h)).sqrMagnitude;

    private static Vector3 Clamp(Vector3 p, Vector3 h)
        => new(Math.Clamp(p.x, -h.x, h.x), Math.Clamp(p.y, -h.y, h.y), Math.Clamp(p.z, -h.z, h.z));

    private static Vector3 Axis(in Shape box, int i) => i switch { 0 => box.AxisX, 1 => box.AxisY, _ => box.AxisZ };

    private static Vector3 Axis(int k, float sign) => k switch
    {
        0 => new Vector3(sign, 0f, 0f),
        1 => new Vector3(0f, sign, 0f),
        _ => new Vector3(0f, 0f, sign),
    };

    private static Vector3 FallbackNormal(Vector3 segment)
    {
        // Coincident centres: any direction separates them; pick one across the segment so it is stable.
        if (segment.sqrMagnitude < Tiny)
        {
            return Vector3.up;
        }

        // The cross product vanishes when the segment runs along up, so the right axis takes over:
        // a segment (0, 2, 0) gives (0, 0, -1).
        var across = Vector3.Cross(segment, Vector3.up);
        if (across.sqrMagnitude < Tiny)
        {
            across = Vector3.Cross(segment, Vector3.right);
        }

        return across.normalized;
    }
}
