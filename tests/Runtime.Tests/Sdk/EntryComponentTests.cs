/*
 * Tests the OrvMGSDK entry component and its static facade from both sides. The harness starts at
 * a chosen stage: Empty has no core, Created has built it, Started has also announced the entry,
 * and WithGame has a game loaded too. Tests then send host commands with h.App, answer requests by
 * context id with h.Answer, or call the facade, and read what reached the host from HostCalls and
 * the log. The core sits in static slots shared by the whole process, so each harness is disposed
 * at the end of its test.
 */
using Orv.Engine;

namespace Orv.Runtime.Tests.Sdk;

using Orv.OrvMGSDK;

public sealed class EntryComponentTests
{
    /// <summary>
    /// Creation alone must not contact the host. The ready command goes out from Start, in the
    /// first frame, and carries context id 1.
    /// </summary>
    [Fact]
    public void Creation_builds_the_core_and_the_first_frame_announces_the_entry()
    {
        using SdkHarness h = SdkHarness.Created();

        Assert.Empty(SdkHarness.HostCalls);
        Assert.Equal(
            ["OrvMGSDK OrvMGSDK Awake", "OrvMGSDK OrvMGSDK DontDestroyOnLoad", "OrvMGSDK OrvMGSDK InitSDK mIsInited = False"],
            h.Log.Messages);

        h.Log.Clear();
        h.Step();

        Assert.Equal(
            [new HostCall("onGameCustomCommand", 1, 1, "game", "", "m2as-orv-mg-sdk-game-object-ready", "{}")],
            SdkHarness.HostCalls);
        // Lines that begin with "HOST " record the host calls already compared above, so they are
        // filtered out.
        Assert.Equal(
            ["OrvMGSDK OrvMGSDK Start", "OrvMGSDK OrvFSTMG noitfyOrvMGSDKGameObjectReady"],
            h.Log.Messages.Where(m => !m.StartsWith("HOST ", StringComparison.Ordinal)));

        // Further frames must not repeat the announcement.
        h.Step(3);
        Assert.Single(SdkHarness.HostCalls);
    }

    /// <summary>
    /// Neither destroying a game nor loading another restarts the numbering. A refused request
    /// takes no number either: the second login falls after the destroy-completed notice, when no
    /// game is alive, so getSDKInfo gets 5 right after 4.
    /// </summary>
    [Fact]
    public void Context_ids_come_from_one_counter_that_never_resets()
    {
        using SdkHarness h = SdkHarness.Started();
        OrvMGSDK.SetGameLauncher(new RecordingLauncher());
        h.App(SdkHarness.LoadState, new LoadGameModel(7, 4, "/g").ToJson());
        OrvMGSDK.login(null);
        OrvMGSDK.getGameCfg(null);
        h.App(SdkHarness.DestroyState, new DestroyGameModel(7, 4, "/g").ToJson());
        OrvMGSDK.notifyGameStateChange("m2as-game-destroy-completed", "{}", null);
        OrvMGSDK.login(null);
        h.App(SdkHarness.LoadState, new LoadGameModel(8, 4, "/g").ToJson());
        OrvMGSDK.getSDKInfo(null);

        Assert.Equal(
            [(1L, "m2as-orv-mg-sdk-game-object-ready"), (2L, "m2as-login"), (3L, "m2as-get-game-cfg"),
             (4L, "m2as-game-destroy-completed"), (5L, "m2as-get-sdk-info")],
            SdkHarness.GameCommands.Select(c => (c.CtxId, c.State)));
    }

