using Orv.Engine;

namespace Orv.Runtime.Tests.Sdk;

using Orv.OrvMGSDK;

/// <summary>
/// A world with the entry object "OrvMGSDK", a clean command core and a log capture; host calls are delivered by name
/// the way the host app delivers them.
/// </summary>
internal sealed class SdkHarness : IDisposable
{
    public const string LoadState = "a2ms-notify-load-game";
    public const string DestroyState = "a2ms-notify-destroy-game";

    private readonly World.Scope scope;
    private long nextHostCtxId = 1000;

    private SdkHarness(bool withEntry, bool runFirstFrame)
    {
        ResetProcessState();
        World = new World("sdk-test") { RethrowExceptions = true };
        scope = World.Enter();
        Log = MemoryLogSink.Install();
        if (withEntry)
        {
            EntryObject = new GameObject("OrvMGSDK");
            Entry = EntryObject.AddComponent<OrvMGSDK>();
            if (runFirstFrame)
            {
                Step();
            }
        }
    }

    public World World { get; }

    public MemoryLogSink Log { get; }

    public GameObject? EntryObject { get; }

    public OrvMGSDK? Entry { get; }

    public static IReadOnlyList<HostCall> HostCalls => RecordingHostHandler.Calls;

    public static HostCall[] GameCommands => HostCalls.Where(c => c.Method == "onGameCustomCommand").ToArray();

    public static HostCall[] Acknowledgements => HostCalls.Where(c => c.Method == "onAppCustomCommandEventCallback").ToArray();

    /// <summary>An entry object that has run its first frame (the ready notification is sent).</summary>
    public static SdkHarness Started() => new(withEntry: true, runFirstFrame: true);

    /// <summary>An entry object added but not yet stepped.</summary>
    public static SdkHarness Created() => new(withEntry: true, runFirstFrame: false);

    /// <summary>No entry object at all: the command core is not built.</summary>
    public static SdkHarness Empty() => new(withEntry: false, runFirstFrame: false);

    /// <summary>A started entry with a game loaded and the record of what happened so far cleared. The launcher is a
    /// recording stand-in, so the load succeeds without a game directory.</summary>
    public static SdkHarness WithGame(long mgId = 7)
    {
        SdkHarness h = Started();
        OrvMGSDK.SetGameLauncher(new RecordingLauncher());
        h.App(LoadState, new LoadGameModel(mgId, UnityFrameworkType.kTypeILRuntime, "/games/demo").ToJson());
        h.ClearRecords();
        return h;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(0.02f);
        }
    }

    /// <summary>Delivers an app-to-game command; returns the host context id it carried.</summary>
    public long App(string state, string dataJson = "{}")
    {
        long ctxId = ++nextHostCtxId;
        AppRaw(new AppCustomCommandEventModel(ctxId, state, dataJson).ToJson());
        return ctxId;
    }

    public void AppRaw(string? json) => Target.SendMessage("OnAppCustomCommandEvent", json);

    public void Answer(long ctxId, bool isSuccess = true, string state = "m2as-login", string dataJson = "{\"ok\":1}") =>
        AnswerRaw(new GameCustomCommandCallbackModel(ctxId, isSuccess, state, dataJson).ToJson());

    public void AnswerRaw(string? json) => Target.SendMessage("OnGameCustomCommandCallback", json);

    public void ClearRecords()
    {
        RecordingHostHandler.Clear();
        Log.Clear();
    }

    public void Dispose()
    {
        Log.Dispose();
        scope.Dispose();
        World.Dispose();
        ResetProcessState();
    }

    private GameObject Target => EntryObject ?? throw new InvalidOperationException("no entry object");

    private static void ResetProcessState()
    {
        RuntimeState.StartFresh();
        RecordingHostHandler.Clear();
    }
}
