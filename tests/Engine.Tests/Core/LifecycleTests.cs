/*
 * Pins the order in which the engine calls behaviour callbacks, and what creation, switching off,
 * destruction and exceptions do to it. Tests create Recorder components with Make, advance the
 * world with Step and compare the static list Recorder.Events, whose entries read "name.Callback".
 * Because that list is shared and keeps growing, the constructor empties it, and tests clear it
 * again when only later events matter. Errors are checked through the log, except in rethrow mode,
 * where Step throws.
 */
using Orv.Engine.Tests.Support;
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Core;

public sealed class LifecycleTests : WorldFixture
{
    public LifecycleTests()
    {
        Recorder.Events.Clear();
        // The event lists expect exactly one FixedUpdate per plain Step(), which depends on this
        // value.
        World.Clock.fixedDeltaTime = 0.1f;
    }

    private static Recorder Make(string name, bool active = true)
    {
        var go = new GameObject(name);
        // Must come before AddComponent: on an active object Awake and OnEnable run during the
        // add, while on an inactive one they wait for activation.
        go.SetActive(active);
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void Callbacks_run_in_frame_order()
    {
        Make("A");
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Recorder.Events);
        Recorder.Events.Clear();

        Step();
        Assert.Equal(new[] { "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnGUI" }, Recorder.Events);
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame()
    {
        var a = Make("A");
        a.OnUpdateAction = self =>
        {
            // Limits the creation to the first frame; otherwise the second Step would add another
            // B and change the expected list.
            if (Time.frameCount == 1)
            {
                Make("B");
            }
        };
        Recorder.Events.Clear();
        Step();
        // B wakes at once, inside A's Update, but gets no LateUpdate or OnGUI in this frame. Its
        // Start opens the next frame, ahead of the fixed updates.
        Assert.Equal(new[] { "A.Start", "A.FixedUpdate", "A.Update", "B.Awake", "B.OnEnable", "A.LateUpdate", "A.OnGUI" }, Recorder.Events);

        Recorder.Events.Clear();
        Step();
        Assert.Equal(new[] { "B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "A.OnGUI", "B.OnGUI" },
            Recorder.Events);
    }

    [Fact]
    public void Destroy_in_a_callback_is_deferred_to_the_end_of_the_frame()
    {
        var a = Make("A");
        var b = Make("B");
        a.OnUpdateAction = self => Object.Destroy(b.gameObject);
        Recorder.Events.Clear();
        Step();

        // B still runs its own update and late update in the frame of the request.
        Assert.Equal(
            new[] { "A.Start", "B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "A.OnGUI", "B.OnGUI", "B.OnDisable", "B.OnDestroy" },
            Recorder.Events);
        Assert.False(b.gameObject);
        // The variable still holds a reference, so this is true only because the engine's equality
        // treats a destroyed object as null.
        Assert.True(b == null);
    }

    [Fact]
    public void Destroy_requested_from_on_destroy_runs_in_the_same_pass()
    {
        var a = Make("A");
        var b = Make("B");
        // B's destruction is requested while A is being destroyed, so a single Step must also
        // handle requests that arrive during the destroy pass.
        a.OnDestroyAction = _ => Object.Destroy(b.gameObject);
        Object.Destroy(a.gameObject);
        Step();
        Assert.True(a == null);
        Assert.True(b == null);
        Assert.Contains("B.OnDestroy", Recorder.Events);
    }

    [Fact]
    public void Component_removed_before_start_never_starts()
    {
        var a = Make("A");
        // Removes only the component, and without waiting for the end of a frame. The list was not
        // cleared, so it holds the creation events too, and the Step adds nothing to it.
        Object.DestroyImmediate(a);
        Step();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.OnDisable", "A.OnDestroy" }, Recorder.Events);
    }

    [Theory]
    [InlineData("behaviour disabled")]
    [InlineData("object deactivated")]
    [InlineData("parent deactivated")]
    public void A_behaviour_switched_off_before_its_first_frame_does_not_start_until_switched_on(string how)
    {
        var a = Make("A");
        var parent = new GameObject("P");
        a.transform.SetParent(parent.transform);
        // Each case switches off a different level: the behaviour, its object or the parent. The
        // parent has no Recorder, so all three must give the same events.
        Action<bool> set = how switch
        {
            "behaviour disabled" => on => a.enabled = on,
            "object deactivated" => on => a.gameObject.SetActive(on),
            _ => on => parent.SetActive(on),
        };

        set(false);
        Step(2);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.OnDisable" }, Recorder.Events);

        Recorder.Events.Clear();
        set(true);
        Step();
        // Switching back on repeats OnEnable but not Awake, and the Start that was held back runs
        // in the next frame.
        Assert.Equal(new[] { "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnGUI" }, Recorder.Events);
    }

    [Fact]
    public void Inactive_object_awakes_when_activated_and_start_waits_for_enable()
    {
        var a = Make("A", active: false);
        Step();
        Assert.Empty(Recorder.Events);

        // Disabled before activation to separate the two conditions: Awake needs only an active
        // object, while OnEnable and Start also need an enabled behaviour.
        a.enabled = false;
        a.gameObject.SetActive(true);
        Assert.Equal(new[] { "A.Awake" }, Recorder.Events);
        Step();
        Assert.Equal(new[] { "A.Awake" }, Recorder.Events);

        a.enabled = true;
        Step();
        // The list has not been cleared since creation, so this also proves that Awake ran only
        // once.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnGUI" }, Recorder.Events);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree()
    {
        var parent = Make("P");
        var child = Make("C");
        child.transform.SetParent(parent.transform);
        Recorder.Events.Clear();

        parent.gameObject.SetActive(false);
        // The parent is told before its child. The child keeps its own activeSelf flag and is
        // inactive only through the hierarchy.
        Assert.Equal(new[] { "P.OnDisable", "C.OnDisable" }, Recorder.Events);
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);
        Assert.False(child.isActiveAndEnabled);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_frame_goes_on()
    {
        ExpectError("boom");
        var a = Make("A");
        Make("B");
        a.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        Step();
        // B was created after A and so updates after it; its entry shows that the pass continued
        // beyond the exception.
        Assert.Contains("B.Update", Recorder.Events);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("boom"));
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("routine")]
    public void A_failing_callback_is_logged_with_the_object_that_failed(string where)
    {
        ExpectError("boom in " + where);
        var a = Make("Culprit");
        Make("Bystander");
        var boom = new InvalidOperationException("boom in " + where);
        switch (where)
        {
            case "Start":
                a.OnStartAction = _ => throw boom;
                break;
            case "Update":
                a.OnUpdateAction = _ => throw boom;
                break;
            default:
                a.StartCoroutine(Failing(boom));
                break;
        }

        Step();

        // Exactly one exception may be logged, and its context must name Culprit rather than
        // Bystander.
        var entry = Assert.Single(Log.Entries, e => e.Type == LogType.Exception);
        Assert.Equal("InvalidOperationException: boom in " + where, entry.Message);
        Assert.Equal("Culprit (" + typeof(Recorder).FullName + ")", entry.Context);
    }

    private static System.Collections.IEnumerator Failing(Exception e)
    {
        // Puts the exception in the second MoveNext, so it is raised when the routine is resumed
        // and not on its first advance.
        yield return null;
        throw e;
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("disabled", false)]
    [InlineData("deactivated", false)]
    [InlineData("parent deactivated", false)]
    [InlineData("destroyed", false)]
    public void After_start_the_frame_callbacks_follow_the_behaviour_state(string change, bool runs)
    {
        var parent = Make("P");
        var a = Make("A");
        a.transform.SetParent(parent.transform);
        // Gets Start out of the way, so that later frames contain only the four repeating
        // callbacks.
        Step();
        // The destroyed case ignores a request to switch on, as a destroyed component cannot
        // return; "nothing" falls to the default and changes nothing.
        Action<bool> set = change switch
        {
            "disabled" => on => a.enabled = on,
            "deactivated" => on => a.gameObject.SetActive(on),
            "parent deactivated" => on => parent.gameObject.SetActive(on),
            "destroyed" => on => { if (!on) Object.DestroyImmediate(a); },
            _ => _ => { },
        };
        string[] frame = ["A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnGUI"];

        set(false);
        // Cleared after the switch, so an OnDisable it caused does not count as a frame callback.
        Recorder.Events.Clear();
        Step();
        Assert.Equal(runs ? frame : [], Recorder.Events.Where(e => e.StartsWith("A.", StringComparison.Ordinal)));

        set(true);
        Recorder.Events.Clear();
        Step();
        Assert.Equal(change == "destroyed" ? [] : frame, Recorder.Events.Where(e => frame.Contains(e)));
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnGUI")]
    public void Several_failures_in_one_pass_are_each_logged_and_every_other_behaviour_still_runs(string phase)
    {
        ExpectError($"failed in {phase}");
        // Failures first, in the middle, twice in a row and last: the pass resumes after each one.
        string[] names = ["A", "B", "C", "D", "E"];
        string[] failing = ["A", "C", "D", "E"];
        foreach (var n in names)
        {
            Make(n).ThrowIn = failing.Contains(n) ? phase : null;
        }

        // The first frame also runs Start and the first round of failures. Clearing afterwards
        // leaves one ordinary frame to measure, in which the same behaviours fail again.
        Step();
        Recorder.Events.Clear();
        Log.Clear();
        Step();

        Assert.Equal(names.Select(n => n + "." + phase), Recorder.Events.Where(e => e.EndsWith("." + phase, StringComparison.Ordinal)));
        // Five behaviours with four callbacks each give 20 events. A failing callback is still
        // recorded, and a behaviour that threw keeps its other phases and is not switched off.
        Assert.Equal(5 * 4, Recorder.Events.Count);
        var errors = Log.Entries.Where(e => e.Type == LogType.Exception).ToList();
        // Both the messages and the contexts must come in creation order, one for each failing
        // behaviour.
        Assert.Equal(failing.Select(n => $"InvalidOperationException: {n} failed in {phase}"), errors.Select(e => e.Message));
        Assert.Equal(failing.Select(n => n + " (" + typeof(Recorder).FullName + ")"), errors.Select(e => e.Context));
    }

    [Fact]
    public void Rethrow_mode_surfaces_callback_errors()
    {
        World.RethrowExceptions = true;
        var a = Make("A");
        a.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        Assert.Throws<InvalidOperationException>(() => Step());
    }

    [Fact]
    public void Fixed_steps_catch_up_but_are_capped()
    {
        Make("A");
        World.Clock.fixedDeltaTime = 0.02f;
        // Replacing the constructor's step with 0.02 s makes a frame of 0.1 s owe five fixed
        // updates.
        Step(1, dt: 0.1f);
        Assert.Equal(5, Recorder.Events.Count(e => e == "A.FixedUpdate"));

        Recorder.Events.Clear();
        // A 5 s stall counts as the maximum delta (1/3 s): 16 fixed steps, not 250.
        Step(1, dt: 5f);
        // 1/3 s divided by 0.02 s is about 16.7, hence 16 whole steps; time carried over from the
        // frame before can add a seventeenth.
        Assert.InRange(Recorder.Events.Count(e => e == "A.FixedUpdate"), 16, 17);
    }
}
