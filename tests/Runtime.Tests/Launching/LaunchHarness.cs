using Framework;
using Orv.Engine;

namespace Orv.Runtime.Tests.Launching;

using Orv.OrvMGSDK;

/// <summary>
/// A world with the start scene and base scenes 1 and 2 registered, the entry object "OrvMGSDK" started and every
/// process-wide singleton of the runtime reset; load and destroy go through the host calls as the host app makes them.
/// </summary>
internal sealed class LaunchHarness : IDisposable
{
    public const string LoadState = "a2ms-notify-load-game";
    public const string DestroyState = "a2ms-notify-destroy-game";

    private readonly World.Scope scope;
    /// <summary>
    /// Incremented before use, so the first command of a harness carries id 5001, the second 5002.
    /// </summary>
    private long nextHostCtxId = 5000;

    public LaunchHarness(bool withEntry = true)
    {
        ResetProcessState();
        SceneManager.ResetBuildScenesForTests();
        // Build indexes follow the order of registration: Start is 0, Base1 is 1, Base2 is 2.
        // Tests rely on this, for example when a destroy loads index 1 and Base1 must become the
        // active scene.
        SceneManager.AddBuildScene("Start", () => { });
        SceneManager.AddBuildScene("Base1", () => new GameObject("Base1 Floor"));
        SceneManager.AddBuildScene("Base2", () => new GameObject("Base2 Floor"));
        World = new World("launch-test") { RethrowExceptions = true };
        // The calls below that load a scene and create objects name no world, so the new one has
        // to be entered first.
        scope = World.Enter();
        SceneManager.LoadScene(0);
        // Installed before the entry object exists, so its startup lines are captured as well;
        // tests that look only at one command call Log.Clear first.
        Log = MemoryLogSink.Install();
        if (withEntry)
        {
            EntryObject = new GameObject("OrvMGSDK");
            EntryObject.AddComponent<OrvMGSDK>();
            Step();
        }
        Dirs = new GameDirs();
    }

    public World World { get; }

    public MemoryLogSink Log { get; }

    public GameObject? EntryObject { get; }

    public GameDirs Dirs { get; }

    public static ILRuntimeGameLauncher Launcher => ILRuntimeGameLauncher.Current;

    public static IReadOnlyList<HostCall> HostCalls => RecordingHostHandler.Calls;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(0.02f);
        }
    }

    /// <summary>The host's load command for a game directory, as the entry object receives it.</summary>
    public void Load(string gamePath, long mgId = 7, int frameworkType = UnityFrameworkType.kTypeILRuntime) =>
        App(LoadState, new LoadGameModel(mgId, frameworkType, gamePath).ToJson());

    public void Destroy(string gamePath = "", long mgId = 7, int frameworkType = UnityFrameworkType.kTypeILRuntime) =>
        App(DestroyState, new DestroyGameModel(mgId, frameworkType, gamePath).ToJson());

    /// <summary>
    /// Needs the entry object: on a harness made with withEntry false, this throws a
    /// NullReferenceException.
    /// </summary>
    public void App(string state, string dataJson)
    {
        long ctxId = ++nextHostCtxId;
        EntryObject!.SendMessage("OnAppCustomCommandEvent", new AppCustomCommandEventModel(ctxId, state, dataJson).ToJson());
    }

    /// <summary>Answers every game request still waiting with success and <paramref name="dataJson"/>.</summary>
    public void AnswerAll(string dataJson = "{\"user\":\"ann\"}")
    {
        // ToArray takes a snapshot, because a callback may lead to a new host call, and a list
        // that grows during the loop would break the enumeration.
        foreach (HostCall call in HostCalls.Where(c => c.Method == "onGameCustomCommand").ToArray())
        {
            EntryObject!.SendMessage("OnGameCustomCommandCallback",
                new GameCustomCommandCallbackModel(call.CtxId, true, call.State, dataJson).ToJson());
        }
    }

    public string[] Errors => Log.Lines(LogType.Error).ToArray();

    public void Dispose()
    {
        Dirs.Dispose();
        Log.Dispose();
        // The scope is left before its world is disposed, and the static state is reset last, so
        // nothing done during teardown carries over into the next harness.
        scope.Dispose();
        World.Dispose();
        ResetProcessState();
        SceneManager.ResetBuildScenesForTests();
    }

    private static void ResetProcessState()
    {
        RuntimeState.StartFresh();
        RecordingHostHandler.Clear();
    }
}
