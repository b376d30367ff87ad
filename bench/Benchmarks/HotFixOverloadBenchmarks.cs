using System.Reflection;
using BenchmarkDotNet.Attributes;
using Framework;
using Orv.Scripting;

namespace Orv.Benchmarks;

/// <summary>Hot-fix classes by short name (the helper adds their namespace) and overloads of one argument count,
/// through HotFixFunctionHelper.DoFunction, against a delegate bound to one of the overloads.</summary>
[MemoryDiagnoser]
public class HotFixOverloadBenchmarks
{
    private static readonly string AssemblyPath = typeof(HotFixOverloadBenchmarks).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HotFixClassesAssembly").Value!;

    private readonly object?[] _text = ["a"];
    private readonly object?[] _number = [7];
    private readonly object?[] _sum = [2, 3];
    private ScriptDomain _domain = null!;
    private object _player = null!;
    private Func<string, string> _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _domain = new ScriptDomain("overload-bench");
        using (var dll = File.OpenRead(AssemblyPath))
        {
            _domain.LoadAssembly(dll);
        }

        HotFixFunctionHelper.Init(_domain, true);
        _player = HotFixFunctionHelper.InstantiateObject("Player", null)!;
        _direct = _player.GetType().GetMethod("Pick", [typeof(string)])!.CreateDelegate<Func<string, string>>(_player);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HotFixFunctionHelper.Init(null, false);
        _domain.Dispose();
    }

    [Benchmark(Baseline = true)]
    public string DirectCall() => _direct("a");

    /// <summary>Pick(string) and Pick(int) in turn: the domain chooses by the arguments' types.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public object? OverloadsInTurn()
    {
        HotFixFunctionHelper.DoFunction(_player, "Player", "Pick", _text);
        return HotFixFunctionHelper.DoFunction(_player, "Player", "Pick", _number);
    }

    [Benchmark]
    public object? ShortNameStatic() => HotFixFunctionHelper.DoFunction(null, "Player", "Add", _sum);
}
