/*
 * Checks what dropping a game does to the requests it made. The harness session at the time of a
 * request decides which game owns it, so the tests set it before making requests and then call
 * DropGame. Waiting loads and a running scene load go, a running asset load finishes, unloads
 * still run, and none of the dropped game's callbacks is called. Steps after the drop give
 * leftover work the chance to show up in the shared call list.
 */
using Orv.Engine;
using Orv.OrvMGSDK;
using EngineObject = Orv.Engine.Object;

namespace Orv.Runtime.Tests.Resource;

public sealed class ResourceTeardownTests : IDisposable
{
    private readonly ResourceHarness h = new();
    private readonly List<string> calls = new();
    /// <summary>
    /// Both sessions use the harness's one game id, so ownership is told by the session and not by
    /// the id.
    /// </summary>
    private readonly GameSession destroyed = new();
    private readonly GameSession next = new();

    public void Dispose() => h.Dispose();

    private Action<enLoadResult, EngineObject?> Asset(string who) => (r, a) => calls.Add($"{who} {r} {ResourceHarness.Text(a)}");

    private Action<enLoadResult> Scene(string who) => r => calls.Add($"{who} {r}");

    private Action<enUnLoadResult> Unload(string who) => r => calls.Add($"{who} {r}");

    [Fact]
    public void The_games_waiting_loads_never_run_its_unloads_still_do_and_none_of_its_callbacks_is_called()
    {
        h.Session = destroyed;
        ResourceManager.LoadAsync(null, h.B, "b1", Asset("running"));
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("waiting load"));
        ResourceManager.LoadAsyncScene(null, h.S, "Level1", Scene("waiting scene"));
        ResourceManager.UnLoad(h.B, false, Unload("waiting unload"));

        ResourceManager.DropGame(destroyed);

        Assert.Equal([enAsyncOperationType.UnLoadAB], ResourceProbe.Waiting.Select(c => c.AsyncOperationType));
        h.Step(3);
        Assert.Empty(calls);
        Assert.Null(ResourceProbe.Running);
        Assert.Empty(ResourceProbe.Waiting);
        // B did finish loading and got a record; the kept unload then removed it.
        Assert.Empty(h.Records());
        Assert.Empty(h.Lines(LogType.Error));
    }

    [Fact]
    public void Callbacks_of_another_game_merged_into_the_games_commands_are_kept()
    {
        h.Session = destroyed;
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("destroyed"));
        h.Session = next;
        // Merges into the command the first game started, which then has callbacks of two owners;
        // the drop must take out only one.
        ResourceManager.LoadAsync(null, h.A, "a2", Asset("next"));

        ResourceManager.DropGame(destroyed);
        h.Step();

        Assert.Equal(["next Success A2"], calls);
    }

    [Fact]
    public void The_games_scene_load_on_the_way_is_cancelled_and_the_next_command_starts()
    {
        h.Session = destroyed;
        ResourceManager.LoadAsyncScene(null, h.S, "Level1", Scene("destroyed"));
        h.Session = next;
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("next"));
        string before = SceneManager.GetActiveScene().name;

        ResourceManager.DropGame(destroyed);

        // No step has run yet: the drop itself frees the running slot and starts the waiting load.
        Assert.Equal(enAsyncOperationType.LoadResource, ResourceProbe.Running?.AsyncOperationType);
        h.Step(3);
        Assert.Equal(["next Success A1"], calls);
        Assert.Equal(before, SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("Floor1"));
        // The record of the cancelled load is settled: its unload runs at once instead of waiting for a load.
        ResourceManager.UnLoad(h.S, false, Unload("unload"));
        Assert.Equal(["next Success A1", "unload Success"], calls);
    }

    [Fact]
    public void Once_the_game_is_dropped_its_loads_are_refused_at_once_and_its_unloads_run_without_callback()
    {
        h.Session = destroyed;
        ResourceManager.LoadAsync(null, h.A, "a1", Asset("before"));
        h.Step();
        ResourceManager.DropGame(destroyed);
        h.Log.Clear();

        ResourceManager.LoadAsync(null, h.B, "b1", Asset("late load"));
        ResourceManager.LoadAsyncScene(null, h.S, "Level1", Scene("late scene"));
        ResourceManager.UnLoad(h.A, false, Unload("late unload"));
        h.Step(3);

        Assert.Equal(["before Success A1"], calls);
        // The late unload ran although its callback was left out, as A had a record from the load
        // before the drop.
        Assert.Empty(h.Records());
        Assert.Null(ResourceProbe.Running);
        Assert.DoesNotContain(h.Lines(), l => l.Contains(h.B, StringComparison.Ordinal) || l.Contains(h.S, StringComparison.Ordinal));
    }
}
