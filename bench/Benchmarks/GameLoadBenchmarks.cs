using System.Runtime.Loader;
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
        _images = new[] { "ORVCPP.dll.bytes", "ORVCPP.pdb.bytes", "main.dll.bytes", "main.pdb.bytes" }
            .Select(f => File.ReadAllBytes(Path.Combine(SampleGame.Directory, f))).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Baseline = true)]
    public int BareCollectibleLoad()
    {
        var context = new AssemblyLoadContext("bare", isCollectible: true);
        var types = 0;
        for (var i = 0; i < _images.Length; i += 2)
        {
            using var dll = new MemoryStream(_images[i], writable: false);
            using var pdb = new MemoryStream(_images[i + 1], writable: false);
            types += context.LoadFromStream(dll, pdb).GetTypes().Length;
        }

        context.Unload();
        return types;
    }

    [Benchmark]
    public void LoadAndDestroy()
    {
        _game.Load(2);
        _game.Destroy(2);
    }
}
