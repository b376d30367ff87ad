/*
 * Sends load, scene load and unload requests through the resource manager's queue and checks which
 * are merged, cancelled, queued or run. One command runs at a time: a request of the same kind for
 * the same bundle merges, an opposite request cancels a waiting command and hands its callbacks
 * on, and the rest wait in order. Requests change the queue at once, so its log lines can be
 * compared before stepping, while asynchronous loads finish only when the harness steps the world.
 * Callbacks append to one shared list, so comparing it checks their order and that no other
 * callback ran.
 */
using Orv.Engine;
using Orv.OrvMGSDK;
using static Orv.Runtime.Tests.Resource.ResourceLog;
using EngineObject = Orv.Engine.Object;

namespace Orv.Runtime.Tests.Resource;

public sealed class ResourceQueueTests : IDisposable
{
    private readonly ResourceHarness h = new();
    private readonly List<string> calls = new();

    public void Dispose() => h.Dispose();

    private Action<enLoadResult, EngineObject?> Asset(string who) => (r, a) => calls.Add($"{who} {r} {ResourceHarness.Text(a)}");

    /// <summary>
    /// Records the active scene at the time of the call, which shows the scene that was really
    /// loaded rather than the one asked for.
    /// </summary>
    private Action<enLoadResult> Scene(string who) => r => calls.Add($"{who} {r} {SceneManager.GetActiveScene().name}");

    private Action<enUnLoadResult> Unload(string who) => r => calls.Add($"{who} {r}");

    [Fact]
    public void With_nothing_running_a_load_starts_at_once_and_logs_nothing_from_the_queue()
    {
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("x"));

