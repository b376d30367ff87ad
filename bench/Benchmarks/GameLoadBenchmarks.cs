using BenchmarkDotNet.Attributes;

namespace Orv.Benchmarks;

/// <summary>The packed sample game as the host plays it: load, frames until its bundle arena and logo are in, destroy
/// and one frame; against loading the same two images (with symbols) into a bare collectible context.</summary>
[MemoryDiagnoser]
public class GameLoadBenchmarks
{
    private SampleGame _game = null!;
    private byte[][] _images = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new SampleGame("game-load-bench");
        _images = BareImages.Read();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Baseline = true)]
    public int BareCollectibleLoad() => BareImages.LoadAndUnload(_images);

    [Benchmark]
    public void LoadAndDestroy()
    {
        _game.Load(2);
        _game.Destroy(2);
    }
}
