/*
 * Builds a small walled pen from primitives. Build works out the layout and passes each object's
 * numbers to Wall, Pad or Ball, which create the shape, place it and attach its components.
 * Nothing is stored here: after Build, the attached colliders, rigid bodies, GlowPad and
 * BumperBall carry the behaviour.
 */
using Orv.Engine;

namespace Orv.Host.Demo;

/// <summary>A walled pen in front of the demo shapes: balls with rigid bodies bump off the walls and each other, and two
/// trigger pads on the floor light up while a ball is on them.</summary>
internal static class ContactDemo
{
    private static readonly Color WallColor = new(0.55f, 0.55f, 0.6f);

    /// <summary>Adds the pen's objects to the scene being built.</summary>
    public static void Build()
    {
        // The bounds are the walls' centre lines, so the middle is (0.45, -3.8). Walls are 0.2
        // thick, which leaves free space from -0.8 to 1.7 in x and from -5.1 to -2.5 in z. Pads
        // and balls use literal positions and do not follow a change made here.
        const float minX = -0.9f, maxX = 1.8f, minZ = -5.2f, maxZ = -2.4f;
        var midX = (minX + maxX) * 0.5f;
        var midZ = (minZ + maxZ) * 0.5f;
        Wall("Contact wall W", new Vector3(minX, 0.2f, midZ), new Vector3(0.2f, 0.4f, maxZ - minZ));
        Wall("Contact wall E", new Vector3(maxX, 0.2f, midZ), new Vector3(0.2f, 0.4f, maxZ - minZ));
        Wall("Contact wall S", new Vector3(midX, 0.2f, minZ), new Vector3(maxX - minX, 0.4f, 0.2f));
        Wall("Contact wall N", new Vector3(midX, 0.2f, maxZ), new Vector3(maxX - minX, 0.4f, 0.2f));

        Pad("Contact pad A", new Vector3(-0.2f, 0.025f, -3.2f));
        Pad("Contact pad B", new Vector3(1.1f, 0.025f, -4.4f));

        Ball("Contact ball 1", new Vector3(-0.5f, 0.3f, -4.5f), new Vector3(2.2f, 0f, 1.3f), new Color(0.95f, 0.35f, 0.35f));
        Ball("Contact ball 2", new Vector3(1.2f, 0.3f, -2.9f), new Vector3(-1.6f, 0f, -2f), new Color(0.35f, 0.85f, 0.45f));
        Ball("Contact ball 3", new Vector3(0.5f, 0.3f, -3.8f), new Vector3(1.1f, 0f, -2.4f), new Color(0.95f, 0.8f, 0.3f));
    }

    private static void Wall(string name, Vector3 position, Vector3 size)
    {
        var wall = Primitives.Create(PrimitiveType.Box, name);
        wall.transform.position = position;
        wall.transform.localScale = size;
        wall.GetComponent<MeshRenderer>()!.color = WallColor;
        wall.AddComponent<BoxCollider>();
    }

    private static void Pad(string name, Vector3 position)
    {
        var pad = Primitives.Create(PrimitiveType.Box, name);
        pad.transform.position = position;
        pad.transform.localScale = new Vector3(1.1f, 0.05f, 1.1f);
        // A trigger reports overlaps without blocking, so balls pass over the pad. No colour is
        // set because GlowPad does that in Start.
        pad.AddComponent<BoxCollider>().isTrigger = true;
        pad.AddComponent<GlowPad>();
    }

    private static void Ball(string name, Vector3 position, Vector3 velocity, Color color)
    {
        var ball = Primitives.Create(PrimitiveType.Sphere, name);
        ball.transform.position = position;
        // Half of 0.6 is the 0.3 starting height in Build; change both together to keep the balls
        // resting on the floor.
        ball.transform.localScale = Vector3.one * 0.6f;
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>().velocity = velocity;
        ball.AddComponent<BumperBall>().color = color;
    }
}
