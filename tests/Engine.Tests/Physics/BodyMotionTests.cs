/*
 * Checks how Rigidbody and Rigidbody2D turn velocities and Move calls into transform changes. Each
 * test builds bodies in the fixture's World, advances it with World.Step and compares the
 * positions and rotations reached; nothing moves until that call.
 */
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Physics;

public sealed class BodyMotionTests : WorldFixture
{
    [Fact]
    public void Bodies_move_by_velocity_and_turn_by_angular_velocity_once_per_fixed_step()
    {
        var rb = new GameObject("rb").AddComponent<Rigidbody>();
        rb.velocity = new Vector3(1f, 0f, -2f);
        rb.angularVelocity = new Vector3(0f, Mathf.PI, 0f);
        var rb2 = new GameObject("rb2").AddComponent<Rigidbody2D>();
        rb2.velocity = new Vector2(0f, 3f);
        rb2.angularVelocity = 90f;
        rb2.transform.position = new Vector3(0f, 0f, 7f);

        // One frame of 0.1 s is five fixed steps of 0.02 s.
        World.Step(0.1f);

        Assert.True((rb.position - new Vector3(0.1f, 0f, -0.2f)).magnitude < 1e-5f, rb.position.ToString());
        // The 3D rate is in radians: pi per second for 0.1 s is 18 degrees. The 2D rate below is
        // in degrees: 90 per second gives 9.
        Assert.Equal(18f, rb.rotation.eulerAngles.y, 3);
        Assert.True((rb2.position - new Vector2(0f, 0.3f)).magnitude < 1e-5f);
        // 2D motion changes x and y only, so the depth set beforehand must survive.
        Assert.Equal(7f, rb2.transform.position.z);
        Assert.Equal(9f, rb2.rotation, 3);
    }

    [Fact]
    public void Move_calls_take_effect_at_the_next_fixed_step_in_place_of_velocity()
    {
        var rb = new GameObject("rb").AddComponent<Rigidbody>();
        rb.velocity = Vector3.right * 100f;
        rb.MovePosition(new Vector3(0f, 2f, 0f));
        rb.MoveRotation(Quaternion.Euler(0f, 90f, 0f));
        var rb2 = new GameObject("rb2").AddComponent<Rigidbody2D>();
        rb2.MovePosition(new Vector2(-1f, 1f));
        rb2.MoveRotation(30f);

        // MovePosition only records a target; the position is unchanged until the step runs.
        Assert.True(rb.position == Vector3.zero);
        World.Step(0.02f);

        Assert.True(rb.position == new Vector3(0f, 2f, 0f));
        Assert.True(rb.rotation == Quaternion.Euler(0f, 90f, 0f));
        Assert.True(rb2.position == new Vector2(-1f, 1f));
        Assert.Equal(30f, rb2.rotation, 3);

        // The move is used once; velocity drives the next step again.
        World.Step(0.02f);
        // Velocity 100 for 0.02 s adds 2 on x. The 2D body has no velocity, so it stays where its
        // move put it.
        Assert.Equal(2f, rb.position.x, 4);
        Assert.True(rb2.position == new Vector2(-1f, 1f));
    }

    [Fact]
    public void Bodies_of_inactive_objects_stay_put()
    {
        var rb = new GameObject("rb").AddComponent<Rigidbody>();
        rb.velocity = Vector3.one;
        rb.gameObject.SetActive(false);

        World.Step(0.1f);

        Assert.True(rb.transform.position == Vector3.zero);
    }
}
