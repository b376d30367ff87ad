using System.Reflection;
using BenchmarkDotNet.Attributes;
using Framework;
using Orv.Scripting;

namespace Orv.Benchmarks;

/// <summary>Hot-fix classes by short name (the helper adds their namespace) and overloads of one argument count,
/// through HotFixFunctionHelper.DoFunction, against delegates bound to the same methods.</summary>
[MemoryDiagnoser]
public class HotFixOverloadBenchmarks
{
    private static readonly string AssemblyPath = typeof(HotFixOverloadBenchmarks).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HotFixClassesAssembly").Value!;

    private readonly object?[] _textArgs = ["a"];
    private readonly object?[] _numberArgs = [7];
    private readonly object?[] _sumArgs = [2, 3];
    private ScriptDomain _domain = null!;
    private object _player = null!;
    private Func<string, string> _text = null!;
    private Func<int, string> _number = null!;
    private Func<int, int, int> _add = null!;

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
        Type type = _player.GetType();
        _text = type.GetMethod("Pick", [typeof(string)])!.CreateDelegate<Func<string, string>>(_player);
        _number = type.GetMethod("Pick", [typeof(int)])!.CreateDelegate<Func<int, string>>(_player);
        _add = type.GetMethod("Add")!.CreateDelegate<Func<int, int, int>>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HotFixFunctionHelper.Init(null, false);
        _domain.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 2)]
    public string DirectCallsInTurn()
    {
        _text("a");
        return _number(7);
    }

    /// <summary>Pick(string) and Pick(int) in turn: the domain chooses by the arguments' types.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public object? OverloadsInTurn()
    {
        HotFixFunctionHelper.DoFunction(_player, "Player", "Pick", _textArgs);
        return HotFixFunctionHelper.DoFunction(_player, "Player", "Pick", _numberArgs);
    }

    [Benchmark]
    public int DirectStatic() => _add(2, 3);

    /// <summary>The boxed sum is the result's own allocation, as with any call that returns a number as an object.</summary>
    [Benchmark]
    public object? ShortNameStatic() => HotFixFunctionHelper.DoFunction(null, "Player", "Add", _sumArgs);
}
