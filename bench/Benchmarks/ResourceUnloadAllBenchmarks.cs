/*
 * Unloading uses up what it measures, so each benchmark has its own iteration setup that loads the
 * bundles again, and BenchmarkDotNet then runs one invocation per iteration by default. The engine
 * baseline keeps its bundles in _bundles, while the other two leave them to the records of
 * ResourceManager. The queued case also needs a cleanup, which runs the postponed work outside the
 * measured time.
 */
using BenchmarkDotNet.Attributes;
using Orv.Engine;
using Orv.OrvMGSDK;

namespace Orv.Benchmarks;

/// <summary>Releasing 10 or 1,000 loaded bundles (each main bundle with one shared dependency): the engine's own
/// unload of each bundle, against <c>UnLoadAll</c> of the records holding them, run at once or queued behind a load.
/// Loading happens before each run.</summary>
[MemoryDiagnoser]
public class ResourceUnloadAllBenchmarks
{
    private ResourceBundleSet _set = null!;
    private World _world = null!;
    private List<AssetBundle> _bundles = [];
    private List<string> _deps = null!;

    [Params(10, 1_000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _set = new ResourceBundleSet(Records);
        _world = new World("bench");
        _deps = [_set.Shared];
        RuntimeState.StartFresh();
        // Set after StartFresh, on the state that call leaves current; the record loads in the
        // iteration setups run under this id.
        RuntimeState.Current.Resources.CurrentMGID = () => 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RuntimeState.StartFresh();
        AssetBundle.UnloadAllAssetBundles(true);
        _world.Dispose();
        _set.Dispose();
    }

    [IterationSetup(Target = nameof(EngineUnload))]
    public void LoadBundles()
    {
        using var scope = _world.Enter();
        // The shared bundle comes first, ahead of those that depend on it, so 10 records make a
        // list of 11 bundles.
        _bundles = [AssetBundle.LoadFromFile(_set.Shared)!, .. _set.Mains.Select(m => AssetBundle.LoadFromFile(m)!)];
    }

    [IterationSetup(Target = nameof(UnLoadAll))]
    public void LoadRecords()
    {
        // UnLoadAll runs once a frame.
        _world.Step(0.02f);
        using var scope = _world.Enter();
        foreach (var main in _set.Mains)
        {
            ResourceManager.Load(_deps, main, "a");
        }
    }

    [IterationSetup(Target = nameof(UnLoadAllBehindRunningLoad))]
    public void LoadRecordsAndStartLoad()
    {
        LoadRecords();
        using var scope = _world.Enter();
        // The world is not stepped between this call and the benchmark, so the load is still
        // pending when UnLoadAll is called.
        ResourceManager.LoadAsync(null, _set.Spare, "a", null);
    }

    [IterationCleanup(Target = nameof(UnLoadAllBehindRunningLoad))]
    public void RunQueuedUnloads()
    {
        // The step lets the pending load and the unloads queued behind it run. The spare is then
        // unloaded by name, so the next iteration starts its load anew.
        _world.Step(0.02f);
        using var scope = _world.Enter();
        ResourceManager.UnLoad(_set.Spare, true, null);
    }

    [Benchmark(Baseline = true, Description = "AssetBundle.Unload of each bundle")]
    public void EngineUnload()
    {
        using var scope = _world.Enter();
        foreach (var bundle in _bundles)
        {
            bundle.Unload(true);
        }
    }

    [Benchmark(Description = "ResourceManager.UnLoadAll")]
    public void UnLoadAll()
    {
        using var scope = _world.Enter();
        ResourceManager.UnLoadAll();
    }

    [Benchmark(Description = "ResourceManager.UnLoadAll, queued behind a running load")]
    public void UnLoadAllBehindRunningLoad()
    {
        using var scope = _world.Enter();
        // Only the call itself is timed here, since the queued unloads run later in
        // RunQueuedUnloads.
        ResourceManager.UnLoadAll();
    }
}
