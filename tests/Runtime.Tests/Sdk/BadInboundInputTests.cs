/*
 * Feeds malformed text to the SDK at three levels: the whole app command, the whole answer to a
 * game request, and the load or destroy record inside a sound command. Unreadable commands and
 * answers are logged and dropped without a reply, while an unreadable record is refused with an
 * acknowledgement. After the bad input, the tests send a good one to prove that callbacks, waiting
 * requests and the launcher still work.
 */
using Orv.Engine;

namespace Orv.Runtime.Tests.Sdk;

using Orv.OrvMGSDK;

public sealed class BadInboundInputTests
{
    /// <summary>
    /// The first column only labels the case. Both command and answer tests use these rows, so a
    /// new row must be invalid as either. Several are valid JSON with a wrong type, such as a
    /// data_json that is an object instead of a string.
    /// </summary>
    public static TheoryData<string, string?> BadTexts => new()
    {
        { "null", null },
        { "empty", "" },
        { "blank", "   " },
        { "not json", "load the game" },
        { "truncated", "{\"ctx_id\":1,\"state\":\"a2ms-notify-pause-game\"" },
        { "array", "[{\"ctx_id\":1}]" },
        { "number", "42" },
        { "string", "\"a2ms-notify-pause-game\"" },
        { "json null", "null" },
        { "id as text", "{\"ctx_id\":\"1\",\"state\":\"a2ms-notify-pause-game\"}" },
        { "id too large", "{\"ctx_id\":99999999999999999999999,\"state\":\"a2ms-notify-pause-game\"}" },
        { "id fraction", "{\"ctx_id\":1.5,\"state\":\"a2ms-notify-pause-game\"}" },
        { "state as object", "{\"ctx_id\":1,\"state\":{\"a\":1}}" },
        { "payload as object", "{\"ctx_id\":1,\"state\":\"s\",\"data_json\":{\"mgId\":1},\"is_success\":true}" },
        { "huge garbage", new string('{', 1_000_000) },
        { "deep nesting", "{\"x\":" + string.Concat(Enumerable.Repeat("[", 5000)) + string.Concat(Enumerable.Repeat("]", 5000)) + "}" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Bad_app_command_is_logged_and_ignored(string name, string? json)
    {
        _ = name;
        using SdkHarness h = SdkHarness.WithGame();
        var reached = new List<string>();
        OrvMGSDK.setOnPauseGame(d => reached.Add(d));
        OrvMGSDK.setOnStateChange((s, d) => reached.Add(s));

        // Hands the text over as it is, without the command that h.App would build around a
        // payload.
        h.AppRaw(json);

        // Joining null to a string adds nothing, so the null and empty rows expect the same line,
        // ending in json=.
        Assert.Equal(["OrvMGSDK OrvMGSDK OnAppCustomCommandEvent FromJson fail json=" + json], h.Log.Lines(LogType.Error));
        // Nothing is acknowledged, even for rows that hold a readable ctx_id, such as the one
        // whose state is an object.
        Assert.Empty(SdkHarness.HostCalls);
        Assert.Empty(reached);

        long ctxId = h.App("a2ms-notify-pause-game", "{\"after\":1}");
        Assert.Equal(["{\"after\":1}"], reached);
        // Single fails on a second acknowledgement, so this also shows that the bad command did
        // not get a late one.
        Assert.Equal(ctxId, SdkHarness.Acknowledgements.Single().CtxId);
    }

    /// <summary>
    /// Extends the shared rows with two that are wrong only in is_success, a field that matters to
    /// answers alone.
    /// </summary>
    public static TheoryData<string, string?> BadAnswers
    {
        get
        {
            var rows = new TheoryData<string, string?>();
            // TheoryData enumerates as object arrays, so both columns are cast back. The second
            // may be null.
            foreach (object?[] row in BadTexts)
            {
                rows.Add((string)row[0]!, (string?)row[1]);
            }
            // Id 2 matches the waiting login, so nothing but the type of the flag can be the cause
            // of the refusal. Neither 1 nor "true" counts as a boolean.
            rows.Add("flag as number", "{\"ctx_id\":2,\"state\":\"s\",\"is_success\":1,\"data_json\":\"{}\"}");
            rows.Add("flag as text", "{\"ctx_id\":2,\"is_success\":\"true\"}");
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Bad_answer_is_logged_and_ignored(string name, string? json)
    {
        _ = name;
        using SdkHarness h = SdkHarness.WithGame();
        var answers = new List<(bool, string)>();
        OrvMGSDK.login((ok, d) => answers.Add((ok, d)));

        h.AnswerRaw(json);

        Assert.Equal(["OrvMGSDK OrvMGSDK OnGameCustomCommandCallback FromJson fail json=" + json], h.Log.Lines(LogType.Error));
        Assert.Empty(answers);

        // The bad text must not use up the request: the same id is answered properly now and still
        // finds its callback.
        h.Answer(2, true, "m2as-login", "{\"after\":1}");
        Assert.Equal([(true, "{\"after\":1}")], answers);
    }

    /// <summary>
    /// The command around these payloads is sound. Empty text is refused, although an empty object
    /// would be accepted. 1e400 is a valid JSON number but exceeds the range of a double.
    /// </summary>
    public static TheoryData<string, string> BadPayloads => new()
    {
        { SdkHarness.LoadState, "[]" },
        { SdkHarness.LoadState, "{\"mgId\":\"seven\"}" },
        { SdkHarness.LoadState, "{\"mgId\":7,\"unityFrameworkType\":true}" },
        { SdkHarness.LoadState, "{\"mgId\":7,\"gamePath\":[\"a\"]}" },
        { SdkHarness.LoadState, "" },
        { SdkHarness.DestroyState, "{\"mgId\":1e400}" },
        { SdkHarness.DestroyState, "\"{}\"" },
        { SdkHarness.DestroyState, "" },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void Bad_load_or_destroy_payload_is_refused_and_later_commands_work(string state, string payload)
    {
        using SdkHarness h = SdkHarness.WithGame();
        var launcher = new RecordingLauncher();
        OrvMGSDK.SetGameLauncher(launcher);
        string step = state == SdkHarness.LoadState ? "HandleLoadGame" : "HandleDestroyGame";

        long ctxId = h.App(state, payload);

        Assert.Equal([$"OrvMGSDK OrvMGSDK {step} FromJson fail dataJson = {payload}"], h.Log.Lines(LogType.Error));
        // Unlike an unreadable command, this one gets a reply, because its context id and state
        // could be read.
        HostCall ack = Assert.Single(SdkHarness.HostCalls);
        Assert.Equal((ctxId, "{\"retCode\":-1, \"retMsg\":\"params invalid\"}"), (ack.CtxId, ack.DataJson));
        Assert.Empty(launcher.Calls);

        // A load record serves the destroy rows too, as both records have the same fields: mgId,
        // unityFrameworkType and gamePath.
        h.App(state, new LoadGameModel(3, 4, "/g").ToJson());
        Assert.Single(launcher.Calls);
        Assert.Equal("{\"retCode\":0, \"retMsg\":\"success\"}", SdkHarness.Acknowledgements.Last().DataJson);
    }
}
