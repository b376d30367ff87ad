using System.Reflection;
using Orv.Engine;
using Orv.OrvMGSDK;
using Orv.Scripting;

namespace Orv.Benchmarks;

/// <summary>The packed sample game as the host plays it (with its bundle), loaded into a world of its own.</summary>
internal sealed class SampleGame : IDisposable
{
    /// <summary>The host's packed copy of the sample game.</summary>
    public static readonly string Directory = typeof(SampleGame).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HelloGameDirectory").Value!;

    private const int MaxFrames = 600;

    // Kept to say why a load did not finish.
    private static MemoryLogSink? _log;

    private readonly World.Scope _scope;

    public SampleGame(string worldName)
    {
        if (!File.Exists(Path.Combine(Directory, "hello.bundle")))
        {
            throw new InvalidOperationException($"no bundle in {Directory}: build src/Host first");
        }

        Debug.RemoveDefaultConsoleSink();
        _log ??= MemoryLogSink.Install();
        SceneManager.ResetBuildScenesForTests();
        SceneManager.AddBuildScene("Start", () => { });
        SceneManager.AddBuildScene("Base1", () => { });
        SceneManager.AddBuildScene("Base2", () => { });
        RuntimeState.StartFresh();
        World = new World(worldName);
        _scope = World.Enter();
        SceneManager.LoadScene(0);
        Launcher = ILRuntimeGameLauncher.Current;
    }

    public World World { get; }

    public ILRuntimeGameLauncher Launcher { get; }

    public ScriptDomain Domain => Launcher.Domain!;

    /// <summary>Loads the game and runs frames until it has built its arena from the bundle and shown the logo.</summary>
    public void Load(int mgId)
    {
        Start(mgId);
        FinishLoad();
    }

    /// <summary>The load command alone: returns once the game's Main has returned.</summary>
    public void Start(int mgId)
        => Launcher.LoadGame(new LoadGameModel(mgId, UnityFrameworkType.kTypeILRuntime, Directory), new GameObject("anchor"));

    /// <summary>Runs frames until the started game has built its arena from the bundle and shown the logo.</summary>
    public void FinishLoad()
    {
        for (var frame = 0; !Loaded(); frame++)
        {
            if (frame == MaxFrames)
            {
                var errors = _log!.Entries.Where(e => e.IsError).Select(e => e.Message).TakeLast(3);
                throw new InvalidOperationException($"the sample game did not finish loading its bundle in {MaxFrames} frames: {string.Join(" | ", errors)}");
            }

            World.Step(0.02f);
        }
    }

    public void Destroy(int mgId)
    {
        Launcher.DestroyGame(new DestroyGameModel(mgId, UnityFrameworkType.kTypeILRuntime, Directory));
        World.Step(0.02f);
    }

    /// <summary>The game's status panel component.</summary>
    public Behaviour Hud()
    {
        var hudType = Domain.LoadedTypes["Orv.OrvCPP.StatusHud"];
        return (Behaviour)GameObject.Find("HelloGame Hud")!.GetComponent(hudType)!;
    }

    public void Dispose()
    {
        _scope.Dispose();
        World.Dispose();
    }

    // Line 7 of the panel reports the bundle's logo texture, the last step of the bundle path.
    private bool Loaded()
    {
        if (Launcher.Domain is not { IsDisposed: false } domain || GameObject.Find("HelloGame Hud") is not { } panel)
        {
            return false;
        }

        var lines = (IReadOnlyList<string>)domain.LoadedTypes["Orv.OrvCPP.StatusHud"].GetProperty("Lines")!
            .GetValue(panel.GetComponent(domain.LoadedTypes["Orv.OrvCPP.StatusHud"]))!;
        return lines.Count > 7 && lines[7].StartsWith("logo: ", StringComparison.Ordinal)
            && lines[7].EndsWith(" from bundle", StringComparison.Ordinal);
    }
}
