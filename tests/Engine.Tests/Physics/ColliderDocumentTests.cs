/*
 * Checks that collider and body settings reach the live components, by two routes: a scene
 * document parsed and loaded through SceneManager, and a copy made with Object.Instantiate. The
 * first test reads the fields back and also casts rays, so it shows that the physics queries use
 * the loaded values and not just that the properties hold them.
 */
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Physics;

public sealed class ColliderDocumentTests : WorldFixture
{
    /// <summary>
    /// The values differ from plain defaults where possible, so that a field the loader skipped
    /// shows up in the checks. Vectors are written as objects with named parts, while an object's
    /// position is an array.
    /// </summary>
    private const string Doc = """
        {"name":"Arena","objects":[
          {"name":"wall","position":[3,0,0],"components":[
            {"type":"Orv.Engine.BoxCollider","fields":{"center":{"x":0,"y":1,"z":0},"size":{"x":1,"y":4,"z":2}}}]},
          {"name":"zone","position":[0,0,5],"components":[
            {"type":"Orv.Engine.SphereCollider","fields":{"isTrigger":true,"radius":2,"center":{"x":1,"y":0,"z":0}}}]},
          {"name":"pole","components":[
            {"type":"Orv.Engine.CapsuleCollider","fields":{"radius":0.25,"height":3,"direction":2,"enabled":false}}]},
          {"name":"ball","components":[
            {"type":"Orv.Engine.CircleCollider2D","fields":{"radius":0.75,"offset":{"x":0,"y":2}}},
            {"type":"Orv.Engine.Rigidbody2D","fields":{"velocity":{"x":1,"y":0},"isKinematic":true}}]},
          {"name":"pad","components":[
            {"type":"Orv.Engine.BoxCollider2D","fields":{"size":{"x":3,"y":0.5},"offset":{"x":-1,"y":0},"isTrigger":true}}]},
          {"name":"crate","components":[
            {"type":"Orv.Engine.Rigidbody","fields":{"isKinematic":true,"velocity":{"x":0,"y":0,"z":2},"angularVelocity":{"x":0,"y":1,"z":0}}}]}
        ]}
        """;

    [Fact]
    public void Scene_documents_set_collider_sizes_centres_offsets_flags_and_body_motion()
    {
        // The document is registered under a name first, because LoadScene looks the scene up by
        // that name.
        SceneManager.AddBuildScene("Arena", SceneData.Parse(Doc));
        SceneManager.LoadScene("Arena");

        var wall = GameObject.Find("wall")!.GetComponent<BoxCollider>()!;
        var zone = GameObject.Find("zone")!.GetComponent<SphereCollider>()!;
        var pole = GameObject.Find("pole")!.GetComponent<CapsuleCollider>()!;
        var ball = GameObject.Find("ball")!.GetComponent<CircleCollider2D>()!;
        var pad = GameObject.Find("pad")!.GetComponent<BoxCollider2D>()!;
        var crate = GameObject.Find("crate")!.GetComponent<Rigidbody>()!;

        Assert.True(wall.center == new Vector3(0f, 1f, 0f) && wall.size == new Vector3(1f, 4f, 2f));
        Assert.True(zone.isTrigger && zone.radius == 2f && zone.center == Vector3.right);
        Assert.True(!pole.enabled && pole.radius == 0.25f && pole.height == 3f && pole.direction == 2);
        Assert.True(ball.radius == 0.75f && ball.offset == new Vector2(0f, 2f) && !ball.isTrigger);
        Assert.True(pad.isTrigger && pad.size == new Vector2(3f, 0.5f) && pad.offset == new Vector2(-1f, 0f));
        Assert.True(crate.isKinematic && crate.velocity == new Vector3(0f, 0f, 2f));
        // The velocity is read through the collider, which also shows that it found the body
        // loaded beside it on the same object.
        Assert.True(ball.attachedRigidbody!.velocity == Vector2.right);

        // The document's values shape what rays meet: the wall's centre is raised by 1, the zone's moved by 1.
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 2.9f, 0f), Vector3.right, out var hit));
        // Raised by 1, the wall spans y -1 to 3, so a ray at 2.9 meets its near side at x 2.5.
        // Without the centre it would end at y 2 and the ray would pass over it.
        Assert.Equal(2.5f, hit.distance, 4);
        Assert.True(Engine.Physics.Raycast(new Vector3(-5f, 0f, 5f), Vector3.right, out hit));
        // The zone's centre lies at x 1 with radius 2, so its near side is at -1, 4 away from -5.
        // It is a trigger, and this ray still reports it.
        Assert.Equal(4f, hit.distance, 4);
        // The ball's top is at 2 + 0.75 = 2.75, which is 1.25 below the ray's start at y 4.
        Assert.Equal(1.25f, Physics2D.Raycast(new Vector2(0f, 4f), Vector2.down).distance, 4);
    }

    [Fact]
    public void Colliders_and_bodies_survive_a_copy_of_their_object()
    {
        var go = new GameObject("crate");
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 3f, 4f);
        box.isTrigger = true;
        go.AddComponent<Rigidbody>().velocity = Vector3.up;

        var copy = Object.Instantiate(go);

        var copied = copy.GetComponent<BoxCollider>()!;
        Assert.True(copied.size == new Vector3(2f, 3f, 4f) && copied.isTrigger);
        Assert.True(copy.GetComponent<Rigidbody>()!.velocity == Vector3.up);
    }
}
