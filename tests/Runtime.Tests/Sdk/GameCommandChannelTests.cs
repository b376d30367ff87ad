/*
 * These tests drive the game-to-host request channel through the static OrvMGSDK calls and check
 * what reaches the host, the log and the caller's callback. A test starts a harness, sends
 * requests, plays the host's part with Answer, then compares the records. Answers are matched to
 * callbacks by context id, so the expected numbers matter: startup uses 1, and the first request a
 * test gets through carries 2. Requests that are refused take no number, which several tests prove
 * by looking at the id of the next accepted one.
 */
using Orv.Engine;

namespace Orv.Runtime.Tests.Sdk;

using Orv.OrvMGSDK;

public sealed class GameCommandChannelTests
{
    /// <summary>
    /// Both refusals carry retCode -1, so only the message tells them apart. The tests compare the
    /// whole text, including the space after the comma.
    /// </summary>
    private const string DestroyedText = "{\"retCode\":-1, \"retMsg\":\"Game has destroyed\"}";
    private const string InvalidText = "{\"retCode\":-1, \"retMsg\":\"params invalid\"}";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this list starts empty in
    /// every theory row too.
    /// </summary>
    private readonly List<(bool Success, string Data)> answers = new();

    /// <summary>
    /// Each read makes a new delegate, but they all append to the one list. Where a test has to
    /// tell two requests apart, it uses a second list for the other.
    /// </summary>
    private Action<bool, string> Callback => (ok, data) => answers.Add((ok, data));

