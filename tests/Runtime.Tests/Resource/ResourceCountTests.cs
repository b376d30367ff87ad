using Orv.Engine;
using Orv.OrvMGSDK;
using static Orv.Runtime.Tests.Resource.ResourceLog;

namespace Orv.Runtime.Tests.Resource;

/// <summary>Use counts as records read them after loads and unloads of other records, the game's records going with
/// its last one, and merged callbacks counted as they are added.</summary>
public sealed class ResourceCountTests : IDisposable
{
    private readonly ResourceHarness h = new();

    public void Dispose() => h.Dispose();

    private static int? CountOf(LoadResourceInfo r, string path) => r._AllDependentABTotal.TryGetValue(path, out var n) ? n : null;

    [Fact]
    public void Counts_follow_the_loads_and_main_unloads_of_other_records_in_order()
    {
        // R0 (main M3) is loaded before R1 and unloaded while R1 has no count for M3: R1 must not lose one for it.
        ResourceManager.Load(null, h.M3, "m3");
        ResourceManager.Load(null, h.M1, "m1");
        var r1 = h.Record(h.M1);
        Assert.Null(CountOf(r1, h.M3));
        ResourceManager.UnLoad(h.M3, true, null);
        Assert.Null(CountOf(r1, h.M3));

        // Loaded again after: R1 counts it from 1, and its unload takes that to 0 without removing the entry.
        ResourceManager.Load(null, h.M3, "m3");
        Assert.Equal(1, CountOf(r1, h.M3));
        ResourceManager.UnLoad(h.M3, true, null);
        Assert.Equal(0, CountOf(r1, h.M3));

        // Two more loads of the same path by other records, one unload of its main record in between.
        ResourceManager.Load([h.D], h.M2, "m2");
        Assert.Equal(1, CountOf(r1, h.D));
        Assert.Equal(1, CountOf(r1, h.M2));
        ResourceManager.Load(null, h.M3, "m3");
        ResourceManager.UnLoad(h.M2, true, null);
        Assert.Equal(0, CountOf(r1, h.M2));
        Assert.Equal(1, CountOf(r1, h.M3));
        Assert.Null(CountOf(h.Record(h.M3), h.M1));

        // The record's own calls still act on what it reads.
        r1.RemoveDependentABTotal(h.M3);
        r1.RemoveDependentABTotal(h.M3);
        r1.RecordDependentABTotal(h.B);
        Assert.Equal(-1, CountOf(r1, h.M3));
        Assert.Equal(1, CountOf(r1, h.B));
    }

    [Fact]
    public void A_record_unloaded_keeps_the_counts_it_had_while_others_go_on()
    {
        ResourceManager.Load([h.D], h.M1, "m1");
        ResourceManager.Load([h.D], h.M2, "m2");
        var r1 = h.Record(h.M1);
        ResourceManager.UnLoad(h.M1, true, null);
        Assert.Equal(1, CountOf(r1, h.D));
        Assert.Equal(1, CountOf(r1, h.M2));

        ResourceManager.Load([h.D], h.M3, "m3");
        ResourceManager.UnLoad(h.M2, true, null);

        Assert.Equal(1, CountOf(r1, h.D));
        Assert.Equal(1, CountOf(r1, h.M2));
        Assert.Null(CountOf(r1, h.M3));
        // M2's record left and M3's record counted D once more for itself and not for R2's load.
        Assert.Equal(1, CountOf(h.Record(h.M3), h.D));
    }

    [Fact]
    public void The_games_records_go_with_its_last_record_and_its_later_operations_log_as_before()
    {
        ResourceManager.Load([h.D], h.M1, "m1");
        ResourceManager.Load([h.D], h.M2, "m2");
        ResourceManager.UnLoadAll();
        Assert.False(ResourceProbe.KeepsRecords(h.GameId));
        Assert.Empty(Assert.IsAssignableFrom<IReadOnlyList<LoadResourceInfo>>(ResourceProbe.Records(h.GameId)));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.path == h.D);

        h.Log.Clear();
        h.Step();
        ResourceManager.UnLoadAll();
        var results = new List<enUnLoadResult>();
        ResourceManager.UnLoad(h.M1, true, results.Add);
        Assert.Equal(new[] { enUnLoadResult.DontHaveABByABPath }, results);
        Assert.Equal(
            new[] { $"[Resource]ResourceManager::UnLoad(),dont find loadResourceInfo?mgID:{h.GameId},abPath:{h.M1},loadResourceList.Count:0" },
            h.Lines());

        // Loaded again, the game starts a fresh list: nothing is counted from the records that went.
        ResourceManager.Load([h.D], h.M1, "m1");
        Assert.True(ResourceProbe.KeepsRecords(h.GameId));
        Assert.Equal(1, CountOf(h.Record(h.M1), h.D));
        Assert.Equal(Cached(h.GameId, h.M1, 1), h.Lines()[^1]);
    }

    [Fact]
    public void Merged_callbacks_are_counted_per_entry_and_over_all_entries()
    {
        Action<enLoadResult, Orv.Engine.Object?> none = (_, _) => { };
        ResourceManager.LoadAsync(null, h.A, "a1", none);
        ResourceManager.LoadAsync(null, h.A, "a3", null);
        ResourceManager.LoadAsync(null, h.A, "a3", none);
        ResourceManager.LoadAsync(null, h.A, "a3", none);
        ResourceManager.LoadAsync(null, h.A, "a2", none);
        ResourceManager.UnLoad(h.B, true, null);
        ResourceManager.UnLoad(h.B, true, null);
        ResourceManager.UnLoad(h.B, true, null);

        Assert.Equal(
            new[] { 1, 1, 2, 4, 2, 3 },
            h.Lines().Where(l => l.Contains("callback个数", StringComparison.Ordinal))
                .Select(l => int.Parse(l[(l.IndexOf(':', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(Count("UnLoadAB", 3), h.Lines().Last(l => l.Contains("callback个数", StringComparison.Ordinal)));
        h.Step(3);
    }

    [Fact]
    public void Loads_a_destroyed_game_left_waiting_are_neither_cancelled_nor_joined_by_later_requests()
    {
        var destroyed = new GameSession();
        h.Session = destroyed;
        ResourceManager.LoadAsync(null, h.B, "b1", null);
        ResourceManager.LoadAsync(null, h.A, "a1", null);
        ResourceManager.DropGame(destroyed);
        h.Session = new GameSession();
        h.Log.Clear();

        ResourceManager.UnLoad(h.A, true, null);
        ResourceManager.LoadAsync(null, h.C, "c1", (_, _) => { });
        ResourceManager.LoadAsync(null, h.C, "c1", (_, _) => { });

        Assert.Equal(
            new[]
            {
                Queued(Cmd("UnLoadAB", h.A)),
                Queued(Cmd("LoadResource", h.C)),
                Merged(Cmd("LoadResource", h.C)), Count("LoadResource", 2),
            },
            h.Lines().Where(IsQueueLine));
        Assert.Equal([h.A, h.C], ResourceProbe.Waiting.Select(c => c.abPath));
        h.Step(3);
    }
}
