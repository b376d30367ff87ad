/*
 * Pins what a LoadResourceInfo keeps: the main bundle, the dependency bundles, and a count per
 * dependency path that later decides when a shared bundle may go. The tests load through
 * ResourceManager and read the records back through the harness, or build a record directly to
 * test its own rules. A record belongs to the game id that was current at the load, so changing
 * h.GameId redirects the requests that follow. Synchronous loads can be checked at once;
 * asynchronous ones need a step first.
 */
using Orv.Engine;
using Orv.OrvMGSDK;
using static Orv.Runtime.Tests.Resource.ResourceLog;
using EngineObject = Orv.Engine.Object;

namespace Orv.Runtime.Tests.Resource;

public sealed class ResourceRecordTests : IDisposable
{
    private readonly ResourceHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Gives 0 both for a path without an entry and for an entry of zero. Tests that need the
    /// difference look in the dictionary itself.
    /// </summary>
    private static int CountOf(LoadResourceInfo r, string path) => r._AllDependentABTotal.TryGetValue(path, out var n) ? n : 0;

    [Fact]
    public void A_second_asset_of_a_loaded_main_bundle_reuses_the_record_and_changes_no_count()
    {
        ResourceManager.Load([h.D], h.A, "a1");
        var rec = h.Record(h.A);
        // A copy is taken because the dictionary belongs to the live record; comparing it with
        // itself later would prove nothing.
        var before = rec._AllDependentABTotal.ToArray();

        Assert.Equal("A2", ResourceHarness.Text(ResourceManager.Load([h.D], h.A, "a2")));

        Assert.Same(rec, Assert.Single(h.Records()));
        Assert.Equal(before, rec._AllDependentABTotal.ToArray());
        // A single cached line shows that the second load made no record, even though it passed
        // the dependency list again.
        Assert.Equal(new[] { Cached(1, h.A, 1) }, h.Lines());
    }

    [Fact]
    public void A_shared_dependency_is_loaded_once_and_counted_per_record()
    {
        ResourceManager.Load([h.D], h.M1, "m1");
        ResourceManager.Load([h.D], h.M2, "m2");
        var r1 = h.Record(h.M1);
        var r2 = h.Record(h.M2);

        Assert.Same(r1.GetDependentAB(h.D), r2.GetDependentAB(h.D));
        // A load raises the counts in the records that already exist as well as in its own.
        // Loading M2 takes D from 1 to 2 in the record of M1 and enters M2 there as 1, while the
        // record of M2 starts with D at 1 and knows nothing of M1. The earlier record therefore
        // has the higher count.
        Assert.Equal(1, CountOf(r2, h.D));
        Assert.Equal(2, CountOf(r1, h.D));
        Assert.Equal(1, CountOf(r1, h.M2));
        Assert.Equal(0, CountOf(r2, h.M1));
        Assert.Equal(new[] { Cached(1, h.M1, 1), Cached(1, h.M2, 2) }, h.Lines());
    }

    [Fact]
    public void A_dependency_listed_twice_counts_twice_and_one_equal_to_the_main_path_is_the_main_bundle()
    {
        // The list has three entries: D twice, which gives a count of 2 under one key, and the
        // main path, which fills the main bundle and is not counted as a dependency.
        ResourceManager.Load([h.D, h.D, h.M1], h.M1, "m1");
        var rec = h.Record(h.M1);

        Assert.Equal(2, CountOf(rec, h.D));
        Assert.Equal(new[] { h.D }, rec._DependentABs.Keys);
        Assert.NotNull(rec.GetMainAB(h.M1));
        Assert.False(rec._AllDependentABTotal.ContainsKey(h.M1));
        // The repeats reuse the bundles loaded the first time.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.path == h.M1);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.path == h.D);
    }

    [Fact]
    public void Records_are_kept_per_game_and_share_no_bundle()
    {
        ResourceManager.Load(null, h.A, "a1");
        // From here on requests belong to game 2, which has no record of A yet and so loads the
        // bundle again instead of sharing it.
        h.GameId = 2;
        ResourceManager.Load(null, h.A, "a1");

        var game1 = Assert.Single(h.Records(1));
        var game2 = Assert.Single(h.Records(2));
        Assert.NotSame(game1.mainAB.Value, game2.mainAB.Value);
        Assert.Equal(2, AssetBundle.GetAllLoadedAssetBundles().Count(b => b.path == h.A));

        var results = new List<enUnLoadResult>();
        // Only the record of the current game 2 is released. The bundle object of game 1 stays
        // loaded although its path is the same.
        ResourceManager.UnLoad(h.A, true, results.Add);
        Assert.Equal(new[] { enUnLoadResult.Success }, results);
        Assert.Empty(h.Records(2));
        Assert.NotNull(game1.GetMainAB(h.A));

        // Game 3 has loaded nothing, so the answer is about the missing game and not about the
        // bundle path.
        h.GameId = 3;
        ResourceManager.UnLoad(h.A, true, results.Add);
        Assert.Equal(enUnLoadResult.DontHaveMgID, results[^1]);
        Assert.NotNull(game1.GetMainAB(h.A));
    }