    /// <summary>
    /// The first column is only a key that Send turns into a real call. The debug line is the part
    /// after the channel's log prefix, and the last four columns are the expected HostCall fields.
    /// For example, "vibrate" calls vibrate(250), which must log "milliseconds = 250" and send
    /// {"milliseconds":250}. Calls without arguments send "{}", while mgLog and the notify calls
    /// pass their text through unchanged, even when it is empty.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Requests => new()
    {
        // request, debug line, cmd, param, state, data
        { "setDebug", "setDebug debug = True", "game", "", "m2as-set-debug", "{\"debug\":true}" },
        { "mgLog", "mgLog dataJson = {\"l\":1}", "game", "", "m2as-mg-log", "{\"l\":1}" },
        { "mgLog empty", "mgLog dataJson = ", "game", "", "m2as-mg-log", "" },
        { "expireCode", "expireCode", "game", "", "m2as-expire-code", "{}" },
        { "login", "login", "game", "", "m2as-login", "{}" },
        { "getNetStatus", "getNetStatus", "game", "", "m2as-get-net-status", "{}" },
        { "getGameViewInfo", "getGameViewInfo", "game", "", "m2as-get-game-view-info", "{}" },
        { "getGameCfg", "getGameCfg", "game", "", "m2as-get-game-cfg", "{}" },
        { "vibrate", "vibrate milliseconds = 250", "game", "", "m2as-vibrate", "{\"milliseconds\":250}" },
        { "getSDKInfo", "getSDKInfo", "game", "", "m2as-get-sdk-info", "{}" },
        { "getState", "getState state = volume", "game", "", "m2as-get-state", "{\"state\":\"volume\"}" },
        { "notifyGameLoadStarted", "notifyGameLoadStarted", "game", "", "m2as-notify-game-load-started", "{}" },
        { "notifyGameLoadCompleted", "notifyGameLoadCompleted", "game", "", "m2as-notify-game-load-completed", "{}" },
        { "notifyGameStarted", "notifyGameStarted dataJson = {\"t\":0}", "game", "", "m2as-notify-game-started", "{\"t\":0}" },
        { "notifyGameStateChange", "notifyGameStateChange state = level-up dataJson = {\"lv\":2}", "game", "", "level-up", "{\"lv\":2}" },
        { "notifyGameStateChange asr", "notifyGameStateChange state = mg_common_game_asr dataJson = {}", "game", "", "mg_common_game_asr", "{}" },
        { "notifyPlayerStateChange", "notifyPlayerStateChange userId = u-9 state = joined dataJson = {}", "player", "u-9", "joined", "{}" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Request_is_sent_with_a_fresh_context_id(string request, string debugLine, string cmd, string param, string state, string data)
    {
        using SdkHarness h = SdkHarness.WithGame();

        Send(request, Callback);

        // Comparing the whole list also proves that nothing else was sent. Handler 1 and id 2 are
        // fixed because the harness has already used id 1.
        Assert.Equal([new HostCall("onGameCustomCommand", 1, 2, cmd, param, state, data)], SdkHarness.HostCalls);
        Assert.Equal(
            ["OrvMGSDK OrvFSTMG " + debugLine, $"OrvMGSDK OrvFSTMG SendGameCustomCommand cmd = {cmd} param = {param} state = {state} dataJson = {data}"],
            h.Log.Lines(LogType.Log, "OrvMGSDK OrvFSTMG "));
        // Sending alone must not complete the request; the callback waits for the host's answer.
        Assert.Empty(answers);
    }

    [Theory]
    [InlineData(true, "{\"w\":720}")]
    [InlineData(false, "")]
    public void Answer_reaches_the_callback_as_received(bool success, string data)
    {
        using SdkHarness h = SdkHarness.WithGame();
        // This request takes id 2, the number that the answer below must carry to find the
        // callback.
        OrvMGSDK.getGameViewInfo(Callback);

        // The answer's state is for the log only.
        h.Answer(2, success, "some-other-state", data);

        Assert.Equal([(success, data)], answers);
    }

    public static TheoryData<string> UnmatchedAnswers => new()
    {
        "never issued",
        "answered twice",
        "dropped by a load",
        "dropped by a destroy",
        "sent without callback",
    };

    [Theory]
    [MemberData(nameof(UnmatchedAnswers))]
    public void Answer_without_a_waiting_callback_writes_only_the_debug_line(string situation)
    {
        using SdkHarness h = SdkHarness.WithGame();
        // In four of the five situations the answer carries the id of the request made in the
        // switch; only "never issued" replaces it with an id that no request took.
        long ctxId = 2;
        switch (situation)
        {
            case "never issued":
                ctxId = 99;
                break;
            case "answered twice":
                OrvMGSDK.login(Callback);
                // The first answer uses up the callback. What it recorded is cleared, so the empty
                // check at the end sees only the effect of the second answer.
                h.Answer(2);
                answers.Clear();
                break;
            case "dropped by a load":
                OrvMGSDK.login(Callback);
                // Loading another game drops callbacks that are still waiting, so a late answer to
                // id 2 cannot reach the new game.
                h.App(SdkHarness.LoadState, new LoadGameModel(8, 4, "/g").ToJson());
                break;
            case "dropped by a destroy":
                OrvMGSDK.login(Callback);
                h.App(SdkHarness.DestroyState, new DestroyGameModel(7, 4, "/g").ToJson());
                break;
            case "sent without callback":
                OrvMGSDK.login(null);
                // A null callback does not stop the request: it still goes out, and only its
                // answer has nowhere to go.
                Assert.Single(SdkHarness.GameCommands);
                break;
        }
        // Setup lines are removed so that the complete log can be compared below.
        h.Log.Clear();

        h.Answer(ctxId, true, "m2as-login", "{}");

        Assert.Empty(answers);
        // The exact list shows that an unmatched answer raises no warning or error line of its
        // own. The destroyed flag reads False even after the host's destroy, because that event
        // does not end the game's life in the channel.
        Assert.Equal(
            [
                "OrvMGSDK OrvMGSDK OnGameCustomCommandCallback json = " + new GameCustomCommandCallbackModel(ctxId, true, "m2as-login", "{}").ToJson(),
                "OrvMGSDK OrvFSTMG OnGameCustomCommandCallback mIsGameDestroyed = False state = m2as-login dataJson = {}",
                "OrvMGSDK OrvFSTMG OnGameCustomCommandCallback Game not implement state=m2as-login callback",
            ],
            h.Log.Messages);
    }

    [Fact]
    public void Before_the_first_load_every_request_is_refused_at_once()
    {
        using SdkHarness h = SdkHarness.Started();
        // Startup itself sends a command under id 1. Without clearing it, the empty host list and
        // the Single check below would fail.
        h.ClearRecords();

        OrvMGSDK.login(Callback);

        Assert.Equal([(false, DestroyedText)], answers);
        // The logged mgId is 0 because no game has been loaded yet.
        Assert.Equal(["OrvMGSDK OrvFSTMG SendGameCustomCommand Game has Destroyed mgId=0 cmd=game param= state=m2as-login dataJson={}"], h.Log.Lines(LogType.Error));
        Assert.Empty(SdkHarness.HostCalls);
        // A refusal with no callback to notify must pass without throwing.
        OrvMGSDK.login(null);

        // No id was consumed by the refusals.
        OrvMGSDK.SetGameLauncher(new RecordingLauncher());
        // The load is what opens the channel. If either refused login had taken a number, the next
        // one would carry 3 or 4 instead of 2.
        h.App(SdkHarness.LoadState, new LoadGameModel(1, 4, "/g").ToJson());
        OrvMGSDK.login(null);
        Assert.Equal(2, SdkHarness.GameCommands.Single().CtxId);
    }

    [Fact]
    public void After_destroy_completed_requests_are_refused_until_the_next_load()
    {
        using SdkHarness h = SdkHarness.WithGame(mgId: 55);
        var completion = new List<(bool, string)>();
        // Sent before the completion so that it is still waiting, as id 2, when the game ends.
        OrvMGSDK.getState("score", Callback);
        // This state has a side effect: once it is sent, the channel counts the game as destroyed.
        // The order matters, because marking the game first would make the channel refuse its own
        // completion.
        OrvMGSDK.notifyGameStateChange("m2as-game-destroy-completed", "{}", (ok, d) => completion.Add((ok, d)));

        // The completion itself is still sent.
        Assert.Equal([(2L, "m2as-get-state"), (3L, "m2as-game-destroy-completed")], SdkHarness.GameCommands.Select(c => (c.CtxId, c.State)));

        h.Log.Clear();
        OrvMGSDK.vibrate(10, Callback);
        Assert.Equal([(false, DestroyedText)], answers);
        Assert.Equal(
            ["OrvMGSDK OrvFSTMG SendGameCustomCommand Game has Destroyed mgId=55 cmd=game param= state=m2as-vibrate dataJson={\"milliseconds\":10}"],
            h.Log.Lines(LogType.Error));
        answers.Clear();

        // Answers arriving in between go to their callbacks as refusals, whatever the host said.
        h.Answer(2, true, "m2as-get-state", "{\"v\":1}");
        // The completion's own callback is refused as well, although its command was sent and the
        // host reported success.
        h.Answer(3, true, "m2as-game-destroy-completed", "{}");
        Assert.Equal([(false, DestroyedText)], answers);
        Assert.Equal([(false, DestroyedText)], completion);
        Assert.Contains(
            "OrvMGSDK OrvFSTMG OnGameCustomCommandCallback Game has Destroyed mgId=55 state=m2as-get-state dataJson={\"v\":1}",
            h.Log.Lines(LogType.Warning));
        // Still the two commands from before, so the refused vibrate never reached the host.
        Assert.Equal(2, SdkHarness.GameCommands.Length);

        answers.Clear();
        h.App(SdkHarness.LoadState, new LoadGameModel(56, 4, "/g").ToJson());
        OrvMGSDK.login(Callback);
        // Ids continue across loads: 2 and 3 were used before, vibrate took none, so this login is
        // 4.
        h.Answer(4);
        Assert.Equal([(true, "{\"ok\":1}")], answers);
    }

    [Fact]
    public void A_refused_destroy_completion_leaves_the_game_alive()
    {
        using SdkHarness h = SdkHarness.WithGame();

        // Null data makes the request invalid, and the refusal must come before the state can mark
        // the game as destroyed. Otherwise the login below would be refused too.
        OrvMGSDK.notifyGameStateChange("m2as-game-destroy-completed", null, Callback);
        OrvMGSDK.login(null);

        Assert.Equal([(false, InvalidText)], answers);
        Assert.Equal([(2L, "m2as-login")], SdkHarness.GameCommands.Select(c => (c.CtxId, c.State)));
    }

    [Fact]
    public void Host_destroy_alone_keeps_the_game_alive_for_its_own_teardown()
    {
        using SdkHarness h = SdkHarness.WithGame();
        // The host's destroy drops callbacks waiting at that moment but leaves the channel open,
        // so a request made afterwards is sent and answered normally. Only the game's own
        // completion state closes it.
        h.App(SdkHarness.DestroyState, new DestroyGameModel(7, 4, "/g").ToJson());

        OrvMGSDK.mgLog("{\"bye\":1}", Callback);
        h.Answer(2);

        Assert.Equal([(true, "{\"ok\":1}")], answers);
    }

    /// <summary>
    /// A state must be neither null nor empty, while data and user id are only refused when null.
    /// Null values show as nothing in the warning, so the null and empty state rows expect the same
    /// line.
    /// </summary>
    public static TheoryData<string, string> InvalidRequests => new()
    {
        // request, warning line
        { "empty state", "SendGameCustomCommand cmd=game param= state= dataJson={}" },
        { "null state", "SendGameCustomCommand cmd=game param= state= dataJson={}" },
        { "null data", "SendGameCustomCommand cmd=game param= state=s dataJson=" },
        { "null log", "SendGameCustomCommand cmd=game param= state=m2as-mg-log dataJson=" },
        { "null started data", "SendGameCustomCommand cmd=game param= state=m2as-notify-game-started dataJson=" },
        { "null user", "SendGameCustomCommand cmd=player param= state=s dataJson={}" },
        { "empty player state", "SendGameCustomCommand cmd=player param=u state= dataJson={}" },
    };

    [Theory]
    [MemberData(nameof(InvalidRequests))]
    public void Malformed_request_is_refused_as_invalid_and_consumes_no_id(string request, string warning)
    {
        using SdkHarness h = SdkHarness.WithGame();

        Send(request, Callback);
        // The second round has no callback: it must write the same warning and not throw, which is
        // why two warnings but one answer are expected.
        Send(request, null);

        Assert.Equal([(false, InvalidText)], answers);
        Assert.Equal(["OrvMGSDK OrvFSTMG " + warning, "OrvMGSDK OrvFSTMG " + warning], h.Log.Lines(LogType.Warning));
        Assert.Empty(SdkHarness.HostCalls);
        OrvMGSDK.login(null);
        Assert.Equal(2, SdkHarness.GameCommands.Single().CtxId);
    }

    [Fact]
    public void Empty_user_id_and_empty_payloads_are_accepted()
    {
        using SdkHarness h = SdkHarness.WithGame();

        // Counterpart of the null rows above: an empty user id or payload is a legal value and
        // goes to the host as it is.
        OrvMGSDK.notifyPlayerStateChange("", "left", "", Callback);
        OrvMGSDK.mgLog("", null);

        Assert.Equal([("player", "", "left", ""), ("game", "", "m2as-mg-log", "")], SdkHarness.GameCommands.Select(c => (c.Cmd, c.Param, c.State, c.DataJson)));
        Assert.Empty(answers);
    }

    [Fact]
    public void Log_level_request_reaches_the_logger_and_not_the_host()
    {
        using SdkHarness h = SdkHarness.WithGame();
        // A separately created channel is enough here, because the level acts on the static
        // OrvLogger and not on the channel that made the request.
        var channel = new OrvFSTMG();

        channel.setLogLevel(6);

        Assert.Equal(["OrvMGSDK OrvFSTMG setLogLevel logLevel = 6"], h.Log.Messages);
        // Level 6 hides this warning, so the entry count stays at one: the line written by the
        // request itself.
        OrvLogger.Warn("T", "hidden");
        Assert.Single(h.Log.Entries);
        Assert.Empty(SdkHarness.HostCalls);
    }

    /// <summary>
    /// Maps a row's key to the SDK call with fixed arguments. These must agree with the texts in
    /// Requests and InvalidRequests, so a change in one place needs the same change in the other.
    /// </summary>
    private static void Send(string request, Action<bool, string>? callback)
    {
        switch (request)
        {
            case "setDebug": OrvMGSDK.setDebug(true, callback); break;
            case "mgLog": OrvMGSDK.mgLog("{\"l\":1}", callback); break;
            case "mgLog empty": OrvMGSDK.mgLog("", callback); break;
            case "expireCode": OrvMGSDK.expireCode(callback); break;
            case "login": OrvMGSDK.login(callback); break;
            case "getNetStatus": OrvMGSDK.getNetStatus(callback); break;
            case "getGameViewInfo": OrvMGSDK.getGameViewInfo(callback); break;
            case "getGameCfg": OrvMGSDK.getGameCfg(callback); break;
            case "vibrate": OrvMGSDK.vibrate(250, callback); break;
            case "getSDKInfo": OrvMGSDK.getSDKInfo(callback); break;
            case "getState": OrvMGSDK.getState("volume", callback); break;
            case "notifyGameLoadStarted": OrvMGSDK.notifyGameLoadStarted(callback); break;
            case "notifyGameLoadCompleted": OrvMGSDK.notifyGameLoadCompleted(callback); break;
            case "notifyGameStarted": OrvMGSDK.notifyGameStarted("{\"t\":0}", callback); break;
            case "notifyGameStateChange": OrvMGSDK.notifyGameStateChange("level-up", "{\"lv\":2}", callback); break;
            case "notifyGameStateChange asr": OrvMGSDK.notifyGameStateChange("mg_common_game_asr", "{}", callback); break;
            case "notifyPlayerStateChange": OrvMGSDK.notifyPlayerStateChange("u-9", "joined", "{}", callback); break;
            case "empty state": OrvMGSDK.notifyGameStateChange("", "{}", callback); break;
            case "null state": OrvMGSDK.notifyGameStateChange(null, "{}", callback); break;
            case "null data": OrvMGSDK.notifyGameStateChange("s", null, callback); break;
            case "null log": OrvMGSDK.mgLog(null, callback); break;
            case "null started data": OrvMGSDK.notifyGameStarted(null, callback); break;
            case "null user": OrvMGSDK.notifyPlayerStateChange(null, "s", "{}", callback); break;
            case "empty player state": OrvMGSDK.notifyPlayerStateChange("u", "", "{}", callback); break;
            // A new row without a matching case fails here with its key instead of passing without
            // sending anything.
            default: throw new ArgumentOutOfRangeException(nameof(request), request, null);
        }
    }
}