    /// <summary>
    /// The duplicate takes its whole object with it, while the pending request and the launcher of
    /// the first entry keep working.
    /// </summary>
    [Fact]
    public void Second_entry_on_another_object_is_destroyed_and_the_first_core_stays()
    {
        using SdkHarness h = SdkHarness.WithGame();
        var launcher = new RecordingLauncher();
        OrvMGSDK.SetGameLauncher(launcher);
        var answers = new List<(bool, string)>();
        // Gets context id 2, since the ready command took 1; the answer below relies on that
        // number.
        OrvMGSDK.login((ok, data) => answers.Add((ok, data)));
        h.ClearRecords();

        var second = new GameObject("OrvMGSDK (2)");
        second.AddComponent<OrvMGSDK>();
        h.Step();

        Assert.False(second);
        Assert.True(h.EntryObject);
        // The duplicate does reach InitSDK, but finds the core already built and sends no second
        // announcement.
        Assert.Contains("OrvMGSDK OrvMGSDK InitSDK mIsInited = True", h.Log.Messages);
        Assert.Empty(SdkHarness.HostCalls);

        // Same channel: the request made before is still waiting; same launcher.
        h.Answer(2, true, "m2as-login", "{\"code\":\"c\"}");
        Assert.Equal([(true, "{\"code\":\"c\"}")], answers);
        h.App(SdkHarness.DestroyState, new DestroyGameModel(7, 4, "/g").ToJson());
        Assert.Equal(["DestroyGame {\"mgId\":7,\"unityFrameworkType\":4,\"gamePath\":\"/g\"}"], launcher.Calls);
    }

    /// <summary>
    /// Here only the extra component may go. Destroying the object, as happens for a duplicate
    /// elsewhere, would take the first entry down too.
    /// </summary>
    [Fact]
    public void Second_entry_on_the_same_object_goes_without_taking_the_object()
    {
        using SdkHarness h = SdkHarness.Started();
        h.EntryObject!.AddComponent<OrvMGSDK>();
        h.Step();

        Assert.True(h.EntryObject);
        Assert.True(h.Entry);
        Assert.Single(h.EntryObject.GetComponents<OrvMGSDK>());
        Assert.Single(SdkHarness.GameCommands);

        h.App("a2ms-notify-pause-game");
        // A single acknowledgement shows that one component handled the command, not two.
        Assert.Single(SdkHarness.Acknowledgements);
    }

    /// <summary>
    /// With the first entry destroyed, a new one is no duplicate: it survives and announces itself
    /// again.
    /// </summary>
    [Fact]
    public void A_new_entry_takes_over_when_the_first_is_gone()
    {
        using SdkHarness h = SdkHarness.Started();
        Orv.Engine.Object.Destroy(h.EntryObject);
        h.Step();
        h.ClearRecords();

        var next = new GameObject("OrvMGSDK");
        next.AddComponent<OrvMGSDK>();
        h.Step();

        Assert.True(next);
        // The id is 2 and not 1, because the counter outlives the entry that used it.
        Assert.Equal([(2L, "m2as-orv-mg-sdk-game-object-ready")], SdkHarness.GameCommands.Select(c => (c.CtxId, c.State)));
    }

