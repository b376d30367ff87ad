/*
 * Tests the overlap routines for pairs of shapes in 3D and 2D, mostly by taking shapes straight
 * from colliders without stepping the world. The case tables hold factories, and each test calls
 * them to make its objects, reads the shapes with TryGetShape and runs the overlap test in both
 * orders. Check then compares both results with the expected depth and normal. Separate tests
 * cover the contact point and, through a real world step, colliders with unusable sizes.
 */
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Physics;

public sealed class OverlapTests : WorldFixture
{
    /// <summary>
    /// Returns a factory and not a collider, so that building the case table creates no objects;
    /// they appear only when the test invokes it. The vector parameters are nullable because
    /// Vector3.one cannot be a default value, and null stands for the usual size, scale or centre.
    /// </summary>
    private static Func<Component> Box(float x, float y = 0f, float rz = 0f, float ry = 0f, Vector3? size = null, Vector3? scale = null,
        Vector3? center = null) => () =>
    {
        var go = new GameObject("box");
        go.transform.position = new Vector3(x, y, 0f);
        go.transform.rotation = Quaternion.Euler(0f, ry, rz);
        go.transform.localScale = scale ?? Vector3.one;
        var c = go.AddComponent<BoxCollider>();
        c.size = size ?? Vector3.one;
        c.center = center ?? Vector3.zero;
        return c;
    };

    private static Func<Component> Sphere(float x, float y = 0f, float z = 0f, float radius = 0.5f) => () =>
    {
        var go = new GameObject("sphere");
        go.transform.position = new Vector3(x, y, z);
        go.AddComponent<SphereCollider>().radius = radius;
        return go.GetComponent<SphereCollider>()!;
    };

    /// <summary>
    /// Only the direction is set, and the radius and height stay at the collider's defaults. The
    /// expected depths fit a radius of 0.5 and a total height of 2: at y = 1 the lower end reaches
    /// y = 0, which is 0.5 below the top of a unit box.
    /// </summary>
    private static Func<Component> Capsule(float x, float y = 0f, float z = 0f, int direction = 1) => () =>
    {
        var go = new GameObject("capsule");
        go.transform.position = new Vector3(x, y, z);
        var c = go.AddComponent<CapsuleCollider>();
        c.direction = direction;
        return c;
    };

    private static Func<Component> Box2D(float x, float y = 0f, float rz = 0f, Vector2? size = null, Vector2? offset = null) => () =>
    {
        var go = new GameObject("box2d");
        go.transform.position = new Vector3(x, y, 0f);
        go.transform.rotation = Quaternion.Euler(0f, 0f, rz);
        var c = go.AddComponent<BoxCollider2D>();
        c.size = size ?? Vector2.one;
        c.offset = offset ?? Vector2.zero;
        return c;
    };

    private static Func<Component> Circle(float x, float y = 0f, float radius = 0.5f) => () =>
    {
        var go = new GameObject("circle");
        go.transform.position = new Vector3(x, y, 0f);
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        return c;
    };

    // Shape A, shape B, whether they overlap, the depth, and the normal from B to A when it is fixed by the case.
    public static TheoryData<string, Func<Component>, Func<Component>, bool, float, Vector3?> Cases3D => new()
    {
        { "spheres touching", Sphere(0f), Sphere(1f), true, 0f, Vector3.left },
        { "spheres a hair apart", Sphere(0f), Sphere(1.001f), false, 0f, null },
        { "spheres overlapping", Sphere(0f), Sphere(0.8f), true, 0.2f, Vector3.left },
        { "box faces touching", Box(0f), Box(1f), true, 0f, Vector3.left },
        { "box faces a hair apart", Box(0f), Box(1.001f), false, 0f, null },
        { "box corner turned 45 into a face", Box(0f, rz: 45f), Box(1.2f), true, 0.00711f, Vector3.left },
        { "box corner turned 45 short of a face", Box(0f, rz: 45f), Box(1.21f), false, 0f, null },
        { "turned boxes with parallel faces touching", Box(0f, rz: 45f), Box(0.70710678f, 0.70710678f, rz: 45f), true, 0f, null },
        { "crossed edges of boxes turned about different axes", Box(0f, rz: 45f), Box(1.4f, ry: 45f), true, 0.01421f, Vector3.left },
        { "crossed edges just apart", Box(0f, rz: 45f), Box(1.42f, ry: 45f), false, 0f, null },
        { "sphere touching a box face", Box(0f), Sphere(1f), true, 0f, Vector3.left },
        { "sphere inside the bounds of a box corner but clear of it", Box(0f), Sphere(0.86f, 0.86f), false, 0f, null },
        { "sphere on a box corner", Box(0f), Sphere(0.8f, 0.8f), true, 0.07574f, null },
        { "sphere centre inside a box, nearest face up", Box(0f), Sphere(0f, 0.4f), true, 0.6f, Vector3.down },
        { "scaled box touching a sphere", Box(0f, scale: new Vector3(3f, 1f, 1f)), Sphere(2f), true, 0f, Vector3.left },
        { "offset box centre touching a sphere", Box(0f, center: new Vector3(1f, 0f, 0f)), Sphere(2f), true, 0f, Vector3.left },
        { "upright capsule end above a box", Box(0f), Capsule(0f, 2f), false, 0f, null },
        { "upright capsule end sunk into a box", Box(0f), Capsule(0f, 1f), true, 0.5f, Vector3.down },
        { "upright capsule side touching a box", Box(0f), Capsule(1f), true, 0f, Vector3.left },
        { "crossed capsules overlapping", Capsule(0f), Capsule(0f, 0f, 0.9f, direction: 0), true, 0.1f, Vector3.back },
        { "crossed capsules apart", Capsule(0f), Capsule(0f, 0f, 1.1f, direction: 0), false, 0f, null },
        { "capsule and sphere at the capsule's end", Capsule(0f), Sphere(0f, 1.4f), true, 0.1f, Vector3.down },
    };