        Assert.NotNull(ResourceProbe.Running);
        Assert.Empty(ResourceProbe.Waiting);
        Assert.Equal(new[] { Cached(1, h.A, 1) }, h.Lines());
        Assert.Empty(calls);
        h.Step();
        Assert.Equal(new[] { "x Success A1" }, calls);
        Assert.Null(ResourceProbe.Running);
    }

    [Fact]
    public void Loads_merged_into_the_running_command_each_receive_their_own_asset()
    {
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("first"));
        ResourceManager.LoadAsync(null, h.A, "a2", Asset("second"));
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("third"));
        ResourceManager.LoadAsync(null, h.A, "a3", null);
        ResourceManager.LoadAsync(null, h.A, "missing", Asset("fourth"));

        var load = Cmd("LoadResource", h.A);
        // A new name logs the callbacks over all names, a known name logs only its own: a2 brings
        // the total to 2, a1 again has 2 of its own, a3 adds no callback and logs the total of 3,
        // and missing makes it 4.
        Assert.Equal(
            new[]
            {
                Merged(load), Count("LoadResource", 2),
                Merged(load), Count("LoadResource", 2),
                Merged(load), Count("LoadResource", 3),
                Merged(load), Count("LoadResource", 4),
            },
            h.Lines().Where(IsQueueLine));
        h.Step();
        // Callbacks go name by name in the order the names were first asked for, so third comes
        // ahead of second. A name the bundle lacks still reports Success, with no asset.
        Assert.Equal(new[] { "first Success A1", "third Success A1", "second Success A2", "fourth Success <none>" }, calls);
    }

    [Fact]
    public void An_unload_never_cancels_the_running_load_and_waits_behind_it()
    {
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("load"));
        ResourceManager.UnLoad(h.A, false, Unload("unload"));

        Assert.Equal(new[] { Queued(Cmd("UnLoadAB", h.A)) }, h.Lines().Where(IsQueueLine));
        // One step is enough for both: the load finishes, and the unload behind it runs in the
        // same frame.
        h.Step();
        Assert.Equal(new[] { "load Success A1", "unload Success" }, calls);
        Assert.Empty(h.Records());
    }

    [Fact]
    public void An_unload_cancels_a_waiting_load_whose_callback_is_never_called()
    {
        ResourceManager.LoadAsync(null, h.B, "b1", Asset("running"));
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("waiting"));
        ResourceManager.UnLoad(h.A, false, Unload("unload"));

        Assert.Equal(
            new[]
            {
                Queued(Cmd("LoadResource", h.A)),
                Cancelled(Cmd("LoadResource", h.A), Cmd("UnLoadAB", h.A)),
                Count("UnLoadAB", 1),
            },
            h.Lines().Where(IsQueueLine));
        // The cancelled load and the unload both leave the queue. A was never loaded, so nothing
        // remains to be done for it, and neither callback is heard.
        Assert.Empty(ResourceProbe.Waiting);
        h.Step(3);
        Assert.Equal(new[] { "running Success B1" }, calls);
        Assert.DoesNotContain(h.Records(), r => r.mainAB.Key == h.A);
    }

    [Fact]
    public void The_cancelling_command_hands_its_callbacks_to_the_last_waiting_command()
    {
        ResourceManager.LoadAsync(null, h.B, "b1", Asset("running"));
        // Two unloads wait here so that one is left to take over the callback once the load of A
        // has cancelled its own opposite.
        ResourceManager.UnLoad(h.A, false, Unload("unloadA"));
        ResourceManager.UnLoad(h.C, false, Unload("unloadC"));
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("loadA"));

        Assert.Equal(Cancelled(Cmd("UnLoadAB", h.A), Cmd("LoadResource", h.A)), h.Lines().Where(IsQueueLine).ElementAt(2));
        var waiting = Assert.Single(ResourceProbe.Waiting);
        Assert.Equal(h.C, waiting.abPath);
        Assert.True(waiting.callbackObj.ContainsKey("a1"));
        h.Step(3);
        // The merged load callback sits in an unload command, so nobody ever calls it.
        Assert.Equal(new[] { "running Success B1", "unloadC DontHaveABByABPath" }, calls);
    }

    [Fact]
    public void A_load_that_cancels_a_waiting_unload_joins_the_running_load_of_that_bundle()
    {
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("first"));
        ResourceManager.UnLoad(h.A, true, Unload("unload"));
        // This cancels the waiting unload, and with no other command waiting its callback moves to
        // the running load, whose total becomes 2 (a1 and a2). A therefore stays loaded and the
        // unload caller hears nothing.
        ResourceManager.LoadAsync(null, h.A, "a2", Asset("second"));

        Assert.Equal(
            new[]
            {
                Queued(Cmd("UnLoadAB", h.A)),
                Cancelled(Cmd("UnLoadAB", h.A), Cmd("LoadResource", h.A)),
                Count("LoadResource", 2),
            },
            h.Lines().Where(IsQueueLine));
        h.Step(2);
        Assert.Equal(new[] { "first Success A1", "second Success A2" }, calls);
        Assert.Single(h.Records());
    }

    [Fact]
    public void An_unload_that_cancels_a_waiting_load_joins_the_last_waiting_unload_and_hears_its_result()
    {
        // C is never loaded, so whoever joins its unload hears DontHaveABByABPath.
        ResourceManager.Load(null, h.M1, "m1");
        ResourceManager.LoadAsync(null, h.B, "b1", Asset("running"));
        // M1 is loaded, so its unload reports Success. Had unloadA joined this first waiting
        // unload instead of the last one, it would hear that instead of C's result.
        ResourceManager.UnLoad(h.M1, false, Unload("unloadM1"));
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("loadA"));
        ResourceManager.UnLoad(h.C, false, Unload("unloadC"));
        ResourceManager.UnLoad(h.A, false, Unload("unloadA"));

        Assert.Equal(
            new[]
            {
                Queued(Cmd("UnLoadAB", h.M1)),
                Queued(Cmd("LoadResource", h.A)),
                Queued(Cmd("UnLoadAB", h.C)),
                Cancelled(Cmd("LoadResource", h.A), Cmd("UnLoadAB", h.A)),
                Count("UnLoadAB", 2),
            },
            h.Lines().Where(IsQueueLine));
        Assert.Equal(new[] { h.M1, h.C }, ResourceProbe.Waiting.Select(c => c.abPath));
        h.Step(3);
        Assert.Equal(new[] { "running Success B1", "unloadM1 Success", "unloadC DontHaveABByABPath", "unloadA DontHaveABByABPath" }, calls);
        Assert.Equal(new[] { h.B }, h.Records().Select(r => r.mainAB.Key));
        Assert.Null(ResourceProbe.Running);
    }

    /// <summary>
    /// Runs once with a name that only A holds and once with one that only B holds, which tells
    /// apart the two bundles the lookup could use.
    /// </summary>
    [Theory]
    [InlineData("a1", "loadA Success <none>")]
    [InlineData("b1", "loadA Success B1")]
    public void A_load_that_cancels_a_waiting_unload_joins_the_last_waiting_load_and_gets_the_asset_of_its_bundle(
        string name, string heard)
    {
        ResourceManager.LoadAsync(null, h.C, "c1", Asset("running"));
        // A first waiting load that must be passed over; neither a1 nor b1 exists in M1, so
        // joining it would give no asset.
        ResourceManager.LoadAsync(null, h.M1, "m1", Asset("loadM1"));
        ResourceManager.UnLoad(h.A, false, Unload("unloadA"));
        ResourceManager.LoadAsync(null, h.B, "b1", Asset("loadB"));
        ResourceManager.LoadAsync(null, h.A, name, Asset("loadA"));

        // Both names log a count of 2: a1 is new to B's command, so the total is b1's callback
        // plus its own, while b1 is already there and now has two callbacks.
        Assert.Equal(
            new[]
            {
                Queued(Cmd("LoadResource", h.M1)),
                Queued(Cmd("UnLoadAB", h.A)),
                Queued(Cmd("LoadResource", h.B)),
                Cancelled(Cmd("UnLoadAB", h.A), Cmd("LoadResource", h.A)),
                Count("LoadResource", 2),
            },
            h.Lines().Where(IsQueueLine));
        h.Step(4);
        // The name is looked up in the bundle of the command it joined, never in its own.
        Assert.Equal(new[] { "running Success C1", "loadM1 Success M1", "loadB Success B1", heard }, calls);
        Assert.DoesNotContain(h.Records(), r => r.mainAB.Key == h.A);
    }

    [Fact]
    public void Two_scene_loads_of_one_bundle_merge_load_the_first_scene_and_start_one_waiting_command()
    {
        ResourceManager.LoadAsync(null, h.B, "b1", Asset("running"));
        ResourceManager.LoadAsyncScene(null, h.S, "Level1", Scene("one"));
        ResourceManager.LoadAsyncScene(null, h.S, "Level2", Scene("two"));
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("next"));
        ResourceManager.LoadAsync(null, h.C, "c1", Asset("after"));

        Assert.Equal(
            new[]
            {
                Queued(Cmd("LoadScene", h.S)),
                Merged(Cmd("LoadScene", h.S)), Count("LoadScene", 2),
                Queued(Cmd("LoadResource", h.A)),
                Queued(Cmd("LoadResource", h.C)),
            },
            h.Lines().Where(IsQueueLine));

        // The first step only finishes B and starts the scene load, which needs a step of its own.
        h.Step();
        Assert.Equal(new[] { "running Success B1" }, calls);
        h.Step();
        // Level2 is never loaded: its caller was merged into the command for Level1 and is told
        // Success with Level1 active.
        Assert.Equal(new[] { "running Success B1", "one Success Level1", "two Success Level1" }, calls);
        Assert.Equal(h.A, ResourceProbe.Running!.abPath);
        Assert.Equal(h.C, Assert.Single(ResourceProbe.Waiting).abPath);
        Assert.Null(GameObject.Find("Floor2"));
        Assert.NotNull(GameObject.Find("Floor1"));
    }

    [Fact]
    public void A_scene_callers_error_is_logged_and_the_other_callers_and_the_queue_go_on()
    {
        ResourceManager.LoadAsyncScene(null, h.S, "Level1", _ => throw new InvalidOperationException("boom"));
        ResourceManager.LoadAsyncScene(null, h.S, "Level1", Scene("second"));
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("next"));

        // The first step ends the scene load and starts A in spite of the error, the second ends
        // A.
        h.Step(2);

        Assert.Equal(new[] { "second Success Level1", "next Success A1" }, calls);
        var line = Assert.Single(h.Lines(LogType.Log), l => l.StartsWith("[Resource]LoadAsyncScene", StringComparison.Ordinal));
        Assert.StartsWith("[Resource]LoadAsyncScene,异步加载场景完成后,将要callback，存在异常:System.InvalidOperationException: boom", line);
        Assert.EndsWith(",不影响流程", line);
    }

    [Fact]
    public void A_load_callers_error_costs_no_other_caller_its_asset_and_the_queue_advances()
    {
        ResourceManager.LoadAsync(null, h.A, "a1", (_, _) => throw new InvalidOperationException("boom"));
        // Shares the a1 entry with the throwing callback, while the a2 request has an entry of its
        // own; the error must stop neither.
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("same name"));
        ResourceManager.LoadAsync(null, h.A, "a2", Asset("other name"));
        ResourceManager.LoadAsync(null, h.B, "b1", Asset("next"));

        h.Step(2);

        Assert.Equal(new[] { "same name Success A1", "other name Success A2", "next Success B1" }, calls);
        var error = Assert.Single(h.Lines(LogType.Error));
        Assert.StartsWith("[Resource]LoadAsync,异步加载资源完成后,callback存在异常:System.InvalidOperationException: boom", error);
    }

    [Fact]
    public void Sync_load_answers_at_once_while_commands_wait()
    {
        ResourceManager.LoadAsync(null, h.B, "b1", Asset("running"));
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("waiting"));

        // The synchronous load goes past the queue: A is loaded here although an asynchronous load
        // of it is waiting, and that command stays and still calls back later.
        Assert.Equal("A2", ResourceHarness.Text(ResourceManager.Load(null, h.A, "a2")));
        Assert.Equal("C1", ResourceHarness.Text(ResourceManager.Load<TextAsset>(null, h.C, "c1")));
        Assert.Single(ResourceProbe.Waiting);
        h.Step(2);
        Assert.Equal(new[] { "running Success B1", "waiting Success A1" }, calls);
    }

    /// <summary>
    /// Either way, the callback cancels the one waiting command while the running slot is empty, so
    /// no command is left to take over the new request's callback and the request must run itself.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_opposite_request_with_no_command_to_join_runs_itself(bool unloadInCallback)
    {
        // A caller's callback runs after its command left the running slot, with a command still waiting.
        if (unloadInCallback)
        {
            ResourceManager.LoadAsync(null, h.A, "a1", (r, a) =>
            {
                calls.Add($"first {r}");
                // B was never loaded, as its waiting load is cancelled here, so the unload runs
                // and finds nothing.
                ResourceManager.UnLoad(h.B, false, Unload("unloadB"));
            });
            ResourceManager.LoadAsync(null, h.B, "b1", Asset("waiting"));
        }
        else
        {
            ResourceManager.LoadAsync(null, h.A, "a1", (r, a) =>
            {
                calls.Add($"first {r}");
                ResourceManager.LoadAsync(null, h.A, "a2", Asset("again"));
            });
            ResourceManager.UnLoad(h.A, false, Unload("unloadA"));
        }

        h.Step(2);

        var expected = unloadInCallback
            ? new[] { "first Success", "unloadB DontHaveABByABPath" }
            : new[] { "first Success", "again Success A2" };
        Assert.Equal(expected, calls);
        Assert.Single(h.Lines(), l => l.Contains("111-", StringComparison.Ordinal));
        Assert.Null(ResourceProbe.Running);
        Assert.Empty(ResourceProbe.Waiting);
    }

    [Fact]
    public void Merged_unload_callers_are_called_in_merge_order_before_the_next_command_starts()
    {
        // Gives A a record, without which the unloads would report DontHaveABByABPath.
        ResourceManager.Load(null, h.A, "a1");
        ResourceManager.LoadAsync(null, h.B, "b1", Asset("running"));
        ResourceManager.UnLoad(h.A, false, r =>
        {
            // Reads the running slot from inside the callback: it would show C if the next command
            // had been started first.
            calls.Add($"u1 {r} running={ResourceProbe.Running?.abPath == h.C}");
        });
        ResourceManager.UnLoad(h.A, false, Unload("u2"));
        ResourceManager.LoadAsync(null, h.C, "c1", Asset("next"));

        Assert.Contains(Count("UnLoadAB", 2), h.Lines());
        // The first step finishes B, runs the unload with both callbacks and starts C; the second
        // finishes C.
        h.Step(2);
        Assert.Equal(new[] { "running Success B1", "u1 Success running=False", "u2 Success", "next Success C1" }, calls);
    }
}
