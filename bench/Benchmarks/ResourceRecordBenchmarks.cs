/*
 * Setup loads one record for each main bundle and opens the spare bundle directly through the
 * engine, outside the records. The benchmarks share this state across invocations, so each one has
 * to leave it as it found it. Each enters the world before touching a bundle and leaves it when
 * its scope is disposed.
 */
using BenchmarkDotNet.Attributes;
using Orv.Engine;
using Orv.OrvMGSDK;

namespace Orv.Benchmarks;

/// <summary>Single resource operations with 10 or 1,000 other records of the game loaded (each main bundle with one
/// shared dependency): a synchronous load from the last record, and one more record loaded and unloaded; against the
/// engine's own asset load.</summary>
[MemoryDiagnoser]
public class ResourceRecordBenchmarks
{
    private ResourceBundleSet _set = null!;
    private World _world = null!;
    private AssetBundle _bundle = null!;
    private List<string> _deps = null!;

    [Params(10, 1_000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _set = new ResourceBundleSet(Records);
        _world = new World("bench");
        RuntimeState.StartFresh();
        RuntimeState.Current.Resources.CurrentMGID = () => 1;
        _deps = [_set.Shared];
        using var scope = _world.Enter();
        foreach (var main in _set.Mains)
        {
            ResourceManager.Load(_deps, main, "a");
        }

        _bundle = AssetBundle.LoadFromFile(_set.Spare)!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The folder is deleted last, after the bundles loaded from its files have been unloaded.
        RuntimeState.StartFresh();
        AssetBundle.UnloadAllAssetBundles(true);
        _world.Dispose();
        _set.Dispose();
    }

    [Benchmark(Baseline = true, Description = "AssetBundle.LoadAsset")]
    public object? EngineLoadAsset()
    {
        using var scope = _world.Enter();
        return _bundle.LoadAsset("a");
    }

    [Benchmark(Description = "ResourceManager.Load from the last record")]
    public object? LoadFromLastRecord()
    {
        using var scope = _world.Enter();
        return ResourceManager.Load(_deps, _set.Mains[^1], "a");
    }

    [Benchmark(Description = "one more record: Load + UnLoad")]
    public void LoadAndUnloadOneMore()
    {
        using var scope = _world.Enter();
        // The directly opened spare is released first so that Load has to bring the file in
        // itself, and is reopened at the end for EngineLoadAsset and the next invocation. The
        // measured time therefore includes that extra engine unload and load.
        _bundle.Unload(true);
        ResourceManager.Load(_deps, _set.Spare, "a");
        ResourceManager.UnLoad(_set.Spare, true, null);
        _bundle = AssetBundle.LoadFromFile(_set.Spare)!;
    }
}
