/*
 * Sends app commands through the SDK entry and checks which game callback runs, what
 * acknowledgement the host receives and which log lines appear. Tests start a harness, fill the
 * callback slots through RegisterAll, Set or a setter, and send a state with its payload through
 * h.App. The callbacks write to the shared list reached, while host calls are read from SdkHarness
 * and log lines from h.Log. Setup has to come before the records are cleared, because setters and
 * launcher registration write log lines too. Destroy gets the closest look, since its steps depend
 * on their order.
 */
using Orv.Engine;

namespace Orv.Runtime.Tests.Sdk;

using Orv.OrvMGSDK;

public sealed class AppCommandDispatchTests
{
    /// <summary>
    /// Acknowledgements are compared as exact text, so the space after the comma counts as much as
    /// the code and message.
    /// </summary>
    private const string SuccessText = "{\"retCode\":0, \"retMsg\":\"success\"}";
    private const string InvalidText = "{\"retCode\":-1, \"retMsg\":\"params invalid\"}";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this list starts empty. Its
    /// order is the order in which callbacks ran.
    /// </summary>
    private readonly List<string> reached = new();

    /// <summary>
    /// State names match exactly. Upper case, a trailing space or an empty state misses the
    /// dedicated handler and ends in the state-change callback, which receives the state unaltered.
    /// Load is the exception with null: it is acknowledged but reaches none of the game's
    /// callbacks.
    /// </summary>
    public static TheoryData<string, string?> Routes => new()
    {
        // state, callback reached (null: none)
        { "a2ms-notify-net-status", "net-status" },
        { "a2ms-notify-pause-game", "pause" },
        { "a2ms-notify-resume-game", "resume" },
        { "a2ms-update-code", "update-code" },
        { "a2ms-notify-destroy-game", "destroy" },
        { "a2ms-notify-load-game", null },
        { "host-custom-state", "state-change host-custom-state" },
        { "A2MS-NOTIFY-PAUSE-GAME", "state-change A2MS-NOTIFY-PAUSE-GAME" },
        { "a2ms-notify-pause-game ", "state-change a2ms-notify-pause-game " },
        { "mg_common_game_asr", "state-change mg_common_game_asr" },
        { "", "state-change " },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Command_reaches_its_callback_and_is_acknowledged_with_success(string state, string? callback)
    {
        using SdkHarness h = SdkHarness.WithGame();
        // With all six slots filled, a command sent down the wrong route leaves a visible entry
        // instead of passing unnoticed.
        RegisterAll();

        long ctxId = h.App(state, "{\"p\":1}");

        // Comparing the whole list also rules out a second callback. For pause the single entry
        // is: pause {"p":1}. For load the list must be empty.
        Assert.Equal(callback == null ? [] : [callback + " {\"p\":1}"], reached);
        // The acknowledgement repeats the context id and state of the command. The payload {"p":1}
        // holds no load or destroy field, yet both of those rows expect success, so missing fields
        // do not make a record invalid.
        Assert.Equal([new HostCall("onAppCustomCommandEventCallback", 1, ctxId, "", "", state, SuccessText)], SdkHarness.HostCalls);
    }

    /// <summary>
    /// The texts must match the log to the letter, including the spelling Handlek. Load has null
    /// because it expects no missing-callback line at all.
    /// </summary>
    public static TheoryData<string, string?> MissingCallbackTexts => new()
    {
        { "a2ms-notify-net-status", "HandlekApp2MgStateNotifyNetStatus Game not implement onNotifyNetStatus callback" },
        { "a2ms-notify-destroy-game", "HandlekApp2MgStateNotifyDestroyGame Game not implement onNotifyDestroyGame callback" },
        { "a2ms-notify-pause-game", "HandlekApp2MgStateNotifyPauseGame Game not implement onPauseGame callback" },
        { "a2ms-notify-resume-game", "HandlekApp2MgStateNotifyResumeGame Game not implement onResumeGame callback" },
        { "a2ms-update-code", "HandlekApp2MgStateUpdateCode Game not implement onUpdateCode callback" },
        { "a2ms-custom", "HandleOnStateChange Game not implement onStateChange callback" },
        { "a2ms-notify-load-game", null },
    };

    [Theory]
    [MemberData(nameof(MissingCallbackTexts))]
    public void Missing_callback_is_a_debug_line_and_the_command_is_still_acknowledged(string state, string? text)
    {
        using SdkHarness h = SdkHarness.WithGame();

        h.App(state, "{}");

        // The dispatcher also logs its entry and handler names under this prefix, so the lines are
        // narrowed to those that report a missing callback.
        string[] notImplemented = h.Log.Lines(LogType.Log, "OrvMGSDK OrvFSMAPP ").Where(l => l.Contains(" Game not implement ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(text == null ? [] : ["OrvMGSDK OrvFSMAPP " + text], notImplemented);
        // One acknowledgement, and it reports success: a game that left a slot empty does not make
        // the command fail for the host.
        Assert.Equal([SuccessText], SdkHarness.Acknowledgements.Select(a => a.DataJson));
    }

    [Fact]
    public void Dispatcher_lines_name_each_step()
    {
        using SdkHarness h = SdkHarness.WithGame();
        // The setter logs its own name, which is why it heads the expected lines below. The log is
        // deliberately not cleared in between.
        OrvMGSDK.setOnPauseGame(d => { });

        long ctxId = h.App("a2ms-notify-pause-game", "{}");

        Assert.Equal(
            ["OrvMGSDK OrvFSMAPP setOnPauseGame", "OrvMGSDK OrvFSMAPP OnAppCustomCommandEvent", "OrvMGSDK OrvFSMAPP HandlekApp2MgStateNotifyPauseGame"],
            h.Log.Lines(LogType.Log, "OrvMGSDK OrvFSMAPP "));
        // Doubled braces in an interpolated string print as single ones, so the expected line ends
        // with "data_json":"{}"}. The payload travels as a JSON string inside the command, not as
        // a nested object.
        Assert.Contains($"OrvMGSDK OrvMGSDK OnAppCustomCommandEvent json = {{\"ctx_id\":{ctxId},\"state\":\"a2ms-notify-pause-game\",\"data_json\":\"{{}}\"}}", h.Log.Messages);
    }

    /// <summary>
    /// Destroy alone has a second line, because its handler goes on to empty the callback slots.
    /// </summary>
    public static TheoryData<string, string[]> HandlerLines => new()
    {
        // state, dispatcher lines after its own entry line
        { "a2ms-notify-net-status", ["HandlekApp2MgStateNotifyNetStatus"] },
        { "a2ms-notify-destroy-game", ["HandlekApp2MgStateNotifyDestroyGame", "ResetActions"] },
        { "a2ms-notify-pause-game", ["HandlekApp2MgStateNotifyPauseGame"] },
        { "a2ms-notify-resume-game", ["HandlekApp2MgStateNotifyResumeGame"] },
        { "a2ms-update-code", ["HandlekApp2MgStateUpdateCode"] },
        { "a2ms-other", ["HandleOnStateChange"] },
    };

    [Theory]
    [MemberData(nameof(HandlerLines))]
    public void Each_handler_names_itself_at_debug_level(string state, string[] lines)
    {
        using SdkHarness h = SdkHarness.WithGame();
        OrvMGSDK.SetGameLauncher(new RecordingLauncher());
        RegisterAll();
        // Registering the launcher and the callbacks has written log lines by now. Clearing here
        // leaves the lines of the command alone.
        h.Log.Clear();

        // One payload serves all rows: the destroy row needs text that parses as a destroy record,
        // and the other handlers pass their text on unread.
        h.App(state, new DestroyGameModel(7, 4, "/g").ToJson());

        // For destroy this gives three lines: OnAppCustomCommandEvent,
        // HandlekApp2MgStateNotifyDestroyGame, ResetActions.
        string[] expected = ["OrvMGSDK OrvFSMAPP OnAppCustomCommandEvent", .. lines.Select(l => "OrvMGSDK OrvFSMAPP " + l)];
        Assert.Equal(expected, h.Log.Lines(LogType.Log, "OrvMGSDK OrvFSMAPP "));
        Assert.Empty(h.Log.Lines(LogType.Warning));
        Assert.Empty(h.Log.Lines(LogType.Error));
    }

    /// <summary>
    /// Ties a setter to a state that ends in its slot. The state a2ms-host-specific has no handler
    /// of its own, so it serves the state-change setter.
    /// </summary>
    public static TheoryData<string, string, string> Setters => new()
    {
        // setter, state it serves, missing-callback text
        { "setOnNotifyNetStatus", "a2ms-notify-net-status", "HandlekApp2MgStateNotifyNetStatus Game not implement onNotifyNetStatus callback" },
        { "setOnUpdateCode", "a2ms-update-code", "HandlekApp2MgStateUpdateCode Game not implement onUpdateCode callback" },
        { "setOnStateChange", "a2ms-host-specific", "HandleOnStateChange Game not implement onStateChange callback" },
        { "setOnNotifyDestroyGame", "a2ms-notify-destroy-game", "HandlekApp2MgStateNotifyDestroyGame Game not implement onNotifyDestroyGame callback" },
        { "setOnPauseGame", "a2ms-notify-pause-game", "HandlekApp2MgStateNotifyPauseGame Game not implement onPauseGame callback" },
        { "setOnResumeGame", "a2ms-notify-resume-game", "HandlekApp2MgStateNotifyResumeGame Game not implement onResumeGame callback" },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Each_setter_logs_its_name_replaces_the_slot_and_clears_it_with_an_empty_callback(string setter, string state, string missingText)
    {
        using SdkHarness h = SdkHarness.WithGame();
        OrvMGSDK.SetGameLauncher(new RecordingLauncher());
        // Drops the line written by SetGameLauncher, since the next check compares the complete
        // log.
        h.Log.Clear();

        Set(setter, "first");
        Set(setter, "second");
        Assert.Equal(["OrvMGSDK OrvFSMAPP " + setter, "OrvMGSDK OrvFSMAPP " + setter], h.Log.Messages);
        h.App(state, "{\"n\":1}");
        // The second callback replaces the first instead of being chained to it, so one command
        // leaves one entry.
        Assert.Equal(["second {\"n\":1}"], reached);

        // A null name registers a null callback. In the destroy row the slot is already empty
        // here, because the first destroy command reset all callbacks.
        Set(setter, null);
        h.Log.Clear();
        h.App(state, "{}");
        // The list has not grown, so the callback that was removed did not run for the second
        // command.
        Assert.Equal(["second {\"n\":1}"], reached);
        Assert.Equal(["OrvMGSDK OrvFSMAPP " + missingText], h.Log.Lines(LogType.Log, "OrvMGSDK OrvFSMAPP " + missingText));
        // Both commands are acknowledged with success, the one with a callback and the one
        // without.
        Assert.Equal([SuccessText, SuccessText], SdkHarness.Acknowledgements.Select(a => a.DataJson));
    }

    [Fact]
    public void Registering_twice_keeps_the_second_and_an_empty_callback_clears_the_slot()
    {
        using SdkHarness h = SdkHarness.WithGame();
        OrvMGSDK.setOnPauseGame(d => reached.Add("first"));
        OrvMGSDK.setOnPauseGame(d => reached.Add("second"));
        h.App("a2ms-notify-pause-game");

        OrvMGSDK.setOnPauseGame(null);
        h.Log.Clear();
        // Without a payload argument the harness sends {}, as the entry "pause {}" in other tests
        // shows.
        h.App("a2ms-notify-pause-game");

        Assert.Equal(["second"], reached);
        Assert.Contains("OrvMGSDK OrvFSMAPP HandlekApp2MgStateNotifyPauseGame Game not implement onPauseGame callback", h.Log.Messages);
        Assert.Equal(2, SdkHarness.Acknowledgements.Length);
    }

    [Fact]
    public void Destroy_runs_the_game_callback_empties_callbacks_acknowledges_then_tears_down()
    {
        using SdkHarness h = SdkHarness.WithGame(mgId: 31);
        var launcher = new RecordingLauncher();
        OrvMGSDK.SetGameLauncher(launcher);
        var answers = new List<(bool, string)>();
        // Leaves a request waiting for its answer, so the test can show later that destroy drops
        // it.
        OrvMGSDK.getGameCfg((ok, d) => answers.Add((ok, d)));
        RegisterAll();
        // Replaces the destroy callback from RegisterAll with one that writes to the log. The
        // game's step then stands in the same sequence as the host and launcher lines, and reached
        // stays empty.
        OrvMGSDK.setOnNotifyDestroyGame(d => Debug.Log("GAME destroy " + d));
        // Clears host calls and log together, so the setup and the getGameCfg request do not
        // appear among the effects.
        h.ClearRecords();

        long ctxId = h.App(SdkHarness.DestroyState, new DestroyGameModel(31, 4, "/games/demo").ToJson());

        // Keeps one line for each visible effect and drops the rest, so that the comparison is
        // about order alone.
        string[] effects = h.Log.Messages.Where(m =>
            m.StartsWith("GAME ", StringComparison.Ordinal) || m.StartsWith("HOST ", StringComparison.Ordinal) ||
            m.StartsWith("LAUNCHER ", StringComparison.Ordinal) || m == "OrvMGSDK OrvFSMAPP ResetActions" ||
            m == "OrvMGSDK OrvFSTMG HandleDestroyGame").ToArray();
        // The game callback must run before ResetActions, which would otherwise remove it. The
        // host has its acknowledgement before the channel and the launcher tear the game down.
        Assert.Equal(
            [
                "GAME destroy {\"mgId\":31,\"unityFrameworkType\":4,\"gamePath\":\"/games/demo\"}",
                "OrvMGSDK OrvFSMAPP ResetActions",
                $"HOST onAppCustomCommandEventCallback {ctxId} a2ms-notify-destroy-game",
                "OrvMGSDK OrvFSTMG HandleDestroyGame",
                "LAUNCHER DestroyGame {\"mgId\":31,\"unityFrameworkType\":4,\"gamePath\":\"/games/demo\"}",
            ],
            effects);

        // Every callback is gone and the pending request is dropped without being called.
        foreach (string state in new[] { "a2ms-notify-net-status", "a2ms-notify-pause-game", "a2ms-notify-resume-game", "a2ms-update-code", "other", SdkHarness.DestroyState })
        {
            h.App(state);
        }
        // Id 2 belongs to the getGameCfg request, as the ready announcement took id 1. The answer
        // finds no waiting request.
        h.Answer(2);
        // The loop also sent the state "other", so an empty list proves that the state-change slot
        // was emptied as well.
        Assert.Empty(reached);
        Assert.Empty(answers);
    }

    [Fact]
    public void A_throwing_destroy_callback_stops_the_rest_of_the_destroy()
    {
        using SdkHarness h = SdkHarness.WithGame();
        var launcher = new RecordingLauncher();
        OrvMGSDK.SetGameLauncher(launcher);
        RegisterAll();
        OrvMGSDK.setOnNotifyDestroyGame(d => throw new InvalidOperationException("game failed"));

        // The exception is not caught on the way: it passes through the dispatcher and the entry
        // back to the caller.
        var thrown = Assert.Throws<InvalidOperationException>(() => h.App(SdkHarness.DestroyState, new DestroyGameModel(7, 4, "/g").ToJson()));

        Assert.Equal("game failed", thrown.Message);
        // The acknowledgement follows the callback, so a callback that throws leaves the host
        // without one.
        Assert.Empty(SdkHarness.HostCalls);
        Assert.Empty(launcher.Calls);
        // ResetActions also comes after the callback and was not reached, so the pause callback is
        // still registered and runs.
        h.App("a2ms-notify-pause-game");
        Assert.Equal(["pause {}"], reached);
    }

    [Fact]
    public void Load_whose_payload_is_no_load_record_is_refused_and_reaches_no_one()
    {
        using SdkHarness h = SdkHarness.Started();
        var launcher = new RecordingLauncher();
        OrvMGSDK.SetGameLauncher(launcher);
        h.ClearRecords();

        long ctxId = h.App(SdkHarness.LoadState, "not a record");

        Assert.Equal(["OrvMGSDK OrvMGSDK HandleLoadGame FromJson fail dataJson = not a record"], h.Log.Lines(LogType.Error));
        // The command itself was readable, so its id is known and the host gets a refusal instead
        // of silence.
        Assert.Equal([new HostCall("onAppCustomCommandEventCallback", 1, ctxId, "", "", SdkHarness.LoadState, InvalidText)], SdkHarness.HostCalls);
        Assert.Empty(launcher.Calls);
        // No line from the dispatcher or the channel: the payload is parsed first, and a failure
        // ends the command before either is called.
        Assert.Empty(h.Log.Lines(LogType.Log, "OrvMGSDK OrvFSMAPP "));
        Assert.Empty(h.Log.Lines(LogType.Log, "OrvMGSDK OrvFSTMG "));
        // The channel never saw a load, so the game is still not alive.
        var answers = new List<(bool, string)>();
        // With no game alive, login calls back at once with false and sends nothing to wait for.
        OrvMGSDK.login((ok, d) => answers.Add((ok, d)));
        Assert.Equal([(false, "{\"retCode\":-1, \"retMsg\":\"Game has destroyed\"}")], answers);
    }

    [Fact]
    public void Destroy_whose_payload_is_no_destroy_record_is_refused_and_leaves_the_game_running()
    {
        using SdkHarness h = SdkHarness.WithGame();
        var launcher = new RecordingLauncher();
        OrvMGSDK.SetGameLauncher(launcher);
        var answers = new List<(bool, string)>();
        // Takes id 2 and stays unanswered across the refused destroy, to show that waiting
        // requests survive it.
        OrvMGSDK.login((ok, d) => answers.Add((ok, d)));
        RegisterAll();
        h.ClearRecords();

        // An array is valid JSON but no record, so this tests the shape of the payload and not its
        // syntax.
        long ctxId = h.App(SdkHarness.DestroyState, "[]");

        Assert.Equal(["OrvMGSDK OrvMGSDK HandleDestroyGame FromJson fail dataJson = []"], h.Log.Lines(LogType.Error));
        Assert.Equal([new HostCall("onAppCustomCommandEventCallback", 1, ctxId, "", "", SdkHarness.DestroyState, InvalidText)], SdkHarness.HostCalls);
        Assert.Empty(reached);
        Assert.Empty(launcher.Calls);
        // Callbacks and the waiting request are intact.
        h.App("a2ms-notify-pause-game");
        // Uses the id of the login above. The false flag and the payload must arrive at the
        // callback as they were sent.
        h.Answer(2, false, "m2as-login", "{}");
        Assert.Equal(["pause {}"], reached);
        Assert.Equal([(false, "{}")], answers);
    }

    /// <summary>
    /// Registers a callback through the setter with the given name, or a null one when name is
    /// null. An unknown setter name throws, so a mistyped row fails instead of testing nothing.
    /// </summary>
    private void Set(string setter, string? name)
    {
        Action<string>? one = name == null ? null : d => reached.Add(name + " " + d);
        // State-change callbacks take two arguments. The state is left out of the entry, so every
        // setter yields the same form, such as: second {"n":1}.
        Action<string, string>? two = name == null ? null : (st, d) => reached.Add(name + " " + d);
        switch (setter)
        {
            case "setOnNotifyNetStatus": OrvMGSDK.setOnNotifyNetStatus(one); break;
            case "setOnUpdateCode": OrvMGSDK.setOnUpdateCode(one); break;
            case "setOnStateChange": OrvMGSDK.setOnStateChange(two); break;
            case "setOnNotifyDestroyGame": OrvMGSDK.setOnNotifyDestroyGame(one); break;
            case "setOnPauseGame": OrvMGSDK.setOnPauseGame(one); break;
            case "setOnResumeGame": OrvMGSDK.setOnResumeGame(one); break;
            default: throw new ArgumentOutOfRangeException(nameof(setter), setter, null);
        }
    }

    /// <summary>
    /// Fills all six slots with callbacks that record a prefix and the payload. State-change adds
    /// the state too, since many different states can end there.
    /// </summary>
    private void RegisterAll()
    {
        OrvMGSDK.setOnNotifyNetStatus(d => reached.Add("net-status " + d));
        OrvMGSDK.setOnPauseGame(d => reached.Add("pause " + d));
        OrvMGSDK.setOnResumeGame(d => reached.Add("resume " + d));
        OrvMGSDK.setOnUpdateCode(d => reached.Add("update-code " + d));
        OrvMGSDK.setOnNotifyDestroyGame(d => reached.Add("destroy " + d));
        OrvMGSDK.setOnStateChange((s, d) => reached.Add("state-change " + s + " " + d));
    }
}
