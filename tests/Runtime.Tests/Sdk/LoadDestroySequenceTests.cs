/*
 * These tests pin the order of work when the host loads or destroys a game. Each one sends an app
 * event through the harness and compares the log, the host calls or the callbacks that follow. The
 * two sequences mirror each other: a load runs the launcher first and is acknowledged last, while
 * a destroy is acknowledged first and runs the launcher's teardown last. Launcher actions that
 * send requests from inside these steps show when the channel is open and which waiting callbacks
 * survive.
 */
using Orv.Engine;

namespace Orv.Runtime.Tests.Sdk;

using Orv.OrvMGSDK;

public sealed class LoadDestroySequenceTests
{
    private const string SuccessText = "{\"retCode\":0, \"retMsg\":\"success\"}";
    private const string DestroyedText = "{\"retCode\":-1, \"retMsg\":\"Game has destroyed\"}";

    private readonly List<(bool Success, string Data)> answers = new();

    private Action<bool, string> Callback => (ok, data) => answers.Add((ok, data));

    [Fact]
    public void Load_writes_each_step_in_order_and_is_acknowledged_last()
    {
        using SdkHarness h = SdkHarness.Started();
        // The launcher is set before the records are cleared, so that the log compared below holds
        // only what the load writes.
        OrvMGSDK.SetGameLauncher(new RecordingLauncher());
        h.ClearRecords();
        string payload = new LoadGameModel(12, 4, "/games/a").ToJson();

        long ctxId = h.App(SdkHarness.LoadState, payload);

        // Launcher and host calls write into the same log as the SDK, so one list proves the order
        // across all three. The launcher gets the payload text unchanged, and only then does the
        // event go on to the app side and get acknowledged.
        Assert.Equal(
            [
                "OrvMGSDK OrvMGSDK OnAppCustomCommandEvent json = " + new AppCustomCommandEventModel(ctxId, SdkHarness.LoadState, payload).ToJson(),
                "OrvMGSDK OrvMGSDK HandleLoadGame dataJson = " + payload,
                "OrvMGSDK OrvFSTMG HandleLoadGame",
                "LAUNCHER LoadGame " + payload,
                "OrvMGSDK OrvFSMAPP OnAppCustomCommandEvent",
                "OrvMGSDK OrvFSMAPP HandlekApp2MgStateNotifyLoadGame",
                $"HOST onAppCustomCommandEventCallback {ctxId} {SdkHarness.LoadState}",
            ],
            h.Log.Messages);
        // Even with no game callbacks registered, a normal load must write plain log lines only,
        // without warnings or errors.
        Assert.All(h.Log.Entries, e => Assert.Equal(LogType.Log, e.Type));
        Assert.Equal(SuccessText, SdkHarness.Acknowledgements.Single().DataJson);
    }

    [Fact]
    public void Destroy_writes_each_step_in_order_with_the_teardown_after_the_acknowledgement()
    {
        using SdkHarness h = SdkHarness.WithGame();
        OrvMGSDK.SetGameLauncher(new RecordingLauncher());
        h.ClearRecords();
        string payload = new DestroyGameModel(7, 4, "/games/demo").ToJson();

        long ctxId = h.App(SdkHarness.DestroyState, payload);

        // The game's registered callbacks are reset before the acknowledgement, and the launcher
        // runs after it. The teardown therefore can't count on those callbacks, and the host's
        // acknowledgement doesn't wait for the teardown.
        Assert.Equal(
            [
                "OrvMGSDK OrvMGSDK OnAppCustomCommandEvent json = " + new AppCustomCommandEventModel(ctxId, SdkHarness.DestroyState, payload).ToJson(),
                "OrvMGSDK OrvFSMAPP OnAppCustomCommandEvent",
                "OrvMGSDK OrvFSMAPP HandlekApp2MgStateNotifyDestroyGame",
                "OrvMGSDK OrvFSMAPP HandlekApp2MgStateNotifyDestroyGame Game not implement onNotifyDestroyGame callback",
                "OrvMGSDK OrvFSMAPP ResetActions",
                $"HOST onAppCustomCommandEventCallback {ctxId} {SdkHarness.DestroyState}",
                "OrvMGSDK OrvMGSDK HandleDestroyGame dataJson = " + payload,
                "OrvMGSDK OrvFSTMG HandleDestroyGame",
                "LAUNCHER DestroyGame " + payload,
            ],
            h.Log.Messages);
        Assert.All(h.Log.Entries, e => Assert.Equal(LogType.Log, e.Type));
        Assert.Equal(SuccessText, SdkHarness.Acknowledgements.Single().DataJson);
    }

    [Fact]
    public void The_game_may_send_requests_while_it_loads_and_earlier_callbacks_are_gone()
    {
        using SdkHarness h = SdkHarness.WithGame(mgId: 7);
        var earlier = new List<(bool, string)>();
        // Takes id 2 and is left unanswered, so it is still waiting when the load arrives.
        OrvMGSDK.login((ok, d) => earlier.Add((ok, d)));
        // DuringLoad runs inside the launcher's load step. Its request takes id 3.
        var launcher = new RecordingLauncher { DuringLoad = () => OrvMGSDK.notifyGameLoadStarted(Callback) };
        OrvMGSDK.SetGameLauncher(launcher);

        long ctxId = h.App(SdkHarness.LoadState, new LoadGameModel(8, 4, "/g").ToJson());

        // The request from inside the load goes out before the load is acknowledged.
        Assert.Equal(
            [
                new HostCall("onGameCustomCommand", 1, 2, "game", "", "m2as-login", "{}"),
                new HostCall("onGameCustomCommand", 1, 3, "game", "", "m2as-notify-game-load-started", "{}"),
                new HostCall("onAppCustomCommandEventCallback", 1, ctxId, "", "", SdkHarness.LoadState, SuccessText),
            ],
            SdkHarness.HostCalls);
        // The load drops the waiting callbacks before it runs the launcher. Id 2 therefore finds
        // nobody, while id 3, registered during the load, still gets its answer. Dropping them
        // after the launcher would lose both.
        h.Answer(2);
        h.Answer(3, true, "m2as-notify-game-load-started", "{\"s\":1}");
        Assert.Empty(earlier);
        Assert.Equal([(true, "{\"s\":1}")], answers);
    }

