/*
 * Checks the contact messages and the pushing apart that the fixed step produces, mostly with one
 * body of tests for 3D and 2D through ContactScene. Helpers build walls, kinematic movers and
 * velocity-driven bodies, each with a ContactLog that writes into the shared _log. FixedSteps then
 * advances the world, and the tests compare lines such as "4 wall OnCollisionEnter mover": step,
 * receiver, message, other object. Because all receivers share one list, the order between objects
 * is checked as well.
 */
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Physics;

public sealed class ContactEventTests : WorldFixture
{
    private readonly List<string> _log = new();

    /// <summary>
    /// The placeholder in each name is filled with Enter, Stay or Exit, so one row covers the three
    /// messages of its kind.
    /// </summary>
    public static TheoryData<ContactScene, bool, string> Kinds => new()
    {
        { ContactScene.ThreeD, false, "OnCollision{0}" },
        { ContactScene.ThreeD, true, "OnTrigger{0}" },
        { ContactScene.TwoD, false, "OnCollision{0}2D" },
        { ContactScene.TwoD, true, "OnTrigger{0}2D" },
    };

    /// <summary>
    /// The wall has a collider but no body, so a contact with it needs a body on the other side.
    /// </summary>
    private GameObject Wall(ContactScene scene, bool trigger, float x = 2f)
    {
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(x, 0f, 0f);
        scene.AddBox(wall, trigger);
        wall.AddComponent<ContactLog>().Into = _log;
        return wall;
    }

    private GameObject KinematicMover(ContactScene scene, Vector3 stepBy)
    {
        var mover = new GameObject("mover");
        scene.AddBox(mover, false);
        scene.AddBody(mover, true);
        mover.AddComponent<Mover>().stepBy = stepBy;
        mover.AddComponent<ContactLog>().Into = _log;
        return mover;
    }

    /// <summary>
    /// Each frame lasts exactly one fixed step, so the number at the start of a log line is also
    /// the count of fixed steps since the test began.
    /// </summary>
    private void FixedSteps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            World.Step(World.Clock.fixedDeltaTime);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kinematic_body_passing_a_static_collider_enters_stays_each_fixed_step_and_exits(ContactScene scene, bool trigger, string method)
    {
        Wall(scene, trigger);
        KinematicMover(scene, new Vector3(0.3f, 0f, 0f));

        // Unit boxes: the mover's right side reaches the wall (1.5) at step 4 (x 1.2) and its left side leaves the
        // wall (2.5) at step 11 (x 3.3).
        FixedSteps(14);

        var expected = new List<string>();
        var enter = string.Format(method, "Enter");
        expected.Add($"4 wall {enter} mover");
        expected.Add($"4 mover {enter} wall");
        // Step 10 puts the mover at x 3.0 with its left side level with the wall's right side at
        // 2.5, and that still counts as touching. The exit comes only with the gap at step 11.
        for (var f = 5; f <= 10; f++)
        {
            expected.Add($"{f} wall {string.Format(method, "Stay")} mover");
            expected.Add($"{f} mover {string.Format(method, "Stay")} wall");
        }

        expected.Add($"11 wall {string.Format(method, "Exit")} mover");
        expected.Add($"11 mover {string.Format(method, "Exit")} wall");
        Assert.Equal(expected, _log);
    }