    [Fact]
    public void A_failed_main_bundle_gives_none_and_every_later_load_makes_a_new_record()
    {
        // The failed load leaves its record behind, but the retry does not reuse it, so two
        // records with the same main path exist afterwards.
        Assert.Null(ResourceManager.Load([h.D], h.Missing, "x"));
        Assert.Null(ResourceManager.Load([h.D], h.Missing, "x"));

        var (first, second) = (h.Records()[0], h.Records()[1]);
        // The second attempt also counts in the first record: D goes from 1 to 2 and the missing
        // main path is entered as 1. The second record has counted D once and does not count its
        // own main path.
        Assert.Equal((2, 1), (CountOf(first, h.D), CountOf(first, h.Missing)));
        Assert.Equal((1, 0), (CountOf(second, h.D), CountOf(second, h.Missing)));
        var errors = h.Lines(LogType.Error);
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.StartsWith("[Resource]同步加载资源，发生异常，ResourceManager::InternalLoad<T>(),Exception:", e));
        // Read from the raw log because h.Lines leaves out lines that begin with AssetBundle.
        Assert.Equal(2, h.Log.Errors.Count(e => e.StartsWith("AssetBundle.LoadFromFile: no bundle file at", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_asset_name_is_success_with_no_asset()
    {
        var got = new List<(enLoadResult, EngineObject?)>();
        Assert.Null(ResourceManager.Load(null, h.A, "nope"));
        ResourceManager.LoadAsync(null, h.A, "nope", (r, a) => got.Add((r, a)));
        h.Step();
        // An unknown asset name is not treated as a failure. A caller has to test the asset, since
        // the result alone does not tell.
        Assert.Equal(new[] { (enLoadResult.Success, (EngineObject?)null) }, got);
        Assert.Empty(h.Lines(LogType.Error));
    }

    [Fact]
    public void An_async_load_of_a_failed_main_bundle_reports_Exception_and_the_queue_goes_on()
    {
        var got = new List<string>();
        // A takes the running slot, so both failing loads fail when their turn comes in the queue,
        // and B shows that each of them released the slot.
        ResourceManager.LoadAsync(null, h.A, "a1", (r, a) => got.Add($"A {r} {ResourceHarness.Text(a)}"));
        ResourceManager.LoadAsync(null, h.Missing, "x", (r, a) => got.Add($"missing {r} {ResourceHarness.Text(a)}"));
        ResourceManager.LoadAsyncScene(null, h.Missing, "Level1", r => got.Add($"scene {r}"));
        ResourceManager.LoadAsync(null, h.B, "b1", (r, a) => got.Add($"B {r} {ResourceHarness.Text(a)}"));

        h.Step(3);

        Assert.Equal(new[] { "A Success A1", "missing Exception <none>", "scene Exception", "B Success B1" }, got);
        Assert.Single(h.Lines(LogType.Error), e => e.StartsWith("[Resource]发生异常ResourceManager::InternalAsyncLoad<T>(),e:", StringComparison.Ordinal));
        Assert.Single(h.Lines(LogType.Error), e => e.StartsWith("[Resource]发生异常ResourceManager::InternalLoadAsyncScene(),e:", StringComparison.Ordinal));
    }

    [Fact]
    public void RecordMainAB_with_another_path_logs_and_changes_nothing()
    {
        var rec = new LoadResourceInfo(5, "main/path");
        // The path must equal the one given to the constructor. On a mismatch the call only logs,
        // and the main entry stays as it was.
        rec.RecordMainAB("other/path", null);
        Assert.Equal("main/path", rec.mainAB.Key);
        Assert.Equal(new[] { "[Resource]why mainAB,key != abPath?,mainAB.Key:main/path,abPath:other/path" }, h.Lines(LogType.Error));
        // Without a bundle, nothing is printed between the AB label and the comma. The unload
        // tests rely on this form too.
        Assert.Equal("mainAB:main/path,AB:,DependentABs.Count:0", rec.ToString());
        Assert.Equal(5, rec.mgID);
        Assert.Equal(enLoadAssetState.None, rec._CurrentLoadAssetState);
    }

    [Fact]
    public void Counts_have_no_lower_bound_and_unknown_paths_are_left_alone()
    {
        var rec = new LoadResourceInfo(1, "m");
        rec.RecordDependentABTotal("d");
        rec.RemoveDependentABTotal("d");
        rec.RemoveDependentABTotal("d");
        rec.RemoveDependentABTotal("never");
        // One record and two removals give 1 - 2 = -1, so a caller cannot rely on the count
        // stopping at zero. Removing a path that was never recorded creates no entry.
        Assert.Equal(-1, rec._AllDependentABTotal["d"]);
        Assert.False(rec._AllDependentABTotal.ContainsKey("never"));
    }

    [Fact]
    public void Command_text_uses_the_full_width_comma_and_colon()
    {
        var cmd = new AsyncOperationCMD { AsyncOperationType = enAsyncOperationType.LoadScene, abPath = "x/y" };
        Assert.Equal("operationType:LoadScene，abPath：x/y", cmd.ToString());
        // The asset callbacks start as an empty collection, whereas the scene and unload callbacks
        // are null until a caller is attached.
        Assert.Empty(cmd.callbackObj);
        Assert.Null(cmd.callbackScene);
        Assert.Null(cmd.callbackUnload);
    }
}