    [Fact]
    public void The_first_game_is_alive_before_its_launcher_runs()
    {
        using SdkHarness h = SdkHarness.Started();
        var launcher = new RecordingLauncher { DuringLoad = () => OrvMGSDK.getGameCfg(Callback) };
        OrvMGSDK.SetGameLauncher(launcher);

        h.App(SdkHarness.LoadState, new LoadGameModel(1, 4, "/g").ToJson());

        // A refusal would have called the callback at once, so an empty list means the channel was
        // already open when the launcher ran.
        Assert.Empty(answers);
        // The records were not cleared here, so Skip(1) passes over the command that startup sent
        // under id 1.
        Assert.Equal([(2L, "m2as-get-game-cfg")], SdkHarness.GameCommands.Skip(1).Select(c => (c.CtxId, c.State)));
    }

    [Fact]
    public void The_game_ends_its_life_from_its_teardown_and_the_next_load_revives_the_channel()
    {
        using SdkHarness h = SdkHarness.WithGame(mgId: 7);
        var completion = new List<(bool, string)>();
        var launcher = new RecordingLauncher
        {
            DuringDestroy = () => OrvMGSDK.notifyGameStateChange("m2as-game-destroy-completed", "{}", (ok, d) => completion.Add((ok, d))),
        };
        OrvMGSDK.SetGameLauncher(launcher);

        long ctxId = h.App(SdkHarness.DestroyState, new DestroyGameModel(7, 4, "/g").ToJson());
        // Refused, because the teardown has already closed the channel by the time App returns. It
        // takes no id.
        OrvMGSDK.login(Callback);
        // The completion's callback was registered after the destroy had dropped the older ones,
        // so it is still called, but with the refusal text.
        h.Answer(2, true, "m2as-game-destroy-completed", "{}");

        Assert.Equal(
            [
                new HostCall("onAppCustomCommandEventCallback", 1, ctxId, "", "", SdkHarness.DestroyState, SuccessText),
                new HostCall("onGameCustomCommand", 1, 2, "game", "", "m2as-game-destroy-completed", "{}"),
            ],
            SdkHarness.HostCalls);
        Assert.Equal([(false, DestroyedText)], answers);
        Assert.Equal([(false, DestroyedText)], completion);

        answers.Clear();
        h.App(SdkHarness.LoadState, new LoadGameModel(9, 4, "/g").ToJson());
        OrvMGSDK.login(Callback);
        // The completion had id 2 and the refused login took none, so the login after the load is
        // 3.
        h.Answer(3);
        Assert.Equal([(true, "{\"ok\":1}")], answers);
    }

    /// <summary>
    /// Variants in letter case, outer spaces and a missing last letter. The match on the load and
    /// destroy states must be exact, so none of these may start a launcher step.
    /// </summary>
    public static TheoryData<string> NearMissStates => new()
    {
        "A2MS-NOTIFY-LOAD-GAME",
        "a2ms-notify-Load-game",
        "a2ms-notify-load-game ",
        " a2ms-notify-destroy-game",
        "A2MS-NOTIFY-DESTROY-GAME",
        "a2ms-notify-destroy-gam",
    };

    [Theory]
    [MemberData(nameof(NearMissStates))]
    public void A_state_that_only_resembles_load_or_destroy_is_a_plain_state_change(string state)
    {
        using SdkHarness h = SdkHarness.WithGame(mgId: 7);
        var launcher = new RecordingLauncher();
        OrvMGSDK.SetGameLauncher(launcher);
        // Leaves a callback waiting under id 2. A real load or destroy would drop it, so its later
        // answer shows that the channel was not reset.
        OrvMGSDK.login(Callback);
        var changes = new List<string>();
        OrvMGSDK.setOnStateChange((s, d) => changes.Add(s));
        OrvMGSDK.setOnPauseGame(d => changes.Add("pause"));

        // The payload is a valid load request for another game, so only the state text keeps it
        // from being loaded.
        long ctxId = h.App(state, new LoadGameModel(8, 4, "/g").ToJson());

        Assert.Empty(launcher.Calls);
        Assert.Equal([state], changes);
        Assert.Equal(new HostCall("onAppCustomCommandEventCallback", 1, ctxId, "", "", state, SuccessText), SdkHarness.Acknowledgements.Single());
        Assert.Empty(h.Log.Lines(LogType.Log, "OrvMGSDK OrvFSTMG Handle"));
        // Neither the channel nor the game's callbacks were reset.
        h.Answer(2);
        // The pause callback was set before the event, so its call shows that the game's callbacks
        // are still registered. The pause state goes to that callback and not to the state-change
        // one as well, hence exactly two entries.
        h.App("a2ms-notify-pause-game");
        Assert.Equal([(true, "{\"ok\":1}")], answers);
        Assert.Equal([state, "pause"], changes);
    }
}