    // A destroy applies at the end of the frame, so the contact ends one fixed step later than the other ways.
    public static TheoryData<ContactScene, string, int, bool> Endings => new()
    {
        { ContactScene.ThreeD, "destroy object", 4, false },
        { ContactScene.ThreeD, "deactivate object", 3, false },
        { ContactScene.ThreeD, "deactivate parent", 3, false },
        { ContactScene.ThreeD, "destroy collider", 4, true },
        { ContactScene.ThreeD, "disable collider", 3, true },
        { ContactScene.TwoD, "destroy object", 4, false },
        { ContactScene.TwoD, "deactivate object", 3, false },
        { ContactScene.TwoD, "destroy collider", 4, true },
        { ContactScene.TwoD, "disable collider", 3, true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_wall_that_goes_away_ends_the_contact_with_one_exit(ContactScene scene, string how, int exitFrame, bool wallHears)
    {
        var holder = new GameObject("holder");
        var wall = Wall(scene, trigger: false, x: 0.5f);
        // The parent sits at the origin, so the wall keeps its place; it is there for the case
        // that deactivates the parent.
        wall.transform.SetParent(holder.transform);
        var mover = KinematicMover(scene, Vector3.zero);
        // Step 1 brings the Enter and step 2 a Stay. Both are cleared, so what is left in the log
        // starts at step 3, after the wall is changed.
        FixedSteps(2);
        _log.Clear();

        var collider = wall.GetComponents<Component>().First(c => c is Collider or Collider2D);
        Action end = how switch
        {
            "destroy object" => () => Object.Destroy(wall),
            "deactivate object" => () => wall.SetActive(false),
            "deactivate parent" => () => holder.SetActive(false),
            "destroy collider" => () => Object.Destroy(collider),
            _ => () => SetEnabled(collider, false),
        };
        end();
        FixedSteps(4);

        var suffix = scene == ContactScene.ThreeD ? "" : "2D";
        var moverLines = _log.Where(l => l.Contains(" mover ", StringComparison.Ordinal)).ToList();
        // An exit at step 4 expects one Stay at step 3 before it. An exit at step 3 gives an empty
        // range and so the Exit line alone.
        var expected = Enumerable.Range(3, exitFrame - 3).Select(f => $"{f} mover OnCollisionStay{suffix} wall")
            .Append($"{exitFrame} mover OnCollisionExit{suffix} wall");
        Assert.Equal(expected, moverLines);
        // The wall hears its own Exit only if its object is still there and active, which holds
        // when just the collider is destroyed or disabled.
        Assert.Equal(wallHears, _log.Contains($"{exitFrame} wall OnCollisionExit{suffix} mover"));
        Assert.True(mover);
    }

    /// <summary>
    /// Each collider family is cast to its own type to reach enabled, as the caller holds only a
    /// Component.
    /// </summary>
    private static void SetEnabled(Component collider, bool value)
    {
        if (collider is Collider c3)
        {
            c3.enabled = value;
        }
        else
        {
            ((Collider2D)collider).enabled = value;
        }
    }

    [Fact]
    public void A_destroyed_mover_ends_its_contact_for_the_wall_and_the_record_names_the_gone_collider_as_none()
    {
        var wall = Wall(ContactScene.ThreeD, trigger: false, x: 0.5f);
        var mover = KinematicMover(ContactScene.ThreeD, Vector3.zero);
        FixedSteps(2);
        var log = wall.GetComponent<ContactLog>()!;

        Object.Destroy(mover);
        FixedSteps(3);

        // The destroy applies at the end of step 3's frame, so that step still reports a Stay and
        // the Exit follows at step 4.
        Assert.Contains("3 wall OnCollisionStay mover", _log);
        Assert.Equal("4 wall OnCollisionExit mover", _log[^1]);
        var exit = log.Collisions[^1];
        // The record outlives the collider it names. Code that handles an Exit must therefore
        // expect a collider that compares equal to null, and no contact points.
        Assert.True(exit.collider == null);
        Assert.Equal(0, exit.contactCount);
    }

    public static TheoryData<ContactScene> Dimensions => new() { ContactScene.ThreeD, ContactScene.TwoD };

    /// <summary>
    /// Unlike KinematicMover, this body is not kinematic and moves by its velocity, so colliders
    /// can push it back.
    /// </summary>
    private GameObject MovingBody(ContactScene scene, Vector3 velocity)
    {
        var ball = new GameObject("ball");
        scene.AddBox(ball, false);
        scene.AddBody(ball, false);
        scene.SetVelocity(ball, velocity);
        ball.AddComponent<ContactLog>().Into = _log;
        return ball;
    }

    [Theory]
    [MemberData(nameof(Dimensions))]
    public void A_body_driven_into_a_wall_is_held_at_its_surface_with_one_stay_per_step(ContactScene scene)
    {
        var wall = Wall(scene, trigger: false);
        var ball = MovingBody(scene, new Vector3(5f, 0f, 0f));
        FixedSteps(40);

        // 0.1 per step: the right side meets the wall's left side (1.5) at step 10 and is held there.
        Assert.Equal(1f, ball.transform.position.x, 4);
        // The body has kept its height, so neither a downward pull nor a sideways push is at work
        // here.
        Assert.Equal(0f, ball.transform.position.y, 5);
        var stay = string.Format(scene == ContactScene.ThreeD ? "OnCollision{0}" : "OnCollision{0}2D", "Stay");
        // Contact lasts from step 10 to step 40, which is 31 steps: one Enter and 30 Stays. The
        // missing Exit shows that the body does not bounce off and return.
        Assert.Equal(30, _log.Count(l => l.Contains($"ball {stay} wall", StringComparison.Ordinal)));
        Assert.StartsWith("10 ", _log[0], StringComparison.Ordinal);
        Assert.DoesNotContain(_log, l => l.Contains("Exit", StringComparison.Ordinal));
        Assert.True(wall.transform.position == new Vector3(2f, 0f, 0f));
    }

    [Theory]
    [MemberData(nameof(Dimensions))]
    public void A_body_driven_into_a_trigger_passes_through_it(ContactScene scene)
    {
        Wall(scene, trigger: true);
        var ball = MovingBody(scene, new Vector3(5f, 0f, 0f));
        FixedSteps(40);

        // 40 steps of 0.1 reach x 4 unhindered, and the body's left side at 3.5 is then past the
        // trigger's right side at 2.5.
        Assert.Equal(4f, ball.transform.position.x, 3);
        Assert.Contains(_log, l => l.Contains("ball OnTriggerExit", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Dimensions))]
    public void A_body_faster_than_its_size_per_step_is_stopped_by_a_thin_wall_not_carried_through_it(ContactScene scene)
    {
        var wall = Wall(scene, trigger: false, x: 3f);
        wall.transform.localScale = new Vector3(0.05f, 4f, 4f);
        var ball = MovingBody(scene, new Vector3(60f, 0f, 0f));
        ball.transform.localScale = Vector3.one * 0.2f;

        // 1.2 units a step for a body 0.2 wide: without a check of its path it would skip the wall at step 3.
        FixedSteps(6);

        // The body would go from x 2.4 at step 2 to 3.6 at step 3 and overlap the wall at neither.
        // It must stop at the wall's near side, half the wall's and half its own width short of x
        // 3, which is 2.875.
        Assert.Equal(3f - 0.025f - 0.1f, ball.transform.position.x, 4);
        Assert.Contains(_log, l => l.Contains("ball OnCollisionEnter", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Dimensions))]
    public void A_fast_body_sliding_along_a_floor_it_touches_keeps_its_speed(ContactScene scene)
    {
        var floor = Wall(scene, trigger: false, x: 0f);
        floor.transform.localScale = new Vector3(100f, 1f, 100f);
        // The floor's top is now at -0.5, exactly the underside of the body, so they touch from
        // the start.
        floor.transform.position = new Vector3(0f, -1f, 0f);
        var ball = MovingBody(scene, new Vector3(30f, -0.5f, 0f));

        FixedSteps(5);

        // The body presses 0.01 into the floor on each step while moving 0.6 along it. If the path
        // check took that touch for a hit, the body would stop short of 5 * 0.6 = 3.
        Assert.Equal(3f, ball.transform.position.x, 3);
        Assert.Equal(0f, ball.transform.position.y, 3);
    }

    [Fact]
    public void A_body_in_a_corner_is_pushed_out_of_both_walls_and_two_overlapping_floor_pieces_do_not_push_twice()
    {
        var floorA = new GameObject("floorA");
        floorA.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        floorA.transform.position = new Vector3(0f, -0.5f, 0f);
        var floorB = Object.Instantiate(floorA);
        floorB.transform.position = new Vector3(0.5f, -0.5f, 0f);
        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 4f, 4f);
        wall.transform.position = new Vector3(2f, 0f, 0f);

        var box = new GameObject("box");
        box.AddComponent<BoxCollider>();
        box.transform.position = new Vector3(1.3f, 0.3f, 0f);
        box.AddComponent<Rigidbody>();
        FixedSteps(1);

        // The box starts 0.3 deep in the wall (right side 1.8 against 1.5) and 0.2 deep in both
        // floor pieces. One push of 0.2 lifts it to 0.5; adding a push for each piece would give
        // 0.7.
        Assert.Equal(1f, box.transform.position.x, 4);
        Assert.Equal(0.5f, box.transform.position.y, 4);
    }

    [Fact]
    public void Two_moving_bodies_share_the_push_and_a_kinematic_one_is_never_pushed()
    {
        var left = new GameObject("left");
        left.AddComponent<SphereCollider>();
        left.AddComponent<Rigidbody>();
        var right = new GameObject("right");
        right.AddComponent<SphereCollider>();
        right.AddComponent<Rigidbody>();
        right.transform.position = new Vector3(0.6f, 0f, 0f);
        var post = new GameObject("post");
        post.AddComponent<SphereCollider>();
        post.AddComponent<Rigidbody>().isKinematic = true;
        post.transform.position = new Vector3(0f, 5f, 0f);
        var leaner = new GameObject("leaner");
        leaner.AddComponent<SphereCollider>();
        leaner.AddComponent<Rigidbody>();
        leaner.transform.position = new Vector3(0f, 5.8f, 0f);

        FixedSteps(1);

        // Spheres of radius 0.5 set 0.6 apart overlap by 0.4, so each gives way by 0.2.
        Assert.Equal(-0.2f, left.transform.position.x, 4);
        Assert.Equal(0.8f, right.transform.position.x, 4);
        Assert.True(post.transform.position == new Vector3(0f, 5f, 0f));
        // The post does not give way, so the leaner takes the whole overlap of 0.2 and goes from
        // 5.8 to 6.
        Assert.Equal(6f, leaner.transform.position.y, 4);
    }

    [Fact]
    public void Colliders_without_a_body_on_either_side_and_colliders_of_one_body_never_touch()
    {
        Wall(ContactScene.ThreeD, trigger: false, x: 0f);
        // This wall overlaps the first one, but neither has a body. Far away at x 10, two spheres
        // fill the same space under one body. Neither pair may log a line.
        var other = Wall(ContactScene.ThreeD, trigger: true, x: 0.2f);
        other.name = "other";
        var body = new GameObject("body");
        body.AddComponent<Rigidbody>();
        body.transform.position = new Vector3(10f, 0f, 0f);
        var partA = new GameObject("partA");
        partA.transform.SetParent(body.transform, false);
        partA.AddComponent<SphereCollider>();
        partA.AddComponent<ContactLog>().Into = _log;
        var partB = Object.Instantiate(partA, body.transform);
        partB.name = "partB";

        FixedSteps(3);

        Assert.Empty(_log);
    }

    [Fact]
    public void Contacts_of_a_child_collider_reach_the_body_object_and_report_the_body_velocity()
    {
        Wall(ContactScene.ThreeD, trigger: false, x: 0.5f);
        var body = new GameObject("body");
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.velocity = new Vector3(0f, 0f, 1f);
        body.AddComponent<ContactLog>().Into = _log;
        var part = new GameObject("part");
        part.transform.SetParent(body.transform, false);
        part.AddComponent<SphereCollider>();
        part.AddComponent<ContactLog>().Into = _log;

        FixedSteps(1);

        // The wall hears one message, naming the child that holds the collider. On the other side
        // the child hears first and then the object with the body.
        Assert.Equal(["1 wall OnCollisionEnter part", "1 part OnCollisionEnter wall", "1 body OnCollisionEnter wall"], _log);
        var record = body.GetComponent<ContactLog>()!.Collisions[0];
        // Child and body object receive the same record instance, so a change to it would be seen
        // by both.
        Assert.Same(part.GetComponent<ContactLog>()!.Collisions[0], record);
        // Relative velocity is the other side's minus the receiver's own: 0 - 1 on z.
        Assert.True(record.relativeVelocity == new Vector3(0f, 0f, -1f));
        Assert.Same(rb, part.GetComponent<SphereCollider>()!.attachedRigidbody);
        var point = record.GetContact(0);
        Assert.True(point.normal == Vector3.left);
        Assert.Same(part.GetComponent<SphereCollider>(), point.thisCollider);
        // The sphere's centre lies on the wall's left face at x 0, so it is in by its radius of
        // 0.5. Overlap is negative, and the normal points from the wall towards the receiver.
        Assert.Equal(-0.5f, point.separation, 4);
    }

    [Fact]
    public void A_collision_record_is_one_object_per_side_updated_at_each_stay_and_empty_at_the_exit()
    {
        Wall(ContactScene.TwoD, trigger: false);
        var mover = KinematicMover(ContactScene.TwoD, new Vector3(0.3f, 0f, 0f));
        FixedSteps(12);

        var records = mover.GetComponent<ContactLog>()!.Collisions2D;
        // One Enter at step 4, six Stays and an Exit at step 11 make 8 entries, all the same
        // object. Reading the first entry now thus shows the state left by the Exit; a receiver
        // that needs earlier values must copy them.
        Assert.Equal(8, records.Count);
        Assert.All(records, r => Assert.Same(records[0], r));
        Assert.Equal(0, records[0].contactCount);
        // 0.3 per step of 0.02 s is 15 units a second, negative because the mover's own speed is
        // subtracted from the wall's zero.
        Assert.Equal(-15f, records[0].relativeVelocity.x, 3);
        Assert.Equal("mover", records[0].otherCollider.name);
        Assert.Equal("wall", records[0].collider.name);
    }

    [Fact]
    public void Turning_a_collider_into_a_trigger_mid_contact_ends_the_collision_and_begins_a_trigger_contact()
    {
        var wall = Wall(ContactScene.ThreeD, trigger: false, x: 0.5f);
        KinematicMover(ContactScene.ThreeD, Vector3.zero);
        FixedSteps(1);
        wall.GetComponent<BoxCollider>()!.isTrigger = true;
        FixedSteps(1);

        // Both changes fall in one step, and both sides hear the old contact's Exit before the new
        // one's Enter.
        Assert.Equal(
            ["1 wall OnCollisionEnter mover", "1 mover OnCollisionEnter wall",
             "2 wall OnCollisionExit mover", "2 mover OnCollisionExit wall",
             "2 wall OnTriggerEnter mover", "2 mover OnTriggerEnter wall"], _log);
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_other_receivers_still_hear_the_contact()
    {
        // The error is announced before the step that raises it.
        ExpectError("contact handler failed");
        var wall = Wall(ContactScene.ThreeD, trigger: true, x: 0.5f);
        wall.AddComponent<Thrower>();
        wall.AddComponent<ContactLog>().Into = _log;
        KinematicMover(ContactScene.ThreeD, Vector3.zero);

        FixedSteps(1);

        // The wall now has a log on either side of the Thrower, so two equal lines show that
        // receivers before and after it were both called.
        Assert.Equal(2, _log.Count(l => l == "1 wall OnTriggerEnter mover"));
        Assert.Contains(Log.Messages, m => m.Contains("contact handler failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabled_behaviours_hear_nothing_and_hear_again_once_enabled()
    {
        Wall(ContactScene.ThreeD, trigger: true, x: 0.5f);
        var mover = KinematicMover(ContactScene.ThreeD, Vector3.zero);
        var log = mover.GetComponent<ContactLog>()!;
        log.enabled = false;
        FixedSteps(2);
        log.enabled = true;
        FixedSteps(1);

        // The contact went on while the mover's log was disabled, so once enabled it hears a Stay
        // at step 3 and no late Enter.
        Assert.Equal(["1 wall OnTriggerEnter mover", "2 wall OnTriggerStay mover", "3 wall OnTriggerStay mover", "3 mover OnTriggerStay wall"], _log);
    }

    [Fact]
    public void A_copy_of_a_touching_object_begins_a_contact_of_its_own()
    {
        Wall(ContactScene.ThreeD, trigger: true, x: 0.5f);
        var mover = KinematicMover(ContactScene.ThreeD, Vector3.zero);
        FixedSteps(1);

        var copy = Object.Instantiate(mover);
        copy.name = "copy";
        // The copy's log is pointed at the shared list so that its lines appear beside the others.
        copy.GetComponent<ContactLog>()!.Into = _log;
        FixedSteps(1);

        // The wall and the original go on with a Stay while the copy gets its own Enter. The copy
        // also lies on top of the original, and the two collide although both are kinematic.
        Assert.Equal(
            ["1 wall OnTriggerEnter mover", "1 mover OnTriggerEnter wall",
             "2 wall OnTriggerStay mover", "2 mover OnTriggerStay wall",
             "2 wall OnTriggerEnter copy", "2 copy OnTriggerEnter wall",
             "2 mover OnCollisionEnter copy", "2 copy OnCollisionEnter mover"], _log);
    }

    [Fact]
    public void Once_its_objects_are_destroyed_and_their_contacts_ended_the_step_holds_none_of_them()
    {
        var gone = FillAndDestroy();
        // The first step's frame carries out the destroys, and the second ends the contacts. After
        // a single step the contact lists could still hold the objects.
        FixedSteps(2);

        // Objects with finalizers survive the first collection, so they are finalized and then
        // collected by the second.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(gone, w => Assert.False(w.IsAlive));
    }

    // Kept out of line so no local of the caller holds the objects.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private List<WeakReference> FillAndDestroy()
    {
        // Only weak references leave this method, since a strong one would keep the objects alive
        // and spoil the check.
        var refs = new List<WeakReference>();
        for (var i = 0; i < 3; i++)
        {
            var wall = new GameObject("wall" + i);
            wall.AddComponent<BoxCollider>();
            var ball = new GameObject("ball" + i);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<ContactLog>();
            var flat = new GameObject("flat" + i);
            flat.AddComponent<CircleCollider2D>();
            flat.AddComponent<Rigidbody2D>();
            flat.AddComponent<BoxCollider2D>().isTrigger = true;
            refs.Add(new WeakReference(wall));
            refs.Add(new WeakReference(ball));
            refs.Add(new WeakReference(flat));
        }

        // Everything stands at the origin and overlaps, so these steps build up 3D and 2D
        // contacts, triggers included, before the objects go.
        FixedSteps(2);
        foreach (var r in refs)
        {
            Object.Destroy((GameObject)r.Target!);
        }

        return refs;
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("contact handler failed");
    }
}
