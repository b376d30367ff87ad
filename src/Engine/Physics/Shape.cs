/*
 * Holds any collider shape in one struct, where Kind says which fields carry meaning. The factory
 * methods fill those fields and the bounds together and leave the rest at zero, so a change to one
 * must keep the other in step. BoundsOverlap compares only the bounds, while the ray tests read
 * the shape fields.
 */
namespace Orv.Engine;

/// <summary>A collider's shape in world space, with its axis-aligned bounds. 2D shapes use X and Y only.</summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    /// <summary>
    /// Half sizes along the shape's own axes, made non-negative by the factories; RaySlabs relies
    /// on this to order its faces.
    /// </summary>
    public Vector3 Half;
    /// <summary>
    /// P0 and P1 are the ends of a capsule's inner segment; the surface reaches Radius beyond them.
    /// </summary>
    public Vector3 P0;
    public Vector3 P1;
    public float Radius;
    public Vector3 Min;
    public Vector3 Max;

    public static Shape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        // A negative radius would put Min above Max.
        radius = MathF.Abs(radius);
        var r = new Vector3(radius, radius, radius);
        return new Shape
        {
            Kind = ShapeKind.Capsule,
            Center = (p0 + p1) * 0.5f,
            P0 = p0,
            P1 = p1,
            Radius = radius,
            Min = Vector3.Min(p0, p1) - r,
            Max = Vector3.Max(p0, p1) + r,
        };
    }

    public static Shape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        half = new Vector3(MathF.Abs(half.x), MathF.Abs(half.y), MathF.Abs(half.z));
        var ax = rotation * Vector3.right;
        var ay = rotation * Vector3.up;
        var az = rotation * Vector3.forward;
        // Each world half extent sums the box axes' absolute shares. A cube of half size 1 turned
        // 45 degrees about Z gets about 1.414 in X and Y, and 1 in Z.
        var e = new Vector3(
            MathF.Abs(ax.x) * half.x + MathF.Abs(ay.x) * half.y + MathF.Abs(az.x) * half.z,
            MathF.Abs(ax.y) * half.x + MathF.Abs(ay.y) * half.y + MathF.Abs(az.y) * half.z,
            MathF.Abs(ax.z) * half.x + MathF.Abs(ay.z) * half.y + MathF.Abs(az.z) * half.z);
        return new Shape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = ax,
            AxisY = ay,
            AxisZ = az,
            Half = half,
            Min = center - e,
            Max = center + e,
        };
    }

    /// <summary>
    /// Zero Z bounds let the Z check in BoundsOverlap pass between 2D shapes.
    /// </summary>
    public static Shape Circle(Vector2 center, float radius)
    {
        radius = MathF.Abs(radius);
        return new Shape
        {
            Kind = ShapeKind.Circle,
            Center = center,
            Radius = radius,
            Min = new Vector3(center.x - radius, center.y - radius, 0f),
            Max = new Vector3(center.x + radius, center.y + radius, 0f),
        };
    }

    /// <summary>A 2D box whose local X axis points along <paramref name="axisX"/> (a unit vector).</summary>
    public static Shape Box2D(Vector2 center, Vector2 axisX, Vector2 half)
    {
        half = new Vector2(MathF.Abs(half.x), MathF.Abs(half.y));
        // A quarter turn counter-clockwise, so (1, 0) gives (0, 1); it is a unit vector only if
        // axisX is.
        var axisY = new Vector2(-axisX.y, axisX.x);
        var ex = MathF.Abs(axisX.x) * half.x + MathF.Abs(axisY.x) * half.y;
        var ey = MathF.Abs(axisX.y) * half.x + MathF.Abs(axisY.y) * half.y;
        return new Shape
        {
            Kind = ShapeKind.Box2D,
            Center = center,
            AxisX = axisX,
            AxisY = axisY,
            Half = half,
            Min = new Vector3(center.x - ex, center.y - ey, 0f),
            Max = new Vector3(center.x + ex, center.y + ey, 0f),
        };
    }

    /// <summary>The same shape moved by <paramref name="d"/>.</summary>
    public readonly Shape Moved(Vector3 d)
    {
        // Assigning this copies the struct, so the source stays put. Axes, half sizes and radius
        // don't depend on position and carry over.
        var s = this;
        s.Center += d;
        s.P0 += d;
        s.P1 += d;
        s.Min += d;
        s.Max += d;
        return s;
    }

    /// <summary>False for bounds with NaN or infinite values: such a shape takes part in nothing.</summary>
    public readonly bool IsFinite
        => float.IsFinite(Min.x) && float.IsFinite(Min.y) && float.IsFinite(Min.z)
            && float.IsFinite(Max.x) && float.IsFinite(Max.y) && float.IsFinite(Max.z);

    /// <summary>
    /// Shapes whose bounds touch or lie up to slop apart count as overlapping: a gap of 0.05 passes
    /// with slop 0.1 but not with 0. A true result doesn't prove contact, since a rotated box
    /// leaves its bounds' corners empty.
    /// </summary>
    public readonly bool BoundsOverlap(in Shape other, float slop)
        => Min.x <= other.Max.x + slop && other.Min.x <= Max.x + slop
            && Min.y <= other.Max.y + slop && other.Min.y <= Max.y + slop
            && Min.z <= other.Max.z + slop && other.Min.z <= Max.z + slop;
}
