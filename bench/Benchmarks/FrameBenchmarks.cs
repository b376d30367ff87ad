using BenchmarkDotNet.Attributes;
using Orv.Engine;

namespace Orv.Benchmarks;

/// <summary>One frame of a world with 1,000 and 10,000 per-frame behaviours (no colliders) against the baseline of
/// delegates bound to the world's own behaviours (the same objects and memory, the same update, no checks), and
/// plain delegates on small objects of their own.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World _world = null!;
    private Action[] _delegates = null!;
    private Action[] _onBehaviours = null!;

    public sealed class Spin : Behaviour
    {
        public float Angle;

        public void Tick() => Update();

        protected override void Update() => Angle += 1f;
    }

    private sealed class PlainSpin
    {
        public float Angle;

        public void Tick() => Angle += 1f;
    }

    [Params(1_000, 10_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _world = new World("bench");
        using (_world.Enter())
        {
            for (var i = 0; i < Count; i++)
            {
                new GameObject("b" + i).AddComponent<Spin>();
            }
        }

        // Warm up so every behaviour has started and the lists are settled.
        _world.Step(1f / 60f);
        _world.Step(1f / 60f);

        _delegates = new Action[Count];
        for (var i = 0; i < Count; i++)
        {
            _delegates[i] = new PlainSpin().Tick;
        }

        _onBehaviours = _world.GameObjects.Select(g => g.GetComponent<Spin>()).OfType<Spin>().Select(s => (Action)s.Tick).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void WorldFrame() => _world.Step(1f / 60f);

    [Benchmark]
    public void PlainDelegates()
    {
        var d = _delegates;
        for (var i = 0; i < d.Length; i++)
        {
            d[i]();
        }
    }

    [Benchmark(Baseline = true)]
    public void DelegatesOnTheBehaviours()
    {
        var d = _onBehaviours;
        for (var i = 0; i < d.Length; i++)
        {
            d[i]();
        }
    }
}
