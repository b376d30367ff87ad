using System.Reflection;
using BenchmarkDotNet.Attributes;
using Framework;
using Orv.Engine;
using Orv.OrvMGSDK;
using Orv.Scripting;

namespace Orv.Benchmarks;

/// <summary>The sample game's load and destroy through the hot-fix launcher, and one script method call through
/// HotFixFunctionHelper.DoFunction against a direct call of the same method (a delegate bound to it) and against the
/// domain's uncached invoke by name.</summary>
[MemoryDiagnoser]
public class HotFixBenchmarks
{
    private static readonly string GameDirectory = typeof(HotFixBenchmarks).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HelloGameDirectory").Value!;

    private World _world = null!;
    private World.Scope _scope;
    private ILRuntimeGameLauncher _launcher = null!;
    private object _hud = null!;
    private Action<int, string> _direct = null!;
    private readonly object?[] _args = [0, "score 10"];

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        SceneManager.ResetBuildScenesForTests();
        SceneManager.AddBuildScene("Start", () => { });
        SceneManager.AddBuildScene("Base1", () => { });
        SceneManager.AddBuildScene("Base2", () => { });
        ResourceManager.ResetForTests();
        _world = new World("hotfix-bench");
        _scope = _world.Enter();
        SceneManager.LoadScene(0);
        _launcher = ILRuntimeGameLauncher.Current;
        _launcher.LoadGame(new LoadGameModel(1, UnityFrameworkType.kTypeILRuntime, GameDirectory), new GameObject("anchor"));
        ScriptDomain domain = _launcher.Domain!;
        Type hudType = domain.LoadedTypes["Orv.OrvCPP.StatusHud"];
        _hud = GameObject.Find("HelloGame Hud")!.GetComponent(hudType)!;
        _direct = hudType.GetMethod("Set")!.CreateDelegate<Action<int, string>>(_hud);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _launcher.DestroyGame(new DestroyGameModel(1, UnityFrameworkType.kTypeILRuntime, GameDirectory));
        _scope.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DirectCall() => _direct(0, "score 10");

    [Benchmark]
    public object? DoFunction() => HotFixFunctionHelper.DoFunction(_hud, "Orv.OrvCPP.StatusHud", "Set", _args);

    [Benchmark]
    public object? DomainInvokeByName() => _launcher.Domain!.Invoke("Orv.OrvCPP.StatusHud", "Set", _hud, _args);

    /// <summary>A whole game: load both assemblies, registrations, Main (scene, host requests), then the destroy with
    /// scene reload, Quit and unload of the domain. One frame runs between them.</summary>
    [Benchmark]
    public void LoadAndDestroy()
    {
        _launcher.LoadGame(new LoadGameModel(2, UnityFrameworkType.kTypeILRuntime, GameDirectory), new GameObject("anchor"));
        _world.Step(0.02f);
        _launcher.DestroyGame(new DestroyGameModel(2, UnityFrameworkType.kTypeILRuntime, GameDirectory));
    }
}
