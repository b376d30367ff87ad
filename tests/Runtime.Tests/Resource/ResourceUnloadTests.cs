/*
 * Checks how bundle records are unloaded, both through ResourceManager and directly on a record. A
 * test loads bundles from the harness, unloads them, and then compares three things: the strings
 * callbacks left in calls, the log lines, and whether the engine objects still convert to true.
 * Async loads finish when h.Step advances frames, and commands issued meanwhile wait in a queue
 * or, for a record that is busy loading, are parked on that record. xUnit builds a new instance
 * for each case, so harness and calls start fresh, and Dispose ends the harness.
 */
using Orv.Engine;
using Orv.OrvMGSDK;
using static Orv.Runtime.Tests.Resource.ResourceLog;
using EngineObject = Orv.Engine.Object;

namespace Orv.Runtime.Tests.Resource;

public sealed class ResourceUnloadTests : IDisposable
{
    private readonly ResourceHarness h = new();
    /// <summary>
    /// Callback results in order of arrival. Tests compare the whole list, so a missing, repeated
    /// or reordered callback fails them.
    /// </summary>
    private readonly List<string> calls = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Labels a callback with its caller, so Unload("r1") called with Success adds "r1 Success".
    /// </summary>
    private Action<enUnLoadResult> Unload(string who) => r => calls.Add($"{who} {r}");

