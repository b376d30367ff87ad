/*
 * Decides whether two flat shapes meet and, if so, gives a normal, a contact point and the depth
 * of overlap. Test picks the routine by the kinds of the shapes and keeps the normal pointing from
 * its second shape to its first. A circle meets a box in the box's own frame, and two boxes are
 * compared along their four side directions. Shapes apart by no more than Overlap3D.Slop still
 * hit, but with depth zero, so Separate does not push them.
 */
namespace Orv.Engine;

/// <summary>Overlap tests between 2D shapes (circles and oriented boxes in the XY plane); touching counts.</summary>
internal static class Overlap2D
{
    /// <summary>Tests <paramref name="a"/> against <paramref name="b"/>; the normal points from b to a.</summary>
    public static bool Test(in Shape a, in Shape b, out ContactResult r)
    {
        if (a.Kind == ShapeKind.Box2D)
        {
            if (b.Kind == ShapeKind.Box2D)
            {
                return BoxBox(a, b, out r);
            }

            var hit = CircleBox(b, a, out r);
            // CircleBox was called with the shapes swapped, so its normal points from a to b and
            // has to be turned round. After a miss the result is the default and this changes
            // nothing that matters.
            r.Normal = -r.Normal;
            return hit;
        }

        return b.Kind == ShapeKind.Box2D ? CircleBox(a, b, out r) : CircleCircle(a, b, out r);
    }

    public static bool CircleCircle(in Shape a, in Shape b, out ContactResult r)
    {
        var d = (Vector2)a.Center - (Vector2)b.Center;
        var reach = a.Radius + b.Radius;
        var distSq = d.sqrMagnitude;
        if (distSq > (reach + Overlap3D.Slop) * (reach + Overlap3D.Slop))
        {
            r = default;
            return false;
        }

        var dist = MathF.Sqrt(distSq);
        // With centres this close the direction is lost in rounding or would divide by zero, so up
        // is used.
        var n = dist > 1e-6f ? d / dist : Vector2.up;
        var onA = (Vector2)a.Center - n * a.Radius;
        var onB = (Vector2)b.Center + n * b.Radius;
        // For a at (1.2, 0) with radius 1 and b at the origin with radius 0.5, the normal is (1,
        // 0), the facing surface points are at x 0.2 and 0.5, the contact is at 0.35 and the depth
        // is 0.3.
        r = new ContactResult(n, (onA + onB) * 0.5f, MathF.Max(0f, reach - dist));
        return true;
    }

    /// <summary>Circle <paramref name="c"/> against box <paramref name="box"/>; the normal points from the box to
    /// the circle.</summary>
    public static bool CircleBox(in Shape c, in Shape box, out ContactResult r)
    {
        var local = ToLocal(box, c.Center);
        var h = (Vector2)box.Half;
        // The point of the box nearest to the centre; it equals the centre when that lies inside.
        // Half sizes must not be negative, since Math.Clamp throws when its bounds are reversed.
        var q = new Vector2(Math.Clamp(local.x, -h.x, h.x), Math.Clamp(local.y, -h.y, h.y));
        var d = local - q;
        var distSq = d.sqrMagnitude;
        if (distSq > (c.Radius + Overlap3D.Slop) * (c.Radius + Overlap3D.Slop))
        {
            r = default;
            return false;
        }

        Vector2 n;
        float depth;
        Vector2 point;
        if (distSq > 1e-10f)
        {
            var dist = MathF.Sqrt(distSq);
            n = d / dist;
            depth = MathF.Max(0f, c.Radius - dist);
            point = (q + (local - n * c.Radius)) * 0.5f;
        }
        else
        {
            // Centre inside the box: out through the nearest side.
            var dx = h.x - MathF.Abs(local.x);
            var dy = h.y - MathF.Abs(local.y);
            if (dx < dy)
            {
                n = new Vector2(local.x < 0f ? -1f : 1f, 0f);
                // The centre has to reach the side and then go one radius further. With half sizes
                // (2, 1), radius 0.5 and centre (1.8, 0), dx is 0.2 and dy is 1, so the push is
                // 0.7 along +x.
                depth = dx + c.Radius;
            }
            else
            {
                n = new Vector2(0f, local.y < 0f ? -1f : 1f);
                depth = dy + c.Radius;
            }

            point = local;
        }

        r = new ContactResult(ToWorldDir(box, n), ToWorld(box, point), depth);
        return true;
    }