    /// <summary>
    /// Depth is the smallest push that separates the shapes. For the plus sign, the reach along x
    /// is 2 + 0.25 - 0.1 = 2.15 and along y 0.25 + 2 - 0.2 = 2.05, so y wins and the normal points
    /// down from B to A. For the circle centre inside a box, the bottom side is 0.2 away and the
    /// radius adds 0.5, which gives 0.7.
    /// </summary>
    public static TheoryData<string, Func<Component>, Func<Component>, bool, float, Vector3?> Cases2D => new()
    {
        { "circles touching", Circle(0f), Circle(1f), true, 0f, Vector3.left },
        { "circles a hair apart", Circle(0f), Circle(1.001f), false, 0f, null },
        { "boxes touching", Box2D(0f), Box2D(0f, 1f), true, 0f, Vector3.down },
        { "boxes a hair apart", Box2D(0f), Box2D(0f, 1.001f), false, 0f, null },
        { "box corner turned 45 into a box", Box2D(0f, rz: 45f), Box2D(1.2f), true, 0.00711f, Vector3.left },
        { "box corner turned 45 short of a box", Box2D(0f, rz: 45f), Box2D(1.21f), false, 0f, null },
        { "boxes crossed like a plus sign", Box2D(0f, size: new Vector2(4f, 0.5f)), Box2D(0.1f, 0.2f, size: new Vector2(0.5f, 4f)), true, 2.05f, Vector3.down },
        { "circle inside the bounds of a box corner but clear of it", Box2D(0f), Circle(0.86f, 0.86f), false, 0f, null },
        { "circle on a box corner", Box2D(0f), Circle(0.8f, 0.8f), true, 0.07574f, null },
        { "circle touching an offset box", Box2D(0f, offset: new Vector2(0f, 1f)), Circle(0f, 2f), true, 0f, Vector3.down },
        { "circle centre inside a box", Box2D(0f, size: new Vector2(4f, 1f)), Circle(0.5f, -0.3f), true, 0.7f, Vector3.up },
    };

    /// <summary>
    /// The depths follow from plain geometry. A unit box turned by 45 degrees reaches 0.70711 along
    /// x, so against a box at 1.2 the depth is 0.70711 + 0.5 - 1.2 = 0.00711, while at 1.21 a gap
    /// remains. A sphere at (0.8, 0.8) is 0.3 times the root of 2, or 0.42426, from the box corner,
    /// which leaves 0.5 - 0.42426 = 0.07574; at (0.86, 0.86) that distance is 0.50912 and it
    /// misses.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases3D))]
    public void Overlap_cases_in_3D(string name, Func<Component> makeA, Func<Component> makeB, bool overlaps, float depth, Vector3? normal)
    {
        Assert.True(((Collider)makeA()).TryGetShape(out var a));
        Assert.True(((Collider)makeB()).TryGetShape(out var b));
        // Arguments are evaluated from left to right, so both tests have filled ab and ba before
        // these are passed on.
        Check(name, Overlap3D.Test(a, b, out var ab), Overlap3D.Test(b, a, out var ba), ab, ba, overlaps, depth, normal);
    }

