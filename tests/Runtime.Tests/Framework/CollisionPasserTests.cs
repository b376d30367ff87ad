/*
 * Checks that CollisionPasser hands physics events on to its public callback fields. Scene builds
 * a wall and a body with the relay, Listen puts a recording delegate into a field by name, and Run
 * steps the world through the start, stay and end of the contact. Recorded calls collect in one
 * list with their frame, field and argument, which the tests then inspect. Listeners have to be
 * set before Run, since the first contact event comes in its first step.
 */
using System.Reflection;
using Framework;
using Orv.Engine;

namespace Orv.Runtime.Tests.Framework;

public sealed class CollisionPasserTests : IDisposable
{
    /// <summary>
    /// Rethrowing lets an exception inside a relay's event method reach the test instead of being
    /// swallowed by the world.
    /// </summary>
    private readonly World _world = new("passer") { RethrowExceptions = true };
    private readonly World.Scope _scope;
    /// <summary>
    /// Filled by the delegates from Listen in the order the events arrive; the frame is read at the
    /// moment of the call.
    /// </summary>
    private readonly List<(int Frame, string Field, object Arg)> _calls = new();

    public CollisionPasserTests() => _scope = _world.Enter();

    public void Dispose()
    {
        _scope.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The declared order of the relay's fields, also used to attach a listener to all of them.
    /// There are three fields each for 3D collisions and 3D triggers, but only enter and exit for
    /// their 2D kinds.
    /// </summary>
    private static readonly string[] FieldOrder =
    [
        "OnCollisionEnterCallback", "OnCollisionExitCallback", "OnCollisionStayCallback",
        "OnTriggerEnterCallback", "OnTriggerExitCallback", "OnTriggerStayCallback",
        "OnCollisionEnter2DCallback", "OnCollisionExit2DCallback", "OnTriggerEnter2DCallback", "OnTriggerExit2DCallback",
    ];

    // A wall overlapping a still kinematic body that carries the relay: the contact begins at frame 1, stays at
    // frame 2 and ends at frame 3, when the wall's collider is switched off.
    private (CollisionPasser Passer, Component Wall) Scene(bool is2D, bool trigger)
    {
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0.5f, 0f, 0f);
        var body = new GameObject("body");
        Component wallCollider;
        if (is2D)
        {
            var c = wall.AddComponent<BoxCollider2D>();
            c.isTrigger = trigger;
            wallCollider = c;
            body.AddComponent<CircleCollider2D>();
            body.AddComponent<Rigidbody2D>().isKinematic = true;
        }
        else
        {
            var c = wall.AddComponent<BoxCollider>();
            c.isTrigger = trigger;
            wallCollider = c;
            body.AddComponent<SphereCollider>();
            body.AddComponent<Rigidbody>().isKinematic = true;
        }

        // The relay sits on the body, so the other party in its events is the wall, whose collider
        // is returned for Run to switch off and for tests to compare.
        return (body.AddComponent<CollisionPasser>(), wallCollider);
    }

    /// <summary>
    /// Takes four steps: frames 1 and 2 with the collider on, frames 3 and 4 with it off. The last
    /// step would expose an exit event that is repeated or comes late.
    /// </summary>
    private void Run(Component wall)
    {
        _world.Step(0.02f);
        _world.Step(0.02f);
        if (wall is Collider c)
        {
            c.enabled = false;
        }
        else
        {
            ((Collider2D)wall).enabled = false;
        }

        _world.Step(0.02f);
        _world.Step(0.02f);
    }