    /// <summary>Separating-axis test of two oriented 2D boxes.</summary>
    public static bool BoxBox(in Shape a, in Shape b, out ContactResult r)
    {
        var t = (Vector2)b.Center - (Vector2)a.Center;
        var best = float.MaxValue;
        var bestAxis = Vector2.up;
        var bestDist = 0f;
        for (var i = 0; i < 4; i++)
        {
            var l = i switch { 0 => (Vector2)a.AxisX, 1 => (Vector2)a.AxisY, 2 => (Vector2)b.AxisX, _ => (Vector2)b.AxisY };
            var dist = Vector2.Dot(t, l);
            var overlap = Reach(a, l) + Reach(b, l) - MathF.Abs(dist);
            // One axis with a real gap proves the boxes apart, so the remaining axes need no test.
            if (overlap < -Overlap3D.Slop)
            {
                r = default;
                return false;
            }

            if (overlap < best)
            {
                best = overlap;
                bestAxis = l;
                bestDist = dist;
            }
        }

        // The distance is measured from a to b, so a positive value means the axis points at b and
        // must be flipped to push a away.
        var n = bestDist > 0f ? -bestAxis : bestAxis;
        r = new ContactResult(n, BoxContactPoint(a, b), MathF.Max(0f, best));
        return true;
    }

    public static Vector2 ToLocal(in Shape box, Vector2 p)
    {
        var d = p - (Vector2)box.Center;
        return new Vector2(Vector2.Dot(d, box.AxisX), Vector2.Dot(d, box.AxisY));
    }

    public static Vector2 ToWorld(in Shape box, Vector2 local) => (Vector2)box.Center + ToWorldDir(box, local);

    public static Vector2 ToWorldDir(in Shape box, Vector2 local)
        => (Vector2)box.AxisX * local.x + (Vector2)box.AxisY * local.y;

    /// <summary>
    /// Half the length of the box's shadow on the unit axis l. An unturned box with half sizes (2,
    /// 1) on (0.6, 0.8) reaches 1.2 + 0.8 = 2.
    /// </summary>
    private static float Reach(in Shape box, Vector2 l)
        => box.Half.x * MathF.Abs(Vector2.Dot(box.AxisX, l)) + box.Half.y * MathF.Abs(Vector2.Dot(box.AxisY, l));

    private static Vector2 BoxContactPoint(in Shape a, in Shape b)
    {
        var sum = Vector2.zero;
        var count = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            ref readonly var corners = ref pass == 0 ? ref a : ref b;
            ref readonly var box = ref pass == 0 ? ref b : ref a;
            // The margin grows with the box so that rounding does not drop corners resting on a
            // side.
            var tol = Overlap3D.Slop + 1e-4f * (box.Half.x + box.Half.y);
            for (var i = 0; i < 4; i++)
            {
                var corner = ToWorld(corners, new Vector2((i & 1) == 0 ? -corners.Half.x : corners.Half.x,
                    (i & 2) == 0 ? -corners.Half.y : corners.Half.y));
                var inBox = ToLocal(box, corner);
                if (MathF.Abs(inBox.x) <= box.Half.x + tol && MathF.Abs(inBox.y) <= box.Half.y + tol)
                {
                    sum += corner;
                    count++;
                }
            }
        }

        // Boxes crossing like a plus sign have no corner inside the other; their centres meet in the middle.
        return count > 0 ? sum / count : ((Vector2)a.Center + (Vector2)b.Center) * 0.5f;
    }
}
