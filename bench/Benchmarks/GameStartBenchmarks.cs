using BenchmarkDotNet.Attributes;

namespace Orv.Benchmarks;

/// <summary>Starting the packed sample game on a warm host, in pieces: the load command until Main returned, and the
/// first and second frames after it (where the game's code first runs); against loading the same two images (with
/// symbols) into a bare collectible context. Each run starts one game and the cleanup destroys it.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class GameStartBenchmarks
{
    private SampleGame _game = null!;
    private byte[][] _images = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new SampleGame("game-start-bench");
        _images = BareImages.Read();
        // Warm: the host has played the game once.
        _game.Load(1);
        _game.Destroy(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [IterationSetup(Targets = [nameof(FirstFrame)])]
    public void StartGame() => _game.Start(2);

    [IterationSetup(Targets = [nameof(SecondFrame)])]
    public void StartGameAndStep()
    {
        _game.Start(2);
        _game.World.Step(0.02f);
    }

    [IterationCleanup(Targets = [nameof(LoadToMain), nameof(FirstFrame), nameof(SecondFrame)])]
    public void FinishAndDestroy()
    {
        _game.FinishLoad();
        _game.Destroy(2);
    }

    [Benchmark(Baseline = true)]
    public int BareCollectibleLoad() => BareImages.LoadAndUnload(_images);

    [Benchmark(Description = "load command until Main returned")]
    public void LoadToMain() => _game.Start(2);

    [Benchmark(Description = "first frame after Main")]
    public void FirstFrame() => _game.World.Step(0.02f);

    [Benchmark(Description = "second frame after Main")]
    public void SecondFrame() => _game.World.Step(0.02f);
}
