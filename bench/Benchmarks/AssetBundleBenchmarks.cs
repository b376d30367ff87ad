/*
 * Compares ways of loading assets from bundles built on disk. Setup writes small text files, packs
 * them into three bundles and creates a world; each benchmark then loads from those paths inside
 * the entered world and unloads again, so the next invocation pays for the bundle load too. The
 * asynchronous variants leave the world's scope and step one frame so that pending work can
 * finish. The queued ones return how many callbacks came, a count kept in _delivered, which they
 * share and therefore clear at their start.
 */
using BenchmarkDotNet.Attributes;
using Orv.Engine;
using Orv.OrvMGSDK;
using EngineObject = Orv.Engine.Object;

namespace Orv.Benchmarks;

/// <summary>1,000 small assets from one bundle, directly and through the resource queue; 10,000 queued commands
/// through the merge and the cancel paths. Each invocation loads the bundle and unloads it again.</summary>
[MemoryDiagnoser]
public class AssetBundleBenchmarks
{
    private const int Assets = 1_000;
    private const int Commands = 10_000;

    private string _root = null!;
    private string _big = null!;
    private string _small = null!;
    private string _other = null!;
    private string[] _names = null!;
    private World _world = null!;
    private int _delivered;

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _root = Path.Combine(Path.GetTempPath(), "orv-bundle-bench-" + Guid.NewGuid().ToString("N"));
        // Fixed-width names, t0000 to t0999, serve both as file names in the source folder and as
        // the keys the benchmarks ask for.
        _names = Enumerable.Range(0, Assets).Select(i => "t" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        _big = Build("big", _names);
        _small = Build("small", ["s"]);
        _other = Build("other", ["o"]);
        _world = new World("bench");
        RuntimeState.StartFresh();
        // Set after StartFresh, on the state that is current from then on.
        RuntimeState.Current.Resources.CurrentMGID = () => 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RuntimeState.StartFresh();
        // Bundles are unloaded while the world still exists and before their files are deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        _world.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "1,000 assets, AssetBundle.LoadAsset")]
    public int EngineSync()
    {
        using var scope = _world.Enter();
        var bundle = AssetBundle.LoadFromFile(_big)!;
        var n = 0;
        foreach (var name in _names)
        {
            // The sum is 1,000 when every asset is found; returning it also keeps the loads from
            // being optimised away.
            n += bundle.LoadAsset(name) != null ? 1 : 0;
        }

        bundle.Unload(true);
        return n;
    }

    [Benchmark(Description = "1,000 assets, AssetBundle.LoadAssetAsync + 1 frame")]
    public int EngineAsync()
    {
        AssetBundle bundle;
        var requests = new AssetBundleRequest[Assets];
        using (_world.Enter())
        {
            bundle = AssetBundle.LoadFromFile(_big)!;
            for (var i = 0; i < Assets; i++)
            {
                requests[i] = bundle.LoadAssetAsync(_names[i]);
            }
        }

        // The scope is closed by now, and this single step is all the time the 1,000 requests get
        // before the bundle goes.
        _world.Step(0.02f);
        bundle.Unload(true);
        return requests.Count(r => r.asset != null);
    }

    [Benchmark(Description = "1,000 assets, ResourceManager.Load")]
    public int QueueSync()
    {
        using var scope = _world.Enter();
        var n = 0;
        foreach (var name in _names)
        {
            n += ResourceManager.Load(null, _big, name) != null ? 1 : 0;
        }

        ResourceManager.UnLoad(_big, true, null);
        return n;
    }

    [Benchmark(Description = "1,000 assets, ResourceManager.LoadAsync (merged) + 1 frame")]
    public int QueueAsync()
    {
        _delivered = 0;
        using (_world.Enter())
        {
            foreach (var name in _names)
            {
                ResourceManager.LoadAsync(null, _big, name, Count);
            }
        }

        _world.Step(0.02f);
        using (_world.Enter())
        {
            ResourceManager.UnLoad(_big, true, null);
        }

        return _delivered;
    }

    [Benchmark(Description = "10,000 LoadAsync merged into the running command + 1 frame")]
    public int QueueMerge()
    {
        _delivered = 0;
        using (_world.Enter())
        {
            ResourceManager.LoadAsync(null, _small, "s", Count);
            // Starts at 1 because the load above is already the first of the 10,000.
            for (var i = 1; i < Commands; i++)
            {
                ResourceManager.LoadAsync(null, _small, "s", Count);
            }
        }

        _world.Step(0.02f);
        using (_world.Enter())
        {
            ResourceManager.UnLoad(_small, true, null);
        }

        return _delivered;
    }

    [Benchmark(Description = "10,000 commands: 5,000 waiting loads each cancelled by an unload + 1 frame")]
    public int QueueCancel()
    {
        _delivered = 0;
        using (_world.Enter())
        {
            // Occupies the queue, so the loads of the other bundle behind it are still waiting
            // when their unload arrives. It comes on top of the 10,000 commands, which are 5,000
            // pairs of load and unload.
            ResourceManager.LoadAsync(null, _small, "s", Count);
            for (var i = 0; i < Commands / 2; i++)
            {
                ResourceManager.LoadAsync(null, _other, "o", Count);
                ResourceManager.UnLoad(_other, true, null);
            }
        }

        _world.Step(0.02f);
        using (_world.Enter())
        {
            ResourceManager.UnLoad(_small, true, null);
        }

        return _delivered;
    }

    /// <summary>
    /// Ignores the result, so a failed load adds one as well: the returned number is callbacks
    /// received, not assets loaded.
    /// </summary>
    private void Count(enLoadResult result, EngineObject? asset) => _delivered++;

    /// <summary>
    /// For "small" with asset "s" this writes src/small/s.txt and packs that folder into
    /// small.bundle. The output lies beside src, not in it, so no bundle becomes input of another.
    /// </summary>
    private string Build(string name, string[] assets)
    {
        var dir = Path.Combine(_root, "src", name);
        Directory.CreateDirectory(dir);
        foreach (var a in assets)
        {
            File.WriteAllText(Path.Combine(dir, a + ".txt"), "asset " + a);
        }

        var output = Path.Combine(_root, name + ".bundle");
        AssetBundleBuilder.Build(dir, output);
        return output;
    }
}
