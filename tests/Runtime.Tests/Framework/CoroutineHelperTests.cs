/*
 * Checks how CoroutineHelper ties coroutines to named host objects and what becomes of them over
 * scene changes, stops and destruction. DoFunc starts a routine on the host of a given name,
 * making the host if none is live, and the flag given at its making decides whether it outlives a
 * single scene load. Each test opens its own LaunchHarness first, because the helper and its hosts
 * need a running world. Count and Forever are endless routines; the length of Count's list shows
 * how often it ran.
 */
using System.Collections;
using Framework;
using Orv.Engine;
using Orv.Runtime.Tests.Launching;

namespace Orv.Runtime.Tests.Framework;

public sealed class CoroutineHelperTests
{
    [Fact]
    public void The_first_flag_decides_a_host_so_a_later_true_does_not_keep_it_over_a_scene_change()
    {
        using var h = new LaunchHarness(withEntry: false);
        var helper = CoroutineHelper.instance;

        helper.DoFunc("Net", Forever(), false);
        helper.DoFunc("Net", Forever(), true);
        // Taken before the load so that the old host can still be tested afterwards, when the
        // helper no longer returns it.
        var host = helper.GetCoroutineMono("Net");

        Assert.Same(helper, CoroutineHelper.instance);
        Assert.Single(h.World.GameObjects, g => g.name == "Net_CouroutineMono");
        SceneManager.LoadScene(1);
        // An engine object converts to false once destroyed. The host is gone right after
        // LoadScene with no step between, and the helper then answers with a real null, not with
        // the dead object.
        Assert.False(host);
        Assert.Null(helper.GetCoroutineMono("Net"));
    }

    [Fact]
    public void A_host_made_to_survive_keeps_its_routines_over_a_scene_change()
    {
        using var h = new LaunchHarness(withEntry: false);
        var ticks = new List<int>();
        CoroutineHelper.instance.DoFunc("Keep", Count(ticks), true);

        SceneManager.LoadScene(2);
        h.Step(2);

        Assert.True(CoroutineHelper.instance.GetCoroutineMono("Keep"));
        // Count ticks once as DoFunc starts it and once in each of the two steps, which makes at
        // least 3.
        Assert.True(ticks.Count >= 3);
    }

    [Fact]
    public void After_a_scene_change_stopping_does_nothing_and_DoFunc_makes_a_new_host_of_the_same_name()
    {
        using var h = new LaunchHarness(withEntry: false);
        var helper = CoroutineHelper.instance;
        var routine = helper.DoFunc("Fx", Forever(), false);
        SceneManager.LoadScene(1);

        // The handle belongs to a host that died with the scene; this call and the next must pass
        // without an exception.
        helper.StopCoroutine("Fx", routine);
        helper.StopAllCouroutine("Fx");
        helper.DoFunc("Fx", Forever(), false);

        Assert.True(helper.GetCoroutineMono("Fx"));
        Assert.Single(h.World.GameObjects, g => g.name == "Fx_CouroutineMono");
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_a_none_handle_does_nothing()
    {
        using var h = new LaunchHarness(withEntry: false);
        var helper = CoroutineHelper.instance;
        var a = new List<int>();
        var b = new List<int>();
        var first = helper.DoFunc("Ui", Count(a), false);
        helper.DoFunc("Ui", Count(b), false);

        // Stopped before any step, the first routine keeps only the tick from its start, while the
        // second reaches 1 + 2 = 3. The null handle and the unknown host name must disturb
        // neither.
        helper.StopCoroutine("Ui", first);
        helper.StopCoroutine("Ui", null);
        helper.StopCoroutine("Nobody", first);
        h.Step(2);

        Assert.Single(a);
        Assert.Equal(3, b.Count);
    }

    [Fact]
    public void StopAllCouroutine_unregisters_the_host_but_leaves_its_object_so_the_next_DoFunc_makes_a_second_one()
    {
        using var h = new LaunchHarness(withEntry: false);
        var helper = CoroutineHelper.instance;
        var ticks = new List<int>();
        helper.DoFunc("Fx", Count(ticks), false);
        var first = helper.GetCoroutineMono("Fx");

        helper.StopAllCouroutine("Fx");
        h.Step(2);
        helper.DoFunc("Fx", Forever(), false);

        Assert.Single(ticks);
        // The stopped host's object is still in the world, so two objects share the name, while
        // lookups by name give only the newer host.
        Assert.Equal(2, h.World.GameObjects.Count(g => g.name == "Fx_CouroutineMono"));
        Assert.True(first);
        Assert.NotSame(first, helper.GetCoroutineMono("Fx"));
        Assert.Null(CoroutineHelper.instance.GetCoroutineMono("Never"));
    }

    [Fact]
    public void An_additive_load_keeps_a_scene_host_and_an_asynchronous_single_load_ends_it_with_its_routines()
    {
        using var h = new LaunchHarness(withEntry: false);
        var helper = CoroutineHelper.instance;
        var ticks = new List<int>();
        helper.DoFunc("Fx", Count(ticks), false);

        SceneManager.LoadScene(1, LoadSceneMode.Additive);
        h.Step();
        Assert.True(helper.GetCoroutineMono("Fx"));
        // One tick from the start and one from the step: the additive load did not interrupt the
        // routine.
        Assert.Equal(2, ticks.Count);

        // The load applies at the start of the next frame, before routines step.
        SceneManager.LoadSceneAsync(2);
        h.Step(3);
        Assert.Null(helper.GetCoroutineMono("Fx"));
        // Still 2 after three more steps, because the host went before its routine could run
        // again.
        Assert.Equal(2, ticks.Count);
    }

    [Fact]
    public void A_surviving_host_lives_until_destroyed_and_then_CreateMono_makes_a_fresh_one()
    {
        using var h = new LaunchHarness(withEntry: false);
        var helper = CoroutineHelper.instance;
        var kept = helper.CreateMono("Keep", true);
        // An existing host is returned whatever the flag says, so false here does not make it end
        // with the scene, as the load below shows.
        Assert.Same(kept, helper.CreateMono("Keep", false));
        SceneManager.LoadScene(1);
        Assert.Same(kept, helper.GetCoroutineMono("Keep"));

        Orv.Engine.Object.Destroy(kept.gameObject);
        // The step lets the requested destruction finish before the name is used again.
        h.Step();
        var fresh = helper.CreateMono("Keep", false);

        Assert.False(kept);
        Assert.True(fresh);
        Assert.NotSame(kept, fresh);
        Assert.Equal("Keep_CouroutineMono", fresh.gameObject.name);
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// The number of entries is the number of times the routine was resumed, counting the run up to
    /// its first yield.
    /// </summary>
    private static IEnumerator Count(List<int> ticks)
    {
        while (true)
        {
            ticks.Add(ticks.Count);
            yield return null;
        }
    }
}
