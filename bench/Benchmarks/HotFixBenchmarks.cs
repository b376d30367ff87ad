using BenchmarkDotNet.Attributes;
using Framework;
using Orv.Engine;

namespace Orv.Benchmarks;

/// <summary>One script method of the packed sample game called through HotFixFunctionHelper.DoFunction, against a
/// delegate bound to the same method and against the domain's uncached invoke by name.</summary>
[MemoryDiagnoser]
public class HotFixBenchmarks
{
    private SampleGame _game = null!;
    private Behaviour _hud = null!;
    private Action<int, string> _direct = null!;
    private readonly object?[] _args = [0, "score 10"];

    [GlobalSetup]
    public void Setup()
    {
        _game = new SampleGame("hotfix-bench");
        _game.Load(1);
        _hud = _game.Hud();
        _direct = _hud.GetType().GetMethod("Set")!.CreateDelegate<Action<int, string>>(_hud);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Destroy(1);
        _game.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DirectCall() => _direct(0, "score 10");

    [Benchmark]
    public object? DoFunction() => HotFixFunctionHelper.DoFunction(_hud, "Orv.OrvCPP.StatusHud", "Set", _args);

    /// <summary>With the argument array made at the call, as game code writes it (the array and the boxed number are
    /// the caller's own allocations).</summary>
    [Benchmark]
    public object? DoFunctionAsCallersWriteIt() => HotFixFunctionHelper.DoFunction(_hud, "Orv.OrvCPP.StatusHud", "Set", [0, "score 10"]);

    [Benchmark]
    public object? DomainInvokeByName() => _game.Domain.Invoke("Orv.OrvCPP.StatusHud", "Set", _hud, _args);
}
