using BenchmarkDotNet.Attributes;
using Orv.Engine;

namespace Orv.Benchmarks;

/// <summary>A frame of a world with nothing pending, in a process that never loaded a bundle, in one whose world
/// loaded an asset of the sample game's bundle asynchronously (the bundle stays loaded), and with the sample game
/// loaded and idle (its status panel drawn through the GUI every frame). None should allocate.</summary>
[MemoryDiagnoser]
public class IdleFrameBenchmarks
{
    private World _world = null!;
    private AssetBundle? _bundle;
    private SampleGame? _game;

    [GlobalSetup(Target = nameof(NoBundleEverLoaded))]
    public void SetupPlain()
    {
        Debug.RemoveDefaultConsoleSink();
        _world = new World("idle-bench");
        Settle();
    }

    [GlobalSetup(Target = nameof(AfterAnAsyncBundleLoad))]
    public void SetupWithBundle()
    {
        Debug.RemoveDefaultConsoleSink();
        _world = new World("idle-bench");
        AssetBundleRequest request;
        using (_world.Enter())
        {
            _bundle = AssetBundle.LoadFromFile(Path.Combine(SampleGame.Directory, "hello.bundle"))
                ?? throw new InvalidOperationException("the sample game's bundle did not load");
            request = _bundle.LoadAssetAsync("logo");
        }

        Settle();
        if (request.asset is not Texture2D)
        {
            throw new InvalidOperationException("the bundle's logo did not load");
        }
    }

    [GlobalSetup(Target = nameof(SampleGameLoaded))]
    public void SetupWithGame()
    {
        _game = new SampleGame("idle-game-bench");
        _game.Load(1);
        _world = _game.World;
        Settle();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_game != null)
        {
            _game.Destroy(1);
            _game.Dispose();
            return;
        }

        using (_world.Enter())
        {
            _bundle?.Unload(true);
        }

        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void NoBundleEverLoaded() => _world.Step(0.02f);

    [Benchmark]
    public void AfterAnAsyncBundleLoad() => _world.Step(0.02f);

    [Benchmark]
    public void SampleGameLoaded() => _world.Step(0.02f);

    private void Settle()
    {
        for (var i = 0; i < 10; i++)
        {
            _world.Step(0.02f);
        }
    }
}