    /// <summary>
    /// Replaces whatever the field held. The name must be one of the public fields, otherwise the
    /// lookup gives null and the next line throws.
    /// </summary>
    private void Listen(CollisionPasser passer, string name)
    {
        var field = typeof(CollisionPasser).GetField(name)!;
        void Add(object arg) => _calls.Add((Time.frameCount, name, arg));
        // SetValue needs a delegate of the field's exact type, so one is built per type around the
        // same Add, which can take any of the arguments because they are all reference types. The
        // last arm serves the 2D trigger fields.
        Delegate handler = field.FieldType switch
        {
            var t when t == typeof(Action<Collision>) => new Action<Collision>(Add),
            var t when t == typeof(Action<Collider>) => new Action<Collider>(Add),
            var t when t == typeof(Action<Collision2D>) => new Action<Collision2D>(Add),
            _ => new Action<Collider2D>(Add),
        };
        field.SetValue(passer, handler);
    }

    [Fact]
    public void The_relay_has_the_ten_callback_fields_in_order_each_empty_at_first()
    {
        var fields = typeof(CollisionPasser).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        var passer = new GameObject("p").AddComponent<CollisionPasser>();

        // Compares a sequence, so a swapped pair fails too. It relies on reflection returning the
        // fields in declaration order.
        Assert.Equal(FieldOrder, fields.Select(f => f.Name));
        Assert.Equal(
            [typeof(Action<Collision>), typeof(Action<Collision>), typeof(Action<Collision>),
             typeof(Action<Collider>), typeof(Action<Collider>), typeof(Action<Collider>),
             typeof(Action<Collision2D>), typeof(Action<Collision2D>), typeof(Action<Collider2D>), typeof(Action<Collider2D>)],
            fields.Select(f => f.FieldType));
        Assert.All(fields, f => Assert.Null(f.GetValue(passer)));
    }

    /// <summary>
    /// The last number is the frame of the event: 1 for enter, 2 for stay, 3 for exit. No row pairs
    /// 2D with frame 2, because the relay has no field for a 2D stay.
    /// </summary>
    [Theory]
    [InlineData("OnCollisionEnterCallback", false, false, 1)]
    [InlineData("OnCollisionStayCallback", false, false, 2)]
    [InlineData("OnCollisionExitCallback", false, false, 3)]
    [InlineData("OnTriggerEnterCallback", false, true, 1)]
    [InlineData("OnTriggerStayCallback", false, true, 2)]
    [InlineData("OnTriggerExitCallback", false, true, 3)]
    [InlineData("OnCollisionEnter2DCallback", true, false, 1)]
    [InlineData("OnCollisionExit2DCallback", true, false, 3)]
    [InlineData("OnTriggerEnter2DCallback", true, true, 1)]
    [InlineData("OnTriggerExit2DCallback", true, true, 3)]
    public void Each_field_alone_hears_its_own_event_with_the_engine_argument(string field, bool is2D, bool trigger, int frame)
    {
        var (passer, wall) = Scene(is2D, trigger);
        Listen(passer, field);

        Run(wall);

        var call = Assert.Single(_calls);
        Assert.Equal(frame, call.Frame);
        // Collision events carry a contact object from which the collider is taken, while trigger
        // events pass the other collider itself, which the Component arm catches.
        var other = call.Arg switch
        {
            Collision c => c.collider,
            Collision2D c => c.collider,
            Component c => c,
            _ => null,
        };
        Assert.Same(wall, other);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Without_callbacks_every_event_is_ignored(bool is2D, bool trigger)
    {
        var (_, wall) = Scene(is2D, trigger);

        // The world rethrows, so a relay that touched an empty field would fail here.
        Run(wall);

        Assert.Empty(_calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_2D_stay_relays_nothing_even_with_every_field_set(bool trigger)
    {
        var (passer, wall) = Scene(is2D: true, trigger);
        foreach (var name in FieldOrder)
        {
            Listen(passer, name);
        }

        Run(wall);

        // With all ten fields listening, exactly two calls may arrive, enter at frame 1 and exit
        // at frame 3. A 3D callback answering a 2D contact would add a call and fail here as well.
        Assert.Equal([1, 3], _calls.Select(c => c.Frame));
        Assert.DoesNotContain(_calls, c => c.Frame == 2);
    }
}