    /// <summary>
    /// Keeps only the lines about finished unloads, in log order. The second pattern needs Contains
    /// because such a line can begin with a number, as in "[0][Resources]:卸载完成:".
    /// </summary>
    private string[] UnloadLines() => h.Lines().Where(l => l.StartsWith("[Resource]卸载AB包", StringComparison.Ordinal)
        || l.Contains("[Resources]:卸载完成", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The count belongs to the record, not to the bundle. Unloading M1 leaves its count for D at 1
    /// and unloading M2 leaves its own at 0, whichever goes first, so D is released exactly when M2
    /// is unloaded.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shared_dependency_is_released_by_the_counts_of_the_record_unloaded(bool firstRecordFirst)
    {
        ResourceManager.Load([h.D], h.M1, "m1");
        ResourceManager.Load([h.D], h.M2, "m2");
        // Held from before the unloads, because an engine object converts to false once it is
        // destroyed and the records are gone by the end.
        var d = h.Record(h.M1).GetDependentAB(h.D)!;
        var r1 = Record(h.M1, "M1", 1);
        var r2 = Record(h.M2, "M2", 1);

        if (firstRecordFirst)
        {
            ResourceManager.UnLoad(h.M1, false, Unload("r1"));
            // M1's count only fell to 1, so D has to outlive this unload.
            Assert.True(d);
            ResourceManager.UnLoad(h.M2, false, Unload("r2"));
            Assert.Equal(
                new[]
                {
                    Unloaded(r1, $"依赖包整体信息:1\n【卸载依赖包:{h.D}】引用计数:1还不能卸载"),
                    Unloaded(r2, $"依赖包整体信息:1\n【卸载依赖包:{h.D}】引用计数:0是走依赖包卸载[1]"),
                },
                UnloadLines());
            Assert.Equal(new[] { "r1 Success", "r2 Success" }, calls);
        }
        else
        {
            ResourceManager.UnLoad(h.M2, false, Unload("r2"));
            // Unloaded although the first record still lists it.
            Assert.False(d);
            // D is already gone here, yet M1's own count still says 1, so the log reports that it
            // cannot be unloaded.
            ResourceManager.UnLoad(h.M1, false, Unload("r1"));
            Assert.Equal(
                new[]
                {
                    Unloaded(r2, $"依赖包整体信息:1\n【卸载依赖包:{h.D}】引用计数:0是走依赖包卸载[1]"),
                    Unloaded(r1, $"依赖包整体信息:1\n【卸载依赖包:{h.D}】引用计数:1还不能卸载"),
                },
                UnloadLines());
        }

        // Both orders must end alike: D dead, no records left, and none of the three bundles still
        // loaded in the engine.
        Assert.False(d);
        Assert.Empty(h.Records());
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.path == h.D || b.path == h.M1 || b.path == h.M2);
    }

    /// <summary>
    /// D is first loaded as the main bundle of its own record and then shared by M4 as a
    /// dependency. When M4's unload brings the count from 1 to 0, D's whole record is unloaded
    /// rather than just the bundle.
    /// </summary>
    [Fact]
    public void A_dependency_that_is_another_records_main_bundle_unloads_that_record_as_a_whole()
    {
        var d = (TextAsset)ResourceManager.Load(null, h.D, "d")!;
        ResourceManager.Load([h.D], h.M4, "m4");
        // Fetched while it exists, since both records are removed by the unload below.
        var r3 = h.Record(h.D);
        var r4 = Record(h.M4, "M4", 1);
        Assert.Same(r3.GetMainAB(h.D), h.Record(h.M4).GetDependentAB(h.D));

        ResourceManager.UnLoad(h.M4, false, Unload("r4"));

        // D's record is unloaded from inside M4's unload, so its two lines come before the line
        // that reports M4.
        Assert.Equal(
            new[]
            {
                Unloaded(Record(h.D, "D", 0), "依赖包整体信息:0"),
                "[0][Resources]:卸载完成:" + $"mainAB:{h.D},AB:,DependentABs.Count:0",
                Unloaded(r4, $"依赖包整体信息:1\n【卸载依赖包:{h.D}】引用计数:0是Main包卸载"),
            },
            UnloadLines());
        // Only the caller that asked for M4 is called back; the nested unload of D adds nothing
        // here.
        Assert.Equal(new[] { "r4 Success" }, calls);
        Assert.Empty(h.Records());
        // The other record went with flag true, so its loaded objects went too.
        Assert.False(d);
    }

    /// <summary>
    /// The first pair of calls cannot show the limit, because the second would find nothing to
    /// unload anyway. Loading M3 and calling again in the same frame does: M3 stays until a step
    /// starts a new frame.
    /// </summary>
    [Fact]
    public void UnLoadAll_runs_once_per_frame()
    {
        ResourceManager.Load(null, h.M1, "m1");
        ResourceManager.Load(null, h.M2, "m2");

        ResourceManager.UnLoadAll();
        ResourceManager.UnLoadAll();
        // One line for each of the two records, M1 and M2.
        Assert.Equal(2, UnloadLines().Length);
        Assert.Empty(h.Records());

        ResourceManager.Load(null, h.M3, "m3");
        ResourceManager.UnLoadAll();
        // M3 is still held, as this frame's run was already used up.
        Assert.Single(h.Records());

        h.Step();
        ResourceManager.UnLoadAll();
        Assert.Empty(h.Records());
        Assert.Equal(3, UnloadLines().Length);

        // With no records left, a run in a fresh frame writes nothing and leaves no command
        // running.
        h.Log.Clear();
        h.Step();
        ResourceManager.UnLoadAll();
        Assert.Empty(h.Lines());
        Assert.Null(ResourceProbe.Running);
    }

    /// <summary>
    /// The failed lookup counts as the frame's run too, so the second call is silent and only one
    /// error appears.
    /// </summary>
    [Fact]
    public void UnLoadAll_for_a_game_that_never_loaded_logs_once_and_uses_up_the_frame()
    {
        h.GameId = 9;
        ResourceManager.UnLoadAll();
        ResourceManager.UnLoadAll();
        Assert.Equal(new[] { "[Resource]ResourceManager::UnLoadAll(),dont have mgID:9" }, h.Lines(LogType.Error));
        Assert.Empty(ResourceProbe.Waiting);
    }

    /// <summary>
    /// A waiting unload does not remember the game it was queued for. Changing GameId before it
    /// runs makes it search the new game, and the records of the old one stay.
    /// </summary>
    [Fact]
    public void Queued_unloads_look_up_the_game_current_when_they_run()
    {
        var loaded = new List<string>();
        // Stays running until the step, which forces the unloads below to wait.
        ResourceManager.LoadAsync(null, h.A, "a1", (r, _) => loaded.Add($"A {r}"));
        ResourceManager.Load(null, h.M1, "m1");
        ResourceManager.UnLoadAll();
        ResourceManager.UnLoadAll();
        // One waiting command per record, A and M1. The second UnLoadAll of the frame adds none.
        Assert.Equal(2, ResourceProbe.Waiting.Count);
        Assert.Equal(new[] { Queued(Cmd("UnLoadAB", h.A)), Queued(Cmd("UnLoadAB", h.M1)) }, h.Lines().Where(IsQueueLine));

        h.GameId = 2;
        h.Step();

        Assert.Equal(new[] { "A Success" }, loaded);
        // Both unloads ran under game 2, which has no records, so both fail.
        Assert.Equal(2, h.Lines(LogType.Error).Count(l => l == "[Resource]ResourceManager::UnLoad(),dont have mgID:2"));
        Assert.Equal(2, h.Records(1).Count);
        Assert.Null(ResourceProbe.Running);
    }

    /// <summary>
    /// Separates a game with no records at all (DontHaveMgID) from a game that has records but no
    /// loaded main bundle for the path (DontHaveABByABPath).
    /// </summary>
    [Fact]
    public void Unloading_what_the_game_does_not_hold_reports_why()
    {
        ResourceManager.UnLoad(h.A, false, Unload("nothing loaded"));
        ResourceManager.Load(null, h.M1, "m1");
        // The failed load still leaves a record, which is why the errors below report a list count
        // of 2.
        ResourceManager.Load(null, h.Missing, "x");
        ResourceManager.UnLoad(h.A, false, Unload("never loaded"));
        ResourceManager.UnLoad(h.Missing, false, Unload("failed main"));

        Assert.Equal(new[] { "nothing loaded DontHaveMgID", "never loaded DontHaveABByABPath", "failed main DontHaveABByABPath" }, calls);
        var errors = h.Lines(LogType.Error).Where(l => l.StartsWith("[Resource]ResourceManager::UnLoad()", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            new[]
            {
                "[Resource]ResourceManager::UnLoad(),dont have mgID:1",
                $"[Resource]ResourceManager::UnLoad(),dont find loadResourceInfo?mgID:1,abPath:{h.A},loadResourceList.Count:2",
                $"[Resource]ResourceManager::UnLoad(),dont find loadResourceInfo?mgID:1,abPath:{h.Missing},loadResourceList.Count:2",
            },
            errors);
    }

    /// <summary>
    /// An unload requested while the record loads an asset is kept in _HaveUnloadCMD and carried
    /// out once the load has completed.
    /// </summary>
    [Fact]
    public void A_parked_unload_runs_after_the_load_completion_and_releases_the_loaded_asset_first()
    {
        ResourceManager.Load(null, h.A, "a1");
        var rec = h.Record(h.A);
        // Keeps a direct handle, so the callbacks can tell whether the bundle is alive at the
        // moment they run.
        var bundle = rec.mainAB.Value!;
        EngineObject? delivered = null;
        rec.LoadAssetAsync("a2", (r, asset, b) =>
        {
            delivered = asset;
            Debug.Log($"test: completion {r} {ResourceHarness.Text(asset)} bundle={(bool)b}");
        });
        // The record is in StartLoadAsset, so this call only parks the request; the bundle must
        // still be alive right after it.
        rec.UnLoad(false, (r, record) => Debug.Log($"test: unloaded {r} asset={(bool)delivered} bundle={(bool)bundle}"), null);
        Assert.Equal(enLoadAssetState.StartLoadAsset, rec._CurrentLoadAssetState);
        Assert.NotNull(rec._HaveUnloadCMD);
        Assert.True(bundle);

        h.Log.Clear();
        h.Step();

        // The load's caller gets its asset while the bundle is alive, then the asset is released,
        // then the bundle, and the unload's caller is told last. The asset goes although the flag
        // is false, because the parked path clears the freshly loaded object itself.
        Assert.Equal(
            new[]
            {
                "test: completion Success A2 bundle=True",
                "异步加载完成，发现有卸请求，清除异步加载好的资源,sceneName,,resourceObj:a2 (TextAsset)",
                Unloaded(Record(h.A, "A", 0), "依赖包整体信息:0"),
                "test: unloaded Success asset=False bundle=False",
            },
            h.Lines());
        Assert.Null(rec._HaveUnloadCMD);
    }

    /// <summary>
    /// A record has room for one parked unload. The later request overwrites the earlier one, whose
    /// callback is then not called at all.
    /// </summary>
    [Fact]
    public void A_second_parked_unload_replaces_the_first()
    {
        ResourceManager.Load(null, h.A, "a1");
        var rec = h.Record(h.A);
        rec.LoadAssetAsync("a2", null);
        rec.UnLoad(false, (r, _) => calls.Add($"first {r}"), null);
        rec.UnLoad(false, (r, _) => calls.Add($"second {r}"), null);

        h.Step(2);

        Assert.Equal(new[] { "second Success" }, calls);
    }

    /// <summary>
    /// A scene load yields no asset to release, so the parked path works on a plain "New Game
    /// Object" and must destroy it again.
    /// </summary>
    [Fact]
    public void A_parked_unload_after_a_scene_load_destroys_a_stand_in_object_and_unloads_the_record()
    {
        ResourceManager.Load(null, h.S, "Level1");
        var rec = h.Record(h.S);
        rec.LoadSceneAsync("Level1", r => Debug.Log($"test: scene {r} {SceneManager.GetActiveScene().name}"));
        rec.UnLoad(false, (r, _) => Debug.Log($"test: unloaded {r}"), null);

        h.Log.Clear();
        h.Step(2);

        // The engine's refusal to unload the last scene is only logged; the record's own unload
        // goes on and reports Success.
        Assert.Equal(
            new[]
            {
                "test: scene Success Level1",
                "异步加载完成，发现有卸请求，清除异步加载好的资源,sceneName,Level1,resourceObj:New Game Object (GameObject)",
                // The scene unload is started first; the engine refuses it, as Level1 replaced every other scene.
                "scene 'Level1' is the last loaded scene and cannot be unloaded",
                Unloaded(Record(h.S, "S", 0), "依赖包整体信息:0"),
                "test: unloaded Success",
            },
            h.Lines());
        Assert.Null(rec._HaveUnloadCMD);
        Assert.Null(GameObject.Find("New Game Object"));
    }

    /// <summary>
    /// Works on the record directly, so that one record can be unloaded twice. A missing count is
    /// logged as an error but does not fail the unload.
    /// </summary>
    [Fact]
    public void A_dependency_without_a_count_is_skipped_with_its_own_line_and_the_unload_goes_on()
    {
        ResourceManager.Load([h.D], h.M1, "m1");
        var rec = h.Record(h.M1);
        // Text for the first unload, while the main bundle is still there. The second unload
        // prints an empty AB name but still counts one dependency.
        var before = Record(h.M1, "M1", 1);
        h.Log.Clear();

        // The first unload used up the count; the second finds none.
        rec.UnLoad(false, (r, _) => calls.Add($"first {r}"), null);
        rec.UnLoad(false, (r, _) => calls.Add($"second {r}"), null);

        Assert.Equal(
            new[]
            {
                Unloaded(before, $"依赖包整体信息:1\n【卸载依赖包:{h.D}】引用计数:0是走依赖包卸载[1]"),
                "为什么要卸载的依赖包，没有记录它的引用次数呢？abPath:" + h.D,
                Unloaded($"mainAB:{h.M1},AB:,DependentABs.Count:1", "依赖包整体信息:1"),
            },
            h.Lines());
        Assert.Equal(new[] { "为什么要卸载的依赖包，没有记录它的引用次数呢？abPath:" + h.D }, h.Lines(LogType.Error));
        Assert.Equal(new[] { "first Success", "second Success" }, calls);
    }

    /// <summary>
    /// A failed load may leave its main bundle in memory, so the record must stay usable for
    /// unloading. Both paths show the failure without a step: the async callback gets Exception,
    /// the sync call returns none.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_record_whose_bundle_step_failed_after_its_main_bundle_loaded_still_unloads(bool async)
    {
        // The main path listed first loads the main bundle; the none entry after it fails the bundle step.
        List<string> bad = [h.M1, null!];
        if (async)
        {
            ResourceManager.LoadAsync(bad, h.M1, "m1", (r, a) => calls.Add($"load {r} {ResourceHarness.Text(a)}"));
        }
        else
        {
            calls.Add("load " + ResourceHarness.Text(ResourceManager.Load(bad, h.M1, "m1")));
        }

        Assert.NotNull(h.Record(h.M1).GetMainAB(h.M1));
        ResourceManager.UnLoad(h.M1, false, Unload("unload"));

        Assert.Equal(new[] { async ? "load Exception <none>" : "load <none>", "unload Success" }, calls);
        Assert.Empty(h.Records());
        Assert.Null(ResourceProbe.Running);
    }

    /// <summary>
    /// Counterpart to the parked scene case: without a parked unload, the scene may contain only
    /// its own root object, Floor1.
    /// </summary>
    [Fact]
    public void A_scene_load_with_nothing_parked_leaves_no_stand_in_object()
    {
        var results = new List<enLoadResult>();
        ResourceManager.LoadAsyncScene(null, h.S, "Level1", results.Add);
        h.Step(2);
        Assert.Equal(new[] { enLoadResult.Success }, results);
        Assert.Equal(new[] { "Floor1" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
    }

    /// <summary>
    /// A scene load that fails to start must not leave the record busy. Otherwise the unload would
    /// be parked with no completion to release it, and the load of A would not follow.
    /// </summary>
    [Fact]
    public void A_record_whose_scene_load_failed_to_start_still_unloads()
    {
        var got = new List<string>();
        ResourceManager.LoadAsyncScene(null, h.S, "NoSuchScene", r => got.Add($"scene {r}"));
        ResourceManager.UnLoad(h.S, false, r => got.Add($"unload {r}"));
        ResourceManager.LoadAsync(null, h.A, "a1", (r, a) => got.Add($"next {r} {ResourceHarness.Text(a)}"));
        h.Step();

        Assert.Equal(new[] { "scene Exception", "unload Success", "next Success A1" }, got);
        Assert.DoesNotContain(h.Records(), r => r.mainAB.Key == h.S);
        // The engine's own message comes first, then the manager's line with the exception it
        // caught.
        var errors = h.Lines(LogType.Error);
        Assert.Equal(2, errors.Length);
        Assert.Equal("scene 'NoSuchScene' is neither a build scene nor in a loaded bundle", errors[0]);
        Assert.StartsWith("[Resource]发生异常ResourceManager::InternalLoadAsyncScene(),e:System.InvalidOperationException", errors[1]);
    }

    /// <summary>
    /// The failing command has to report to its own caller and still hand the queue on to the next
    /// command.
    /// </summary>
    [Theory]
    [InlineData("LoadAsync")]
    [InlineData("LoadAsyncScene")]
    [InlineData("Load")]
    public void An_error_while_loading_the_bundles_finishes_the_command_with_Exception(string operation)
    {
        // A none entry in the dependency list makes the bundle step itself fail.
        var got = new List<string>();
        List<string> bad = [h.D, null!];
        // Occupies the queue, so the async variants fail while run from the queue and not directly
        // from the call.
        ResourceManager.LoadAsync(null, h.B, "b1", (r, a) => got.Add($"running {r}"));
        switch (operation)
        {
            case "LoadAsync":
                ResourceManager.LoadAsync(bad, h.A, "a1", (r, a) => got.Add($"bad {r} {ResourceHarness.Text(a)}"));
                break;
            case "LoadAsyncScene":
                ResourceManager.LoadAsyncScene(bad, h.S, "Level1", r => got.Add($"bad {r}"));
                break;
            default:
                got.Add("bad sync " + ResourceHarness.Text(ResourceManager.Load(bad, h.A, "a1")));
                break;
        }

        ResourceManager.LoadAsync(null, h.C, "c1", (r, a) => got.Add($"next {r} {ResourceHarness.Text(a)}"));
        h.Step(3);

        var badLine = operation switch
        {
            "LoadAsync" => "bad Exception <none>",
            "LoadAsyncScene" => "bad Exception",
            _ => "bad sync <none>",
        };
        // The sync Load does not wait for the running command, so its result comes first; the
        // async variants keep queue order.
        Assert.Equal(operation == "Load" ? new[] { badLine, "running Success", "next Success C1" } : new[] { "running Success", badLine, "next Success C1" }, got);
        Assert.StartsWith("[Resource]发生异常ResourceManager::LoadAB(),e:System.ArgumentNullException",
            Assert.Single(h.Lines(LogType.Error)));
        Assert.Null(ResourceProbe.Running);
    }

    /// <summary>
    /// A callback that throws on Success is called a second time with Exception. The cases cover a
    /// throw on a failed unload, a throw on Success only, and a throw on both calls.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void An_unload_callers_error_never_stops_the_queue(bool loaded, bool raiseAgain)
    {
        if (loaded)
        {
            ResourceManager.Load(null, h.M1, "m1");
        }

        // Besides holding the queue, this gives the game a record, so the unload without M1
        // reports DontHaveABByABPath and not DontHaveMgID.
        ResourceManager.LoadAsync(null, h.B, "b1", (r, _) => calls.Add($"running {r}"));
        ResourceManager.UnLoad(h.M1, false, r =>
        {
            calls.Add($"unload {r}");
            // With (true, false) only the Success call throws; in the other two cases each call
            // does.
            if (r == enUnLoadResult.Success || raiseAgain || !loaded)
            {
                throw new InvalidOperationException($"caller fails on {r}");
            }
        });
        ResourceManager.LoadAsync(null, h.C, "c1", (r, _) => calls.Add($"next {r}"));

        h.Step(3);

        var expected = loaded
            ? new[] { "running Success", "unload Success", "unload Exception", "next Success" }
            : new[] { "running Success", "unload DontHaveABByABPath", "next Success" };
        Assert.Equal(expected, calls);
        var errors = h.Lines(LogType.Error);
        if (loaded)
        {
            Assert.Single(errors, e => e.StartsWith("[Resource]ResourceManager::UnLoad(),Exception:System.InvalidOperationException: caller fails on Success", StringComparison.Ordinal));
            // The caller's error does not bring the record back: M1 is gone even though its
            // callback threw.
            Assert.DoesNotContain(h.Records(), r => r.mainAB.Key == h.M1);
        }

        // This line is logged for a throw that no further callback follows: the repeated throw, or
        // the one after a failed unload. For (true, false) the count is 0.
        Assert.Equal(raiseAgain || !loaded ? 1 : 0, errors.Count(e => e.StartsWith("[Resource]UnLoad,卸载完成后,callback存在异常:", StringComparison.Ordinal)));
        Assert.Null(ResourceProbe.Running);
        Assert.Empty(ResourceProbe.Waiting);
    }

    /// <summary>
    /// A class member is found before a static import, so the tests' Record calls land here. The
    /// forwarding call must stay qualified, or it would call itself.
    /// </summary>
    private string Record(string path, string name, int dependents) => ResourceLog.Record(path, name, dependents);
}
