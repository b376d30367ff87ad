using Orv.Engine;

namespace Orv.Runtime.Tests.Sdk;

using Orv.OrvMGSDK;

public sealed class BadInboundInputTests
{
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

        h.AppRaw(json);

        Assert.Equal(["OrvMGSDK OrvMGSDK OnAppCustomCommandEvent FromJson fail json=" + json], h.Log.Lines(LogType.Error));
        Assert.Empty(SdkHarness.HostCalls);
        Assert.Empty(reached);

        long ctxId = h.App("a2ms-notify-pause-game", "{\"after\":1}");
        Assert.Equal(["{\"after\":1}"], reached);
        Assert.Equal(ctxId, SdkHarness.Acknowledgements.Single().CtxId);
    }

    public static TheoryData<string, string?> BadAnswers
    {
        get
        {
            var rows = new TheoryData<string, string?>();
            foreach (object?[] row in BadTexts)
            {
                rows.Add((string)row[0]!, (string?)row[1]);
            }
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

        h.Answer(2, true, "m2as-login", "{\"after\":1}");
        Assert.Equal([(true, "{\"after\":1}")], answers);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{\"mgId\":\"seven\"}")]
    [InlineData("{\"mgId\":7,\"unityFrameworkType\":true}")]
    [InlineData("{\"mgId\":7,\"gamePath\":[\"a\"]}")]
    [InlineData("")]
    public void Bad_load_payload_is_logged_and_the_command_still_acknowledged(string payload)
    {
        using SdkHarness h = SdkHarness.Started();
        var launcher = new RecordingLauncher();
        OrvMGSDK.SetGameLauncher(launcher);

        long ctxId = h.App(SdkHarness.LoadState, payload);

        Assert.Equal(["OrvMGSDK OrvMGSDK HandleLoadGame FromJson fail dataJson = " + payload], h.Log.Lines(LogType.Error));
        Assert.Equal(ctxId, SdkHarness.Acknowledgements.Single().CtxId);
        Assert.Empty(launcher.Calls);

        h.App(SdkHarness.LoadState, new LoadGameModel(3, 4, "/g").ToJson());
        Assert.Single(launcher.Calls);
    }
}