    /// <summary>
    /// The command lists gamePath first, but the launcher sees mgId first: the text is parsed into
    /// a model and written out anew, not passed through.
    /// </summary>
    [Fact]
    public void Launcher_set_by_the_game_receives_loads_with_the_entry_object_as_anchor()
    {
        using SdkHarness h = SdkHarness.Started();
        h.ClearRecords();
        var launcher = new RecordingLauncher();
        OrvMGSDK.SetGameLauncher(launcher);
        Assert.Equal(["OrvMGSDK OrvMGSDK SetGameLauncher"], h.Log.Messages);

        h.App(SdkHarness.LoadState, "{\"gamePath\":\"/games/a\",\"mgId\":12,\"unityFrameworkType\":4}");

        Assert.Equal(["LoadGame {\"mgId\":12,\"unityFrameworkType\":4,\"gamePath\":\"/games/a\"}"], launcher.Calls);
        // Compared with ==, the engine's own object equality, to check that the launcher is given
        // the entry's object.
        Assert.True(launcher.Anchor == h.EntryObject);
        // The launcher runs before the command is acknowledged.
        string[] order = h.Log.Messages.Where(m => m.StartsWith("LAUNCHER", StringComparison.Ordinal) || m.StartsWith("HOST", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["LAUNCHER LoadGame {\"mgId\":12,\"unityFrameworkType\":4,\"gamePath\":\"/games/a\"}", "HOST onAppCustomCommandEventCallback 1001 a2ms-notify-load-game"], order);
    }

    /// <summary>
    /// Setting null removes the launcher set before it. The host still gets its acknowledgements,
    /// although nothing is loaded or destroyed.
    /// </summary>
    [Fact]
    public void Without_a_launcher_load_and_destroy_are_still_acknowledged()
    {
        using SdkHarness h = SdkHarness.Started();
        var launcher = new RecordingLauncher();
        OrvMGSDK.SetGameLauncher(launcher);
        OrvMGSDK.SetGameLauncher(null);

        h.App(SdkHarness.LoadState, new LoadGameModel(1, 4, "/g").ToJson());
        h.App(SdkHarness.DestroyState, new DestroyGameModel(1, 4, "/g").ToJson());

        Assert.Empty(launcher.Calls);
        Assert.Equal([SdkHarness.LoadState, SdkHarness.DestroyState], SdkHarness.Acknowledgements.Select(a => a.State));
    }

    /// <summary>
    /// Covers an entry object that outlives the static core.
    /// </summary>
    [Fact]
    public void Host_calls_to_an_entry_whose_core_slots_are_empty_only_warn()
    {
        using SdkHarness h = SdkHarness.Started();
        // Empties the static slots while the entry component stays alive, so later host calls find
        // no core.
        RuntimeState.StartFresh();
        h.ClearRecords();

        h.App("a2ms-notify-pause-game");
        h.App(SdkHarness.LoadState, new LoadGameModel(1, 4, "/g").ToJson());
        h.Answer(1);

        // The two app commands need mFSMAPP and the answer needs mFSTMG, which gives two warnings
        // of one kind and one of the other. Nothing is acknowledged.
        Assert.Equal(
            ["OrvMGSDK OrvMGSDK OnAppCustomCommandEvent mFSMAPP is null",
             "OrvMGSDK OrvMGSDK OnAppCustomCommandEvent mFSMAPP is null",
             "OrvMGSDK OrvMGSDK OnGameCustomCommandCallback mFSTMG is null"],
            h.Log.Lines(LogType.Warning));
        Assert.Empty(h.Log.Lines(LogType.Error));
        Assert.Empty(SdkHarness.HostCalls);
    }

    /// <summary>
    /// One entry per facade call, each with a callback that records its name when it is reached.
    /// The first 15 are requests that are answered once; the last six only register listeners, so
    /// making the call does not invoke them.
    /// </summary>
    private static (string Name, Action Call)[] FacadeCalls(List<string> reached) =>
    [
        ("setDebug", () => OrvMGSDK.setDebug(true, (ok, d) => reached.Add("setDebug"))),
        ("mgLog", () => OrvMGSDK.mgLog("{}", (ok, d) => reached.Add("mgLog"))),
        ("expireCode", () => OrvMGSDK.expireCode((ok, d) => reached.Add("expireCode"))),
        ("login", () => OrvMGSDK.login((ok, d) => reached.Add("login"))),
        ("getNetStatus", () => OrvMGSDK.getNetStatus((ok, d) => reached.Add("getNetStatus"))),
        ("getGameViewInfo", () => OrvMGSDK.getGameViewInfo((ok, d) => reached.Add("getGameViewInfo"))),
        ("getGameCfg", () => OrvMGSDK.getGameCfg((ok, d) => reached.Add("getGameCfg"))),
        ("vibrate", () => OrvMGSDK.vibrate(5, (ok, d) => reached.Add("vibrate"))),
        ("getSDKInfo", () => OrvMGSDK.getSDKInfo((ok, d) => reached.Add("getSDKInfo"))),
        ("getState", () => OrvMGSDK.getState("s", (ok, d) => reached.Add("getState"))),
        ("notifyGameLoadStarted", () => OrvMGSDK.notifyGameLoadStarted((ok, d) => reached.Add("notifyGameLoadStarted"))),
        ("notifyGameLoadCompleted", () => OrvMGSDK.notifyGameLoadCompleted((ok, d) => reached.Add("notifyGameLoadCompleted"))),
        ("notifyGameStarted", () => OrvMGSDK.notifyGameStarted("{}", (ok, d) => reached.Add("notifyGameStarted"))),
        ("notifyGameStateChange", () => OrvMGSDK.notifyGameStateChange("s", "{}", (ok, d) => reached.Add("notifyGameStateChange"))),
        ("notifyPlayerStateChange", () => OrvMGSDK.notifyPlayerStateChange("u", "s", "{}", (ok, d) => reached.Add("notifyPlayerStateChange"))),
        ("setOnNotifyNetStatus", () => OrvMGSDK.setOnNotifyNetStatus(d => reached.Add("setOnNotifyNetStatus"))),
        ("setOnUpdateCode", () => OrvMGSDK.setOnUpdateCode(d => reached.Add("setOnUpdateCode"))),
        ("setOnStateChange", () => OrvMGSDK.setOnStateChange((s, d) => reached.Add("setOnStateChange"))),
        ("setOnNotifyDestroyGame", () => OrvMGSDK.setOnNotifyDestroyGame(d => reached.Add("setOnNotifyDestroyGame"))),
        ("setOnPauseGame", () => OrvMGSDK.setOnPauseGame(d => reached.Add("setOnPauseGame"))),
        ("setOnResumeGame", () => OrvMGSDK.setOnResumeGame(d => reached.Add("setOnResumeGame"))),
    ];

    /// <summary>
    /// Without a core, a request is dropped without calling its callback, unlike the refusal it
    /// gets when a core exists but no game does.
    /// </summary>
    [Fact]
    public void Facade_calls_before_InitSDK_do_nothing()
    {
        using SdkHarness h = SdkHarness.Empty();
        var reached = new List<string>();

        foreach ((string _, Action call) in FacadeCalls(reached))
        {
            call();
        }

        Assert.Empty(reached);
        Assert.Empty(SdkHarness.HostCalls);
        Assert.Empty(h.Log.Entries);
    }

    /// <summary>
    /// Refused requests call back at once, which gives 15 names; the six listeners are stored and
    /// stay silent.
    /// </summary>
    [Fact]
    public void Facade_reaches_the_core_once_it_exists()
    {
        using SdkHarness h = SdkHarness.Started();
        var reached = new List<string>();
        foreach ((string _, Action call) in FacadeCalls(reached))
        {
            call();
        }

        // No game is alive: every request is refused at once.
        Assert.Equal(15, reached.Count);
        // The one command is the ready announcement from the start, so no refused request reached
        // the host.
        Assert.Single(SdkHarness.GameCommands);
    }

    /// <summary>
    /// The level lives in the logger itself, so it can be set before any entry exists.
    /// </summary>
    [Fact]
    public void Facade_log_level_needs_no_core()
    {
        using SdkHarness h = SdkHarness.Empty();

        OrvMGSDK.setLogLevel(6);
        OrvLogger.Warn("T", "hidden");
        // Out of range and therefore rejected, but the warning about it is hidden as well, because
        // the minimum is still 6.
        OrvMGSDK.setLogLevel(1);

        Assert.Empty(h.Log.Entries);
        OrvMGSDK.setLogLevel(3);
        OrvLogger.Debug("T", "shown");
        Assert.Equal(["OrvMGSDK T shown"], h.Log.Messages);
    }

    /// <summary>
    /// Both messages are well formed, so the warnings come from the platform check and not from
    /// parsing.
    /// </summary>
    [Fact]
    public void Host_side_entry_points_of_other_platforms_only_warn()
    {
        using SdkHarness h = SdkHarness.Started();
        h.ClearRecords();

        OrvMGSDK.SendAppCustomCommandEvent(new AppCustomCommandEventModel(1, "a2ms-notify-pause-game", "{}").ToJson());
        OrvMGSDK.SendGameCustomCommandCallback(new GameCustomCommandCallbackModel(1, true, "s", "{}").ToJson());

        Assert.Equal(
            ["OrvMGSDK OrvMGSDK SendAppCustomCommandEvent is not supported on Android and iOS",
             "OrvMGSDK OrvMGSDK SendGameCustomCommandCallback is not supported on Android and iOS"],
            h.Log.Lines(LogType.Warning));
        // Exactly the two warnings: nothing is handled, logged or acknowledged beyond them.
        Assert.Equal(2, h.Log.Entries.Count);
        Assert.Empty(SdkHarness.HostCalls);
        Assert.Equal(("0.0.0.0", "v0.0.0.0-tolua"), (OrvMGSDK.GetVersion(), OrvMGSDK.GetVersionAlias()));
    }
}
