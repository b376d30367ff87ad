/*
 * Casts rays at small fixed scenes and checks which collider is hit, how far away and with what
 * normal, in 3D and in 2D. Place creates each named object, and the tables identify the expected
 * hit by that name, with an empty name for a miss. Each theory rebuilds its whole scene for every
 * row, so a row also shows that the other colliders do not interfere. The last test covers what
 * rays must pass over: masked layers, disabled or inactive colliders and those of the other
 * dimension.
 */
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Physics;

public sealed class RaycastTests : WorldFixture
{
    private static T Place<T>(string name, Vector3 position, float rz = 0f) where T : Component
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.rotation = Quaternion.Euler(0f, 0f, rz);
        return go.AddComponent<T>();
    }

    // Origin, direction, reach; the name of the object hit ("" for a miss), the distance and the normal.
    public static TheoryData<string, Vector3, Vector3, float, string, float, Vector3> Rays3D => new()
    {
        { "straight at a box face", new Vector3(-5f, 0f, 0f), Vector3.right, 100f, "box", 4.5f, Vector3.left },
        { "just past the box's top", new Vector3(-5f, 0.51f, 0f), Vector3.right, 5f, "", 0f, Vector3.zero },
        { "short of the box", new Vector3(-5f, 0f, 0f), Vector3.right, 4.4f, "", 0f, Vector3.zero },
        { "down onto a sphere", new Vector3(3f, 5f, 0f), Vector3.down * 3f, 100f, "sphere", 4.5f, Vector3.up },
        { "beside a sphere", new Vector3(3.6f, 5f, 0f), Vector3.down, 100f, "", 0f, Vector3.zero },
        { "into a capsule's side", new Vector3(6f, 0.2f, -5f), Vector3.forward, 100f, "capsule", 4.5f, Vector3.back },
        { "onto a capsule's round top", new Vector3(6f, 5f, 0f), Vector3.down, 100f, "capsule", 4f, Vector3.up },
        { "from inside the box, out past the sphere's side", new Vector3(0f, 0f, 0f), Vector3.up, 100f, "", 0f, Vector3.zero },
        { "the nearer of two in line", new Vector3(10f, 0f, 0f), Vector3.left, 100f, "capsule", 3.5f, Vector3.right },
        { "along a turned box's diagonal", new Vector3(0f, -5f, 3f), Vector3.up, 100f, "turned", 4.2929f, new Vector3(-0.7071f, -0.7071f, 0f) },
        { "a zero direction", new Vector3(-5f, 0f, 0f), Vector3.zero, 100f, "", 0f, Vector3.zero },
        { "a NaN origin", new Vector3(float.NaN, 0f, 0f), Vector3.right, 100f, "", 0f, Vector3.zero },
    };

    /// <summary>
    /// Distances run to the surface in world units, whatever the length of the direction: the ray
    /// from y = 5 with direction down times 3 still reports 5 - 0.5 = 4.5. The turned box has its
    /// corner 0.70711 below its centre, so 5 - 0.70711 = 4.2929; there two faces meet and the row
    /// fixes the lower left one as the answer. A ray that starts inside the box does not hit that
    /// box.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays3D))]
    public void Rays_in_3D(string name, Vector3 origin, Vector3 direction, float reach, string expected, float distance, Vector3 normal)
    {
        Place<BoxCollider>("box", Vector3.zero);
        Place<SphereCollider>("sphere", new Vector3(3f, 0f, 0f));
        Place<CapsuleCollider>("capsule", new Vector3(6f, 0f, 0f));
        Place<BoxCollider>("turned", new Vector3(0f, 0f, 3f), rz: 45f);

        // The Engine prefix is needed because plain Physics would name this test namespace.
        var hit = Engine.Physics.Raycast(origin, direction, out var info, reach);

        Assert.True(hit == (expected != ""), name);
        if (hit)
        {
            Assert.Equal(expected, info.collider!.name);
            Assert.Equal(distance, info.distance, 3);
            Assert.True((info.normal - normal).magnitude < 1e-3f, $"{name}: normal {info.normal}");
            // The direction is normalized here because rows may give it any length, while the
            // distance is in world units.
            Assert.True((info.point - (origin + direction.normalized * distance)).magnitude < 1e-3f, name);
            Assert.Same(info.collider.transform, info.transform);
        }
    }

    public static TheoryData<string, Vector2, Vector2, float, string, float, Vector2> Rays2D => new()
    {
        { "straight at a box side", new Vector2(-5f, 0f), Vector2.right, 100f, "box", 4.5f, Vector2.left },
        { "just past the box", new Vector2(-5f, 0.51f), Vector2.right, 5f, "", 0f, Vector2.zero },
        { "down onto a circle", new Vector2(3f, 5f), Vector2.down, 100f, "circle", 4.5f, Vector2.up },
        { "onto a turned box's corner side", new Vector2(6f, -5f), Vector2.up, 100f, "turned", 4.2929f, new Vector2(-0.7071f, -0.7071f) },
        { "short of the circle", new Vector2(3f, 5f), Vector2.down, 4f, "", 0f, Vector2.zero },
    };

    /// <summary>
    /// The turned box sits at x = 6 in the same plane as the others, so the vertical rays at x = 3
    /// and x = 6 each have one collider in their path.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays2D))]
    public void Rays_in_2D(string name, Vector2 origin, Vector2 direction, float reach, string expected, float distance, Vector2 normal)
    {
        Place<BoxCollider2D>("box", Vector3.zero);
        Place<CircleCollider2D>("circle", new Vector3(3f, 0f, 0f));
        Place<BoxCollider2D>("turned", new Vector3(6f, 0f, 0f), rz: 45f);

        var hit = Physics2D.Raycast(origin, direction, reach);

        // The 2D cast returns the hit itself, which converts to true only when something was
        // struck.
        Assert.True(hit == (expected != ""), name);
        if (hit)
        {
            Assert.Equal(expected, hit.collider!.name);
            Assert.Equal(distance, hit.distance, 3);
            Assert.True((hit.normal - normal).magnitude < 1e-3f, $"{name}: normal {hit.normal}");
            // The fraction is the share of the reach that was used, for example 4.5 / 100 = 0.045.
            Assert.Equal(distance / reach, hit.fraction, 4);
        }
    }

    /// <summary>
    /// All five objects stand on the x axis, and the ones to be skipped lie nearer than the one
    /// expected. With layer 8 masked out, the ray has to pass the near box, the disabled one, the
    /// inactive one and the 2D one before it meets the sphere at 10.
    /// </summary>
    [Fact]
    public void Rays_skip_other_layers_inactive_objects_disabled_colliders_and_3D_rays_never_meet_2D_colliders()
    {
        var near = Place<BoxCollider>("near", new Vector3(2f, 0f, 0f));
        near.gameObject.layer = 8;
        var off = Place<BoxCollider>("off", new Vector3(4f, 0f, 0f));
        off.enabled = false;
        Place<BoxCollider>("hidden", new Vector3(6f, 0f, 0f)).gameObject.SetActive(false);
        Place<BoxCollider2D>("flat", new Vector3(8f, 0f, 0f));
        Place<SphereCollider>("far", new Vector3(10f, 0f, 0f));

        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.right, out var all));
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.right, out var masked, 100f, ~(1 << 8)));
        // No object was put on layer 3, so a mask with that layer alone finds nothing.
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.right, 100f, 1 << 3));

        Assert.Equal("near", all.collider!.name);
        Assert.Equal("far", masked.collider!.name);
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.up));
        // The 3D box at x = 2 is closer, so hitting the flat one at 8 shows that 2D rays ignore 3D
        // colliders too.
        Assert.Equal("flat", Physics2D.Raycast(Vector2.zero, Vector2.right).collider!.name);
    }
}
