/*
 * Follows scenes through loading, unloading and cancelling, using three small build scenes that
 * each create one recognisable object. LoadScene takes effect during the call, while the async
 * variants return an operation that is applied by a later Step. The constructor's handlers write
 * the manager's events into one shared list, so their order across kinds can be compared. Tests
 * begin in a scene called "Untitled", which is why that name shows up in the first events.
 */
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Scenes;

public sealed class SceneLoadTests : WorldFixture
{
    private readonly List<string> _events = new();

    /// <summary>
    /// The order of registration sets the build index: Start is 0, Base1 is 1 and Base2 is 2. Tests
    /// load by these numbers, so inserting a scene here changes what they load.
    /// </summary>
    public SceneLoadTests()
    {
        SceneManager.AddBuildScene("Start", () => new GameObject("StartThing"));
        SceneManager.AddBuildScene("Base1", () => new GameObject("Floor1"));
        SceneManager.AddBuildScene("Base2", () => new GameObject("Floor2"));
        SceneManager.sceneLoaded += (s, m) => _events.Add($"loaded {s.name} {m}");
        SceneManager.sceneUnloaded += s => _events.Add($"unloaded {s.name}");
        SceneManager.activeSceneChanged += (a, b) => _events.Add($"active {a.name}->{b.name}");
    }

    [Fact]
    public void Single_load_replaces_every_scene_but_survivors_stay()
    {
        SceneManager.LoadScene(0);
        var keeper = new GameObject("Keeper");
        // Moves the object out of the Start scene into one of its own, which the scene count below
        // leaves out.
        Object.DontDestroyOnLoad(keeper);
        var loser = new GameObject("Loser");

        SceneManager.LoadScene("Base1");
        Step();

        Assert.True(keeper);
        Assert.False(loser);
        Assert.Null(GameObject.Find("StartThing"));
        Assert.NotNull(GameObject.Find("Floor1"));
        Assert.Equal("DontDestroyOnLoad", keeper.scene.name);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // For each single load the old scene is unloaded first, then the new one is reported as
        // loaded, and only then does the active scene change.
        Assert.Equal(
            new[] { "unloaded Untitled", "loaded Start Single", "active Untitled->Start", "unloaded Start", "loaded Base1 Single", "active Start->Base1" },
            _events);
    }

    [Fact]
    public void Cancelled_operations_never_apply_or_complete_and_later_ones_still_run()
    {
        SceneManager.LoadScene(1);
        var completed = new List<string>();
        var load = SceneManager.LoadSceneAsync(2)!;
        load.completed += _ => completed.Add("load");
        var held = SceneManager.LoadSceneAsync(0, LoadSceneMode.Additive)!;
        // A held operation would never finish by itself; the cancel has to count and drop it like
        // the ordinary one, which gives 2.
        held.allowSceneActivation = false;
        held.completed += _ => completed.Add("held");

        Assert.Equal(2, SceneManager.CancelPendingOperations());
        var later = SceneManager.LoadSceneAsync(2, LoadSceneMode.Additive)!;
        later.completed += _ => completed.Add("later");
        // A handler added to a cancelled operation must stay silent too. It would run at once on a
        // finished one, so this shows that cancelling is not treated as completing.
        load.completed += _ => completed.Add("added after the cancel");
        Step(2);

        Assert.Equal(["later"], completed);
        Assert.False(load.isDone);
        Assert.False(held.isDone);
        Assert.Equal("Base1", SceneManager.GetActiveScene().name);
        // Base1 plus the additive Base2 from the operation queued after the cancel.
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal(0, SceneManager.CancelPendingOperations());
    }

    [Fact]
    public void A_cancel_from_inside_a_completion_drops_the_operations_behind_it_in_the_same_pass()
    {
        SceneManager.LoadScene(1);
        var completed = new List<string>();
        // By the time this handler runs, its own load has been applied, so the cancel can't undo
        // it and Base2 is active at the end. The load of scene 0 is next in the same pass and must
        // be dropped.
        SceneManager.LoadSceneAsync(2)!.completed += _ =>
        {
            completed.Add("first");
            SceneManager.CancelPendingOperations();
        };
        SceneManager.LoadSceneAsync(0)!.completed += _ => completed.Add("second");

        Step(2);

        Assert.Equal(["first"], completed);
        Assert.Equal("Base2", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_unload_removes_only_its_objects()
    {
        ExpectError("last loaded scene");
        SceneManager.LoadScene(1);
        SceneManager.LoadScene(2, LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Base1", SceneManager.GetActiveScene().name);
        var floor2 = GameObject.Find("Floor2")!;
        Assert.Equal("Base2", floor2.scene.name);

        var op = SceneManager.UnloadSceneAsync("Base2")!;
        // The unload only takes place in the next step, so until then the object of the scene is
        // still alive.
        Assert.False(op.isDone);
        Assert.True(floor2);
        Step();
        Assert.True(op.isDone);
        Assert.False(floor2);
        Assert.NotNull(GameObject.Find("Floor1"));

        // Base1 is now the only scene left. Unloading it is refused with null and an error, so
        // there is always an active scene.
        Assert.Null(SceneManager.UnloadSceneAsync("Base1"));
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("last loaded scene"));
    }

    [Fact]
    public void Async_load_completes_in_a_later_frame_with_progress_and_event()
    {
        SceneManager.LoadScene(0);
        var completed = 0;
        var op = SceneManager.LoadSceneAsync("Base2")!;
        op.completed += _ => completed++;
        Assert.False(op.isDone);
        Assert.Equal(0f, op.progress);
        // The old scene stays whole until the load is applied, so no frame goes by without a
        // scene.
        Assert.NotNull(GameObject.Find("StartThing"));

        Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, completed);
        Assert.NotNull(GameObject.Find("Floor2"));

        var late = 0;
        // The operation is already done, so the handler runs during the subscription itself, with
        // no further step.
        op.completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void Held_activation_stops_at_ninety_percent()
    {
        var op = SceneManager.LoadSceneAsync(1)!;
        op.allowSceneActivation = false;
        // Several frames, to show that the hold does not wear off: progress stays at 0.9 until
        // activation is allowed, and the next step then finishes the load.
        Step(3);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        op.allowSceneActivation = true;
        Step();
        Assert.True(op.isDone);
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_a_log_line()
    {
        // Three calls are refused below and log three errors, which these two texts cover between
        // them.
        ExpectError("is not registered");
        ExpectError("is neither a build scene nor in a loaded bundle");
        Assert.Null(SceneManager.LoadSceneAsync(9));
        Assert.Null(SceneManager.LoadSceneAsync("Nope"));
        SceneManager.LoadScene("Nope");
        Assert.Equal(3, Log.Entries.Count(e => e.Type == LogType.Error));
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// The constructor has already registered Base1, so a single further call is the duplicate.
    /// </summary>
    [Fact]
    public void Duplicate_build_scene_names_are_refused()
        => Assert.Throws<ArgumentException>(() => SceneManager.AddBuildScene("Base1", () => { }));
}