    [Theory]
    [MemberData(nameof(Cases2D))]
    public void Overlap_cases_in_2D(string name, Func<Component> makeA, Func<Component> makeB, bool overlaps, float depth, Vector3? normal)
    {
        Assert.True(((Collider2D)makeA()).TryGetShape(out var a));
        Assert.True(((Collider2D)makeB()).TryGetShape(out var b));
        // The 2D test yields the same result type as the 3D one, so one Check serves both and the
        // expected 2D normals are written as Vector3.
        Check(name, Overlap2D.Test(a, b, out var ab), Overlap2D.Test(b, a, out var ba), ab, ba, overlaps, depth, normal);
    }

    // Both orders must agree: the same depth, and normals that point opposite ways.
    private static void Check(string name, bool hitAB, bool hitBA, ContactResult ab, ContactResult ba, bool overlaps, float depth,
        Vector3? normal)
    {
        // Shapes that only touch count as overlapping with depth 0. For a miss, nothing is
        // asserted about the contents of the results.
        Assert.True(hitAB == overlaps, name);
        Assert.True(hitBA == overlaps, name + " (reversed)");
        if (!overlaps)
        {
            return;
        }

        // The tolerance absorbs float error and the rounding of the table's depths, yet stays well
        // below the smallest expected depth above zero, 0.00711.
        Assert.InRange(ab.Depth, depth - 2e-4f, depth + 2e-4f);
        Assert.InRange(ba.Depth, depth - 2e-4f, depth + 2e-4f);
        Assert.InRange(ab.Normal.magnitude, 0.999f, 1.001f);
        // Opposite unit normals add up to zero, so the length of the sum measures how far the two
        // orders disagree.
        Assert.True((ab.Normal + ba.Normal).magnitude < 1e-3f, $"{name}: {ab.Normal} against {ba.Normal}");
        // Cases without a given normal, such as a circle on a box corner, are still held to unit
        // length and to agreement between the orders.
        if (normal is { } n)
        {
            Assert.True((ab.Normal - n).magnitude < 1e-3f, $"{name}: normal {ab.Normal}, expected {n}");
        }
    }

    /// <summary>
    /// The expected point lies halfway through the overlap. The sphere at 0.9 reaches back to x =
    /// 0.4 and the box face is at 0.5, which gives 0.45; the stacked boxes give the same along y.
    /// The crossed bar and post share their centre, so their point is the origin.
    /// </summary>
    [Fact]
    public void A_contact_point_lies_where_the_shapes_meet()
    {
        Assert.True(((Collider)Box(0f)()).TryGetShape(out var box));
        Assert.True(((Collider)Sphere(0.9f)()).TryGetShape(out var sphere));
        Assert.True(((Collider)Box(0f, 0.9f)()).TryGetShape(out var onTop));
        Assert.True(((Collider2D)Box2D(0f, size: new Vector2(4f, 0.5f))()).TryGetShape(out var bar));
        Assert.True(((Collider2D)Box2D(0f, size: new Vector2(0.5f, 4f))()).TryGetShape(out var post));

        Overlap3D.Test(sphere, box, out var r1);
        Overlap3D.Test(onTop, box, out var r2);
        Overlap2D.Test(bar, post, out var r3);

        Assert.True((r1.Point - new Vector3(0.45f, 0f, 0f)).magnitude < 1e-4f, r1.Point.ToString());
        Assert.True((r2.Point - new Vector3(0f, 0.45f, 0f)).magnitude < 1e-4f, r2.Point.ToString());
        Assert.True(((Vector2)r3.Point).magnitude < 1e-4f, r3.Point.ToString());
    }

    /// <summary>
    /// The ball starts inside both broken boxes, so either one would log a contact or push it if it
    /// took part.
    /// </summary>
    [Fact]
    public void Colliders_with_NaN_or_endless_sizes_take_part_in_nothing()
    {
        var log = new List<string>();
        var wall = Box(0f, size: new Vector3(float.NaN, 1f, 1f))();
        wall.gameObject.AddComponent<ContactLog>().Into = log;
        var huge = Box(0f, scale: new Vector3(float.PositiveInfinity, 1f, 1f))();
        huge.gameObject.AddComponent<ContactLog>().Into = log;
        var ball = Sphere(0f)();
        ball.gameObject.AddComponent<Rigidbody>();
        ball.gameObject.AddComponent<ContactLog>().Into = log;

        World.Step(0.02f);

        Assert.Empty(log);
        // This also catches a NaN that leaked into the ball, since a NaN position does not compare
        // equal to zero.
        Assert.True(ball.transform.position == Vector3.zero);
    }
}
