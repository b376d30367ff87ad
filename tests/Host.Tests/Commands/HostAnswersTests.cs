/*
 * Checks HostAnswers.For as a plain function: state name and request data go in with fixed
 * settings, a login code and a net status, and success and the exact answer text come out. No
 * world or session is needed.
 */
using Orv.OrvMGSDK;

namespace Orv.Host.Tests.Commands;

public sealed class HostAnswersTests
{
    /// <summary>
    /// The three JSON texts differ so that a mix-up shows. States holds raw JSON values, not plain
    /// text: 7 comes back as a number, and the quoted "Ann" as a string.
    /// </summary>
    private static readonly HostSettings Settings = new()
    {
        GameCfg = """{"cfg":1}""",
        GameViewInfo = """{"view":2}""",
        SdkInfo = """{"sdk":3}""",
        States = new Dictionary<string, string> { ["coins"] = "7", ["nick"] = "\"Ann\"" },
    };

    [Theory]
    [InlineData("m2as-login", "{}", true, """{"code":"the-code-42"}""")]
    [InlineData("m2as-get-game-cfg", "{}", true, """{"cfg":1}""")]
    [InlineData("m2as-get-game-view-info", "{}", true, """{"view":2}""")]
    [InlineData("m2as-get-sdk-info", "{}", true, """{"sdk":3}""")]
    [InlineData("m2as-get-net-status", "{}", true, """{"status":1}""")]
    [InlineData("m2as-get-state", """{"state":"coins"}""", true, """{"state":"coins","value":7}""")]
    [InlineData("m2as-get-state", """{"state":"nick"}""", true, """{"state":"nick","value":"Ann"}""")]
    [InlineData("m2as-get-state", """{"state":"nope"}""", false, HostAnswers.UnknownStateJson)]
    [InlineData("m2as-get-state", "not json", false, RetCode.kFailInvalidParams)]
    [InlineData("m2as-get-state", """{"state":"\ud800"}""", false, RetCode.kFailInvalidParams)]
    [InlineData("m2as-vibrate", """{"milliseconds":250}""", true, RetCode.kSuccessJson)]
    [InlineData("m2as-vibrate", """{"milliseconds":"long"}""", false, RetCode.kFailInvalidParams)]
    [InlineData("m2as-set-debug", """{"debug":true}""", true, RetCode.kSuccessJson)]
    [InlineData("m2as-set-debug", "{}", false, RetCode.kFailInvalidParams)]
    [InlineData("m2as-mg-log", "anything at all", true, RetCode.kSuccessJson)]
    [InlineData("m2as-expire-code", "{}", true, RetCode.kSuccessJson)]
    [InlineData("m2as-notify-game-load-started", "{}", true, RetCode.kSuccessJson)]
    [InlineData("m2as-notify-game-load-completed", "{}", true, RetCode.kSuccessJson)]
    [InlineData("m2as-notify-game-started", "{}", true, RetCode.kSuccessJson)]
    [InlineData("m2as-game-destroy-completed", "{}", true, RetCode.kSuccessJson)]
    [InlineData("a-game-state-of-its-own", "{}", true, RetCode.kSuccessJson)]
    public void Each_request_is_answered_from_the_settings_and_the_hosts_state(string state, string data, bool success, string answer)
    {
        var a = HostAnswers.For(state, data, Settings, loginCode: "the-code-42", netStatus: 1);

        // One comparison covers both the flag and the text, which relies on HostAnswer comparing
        // by value.
        Assert.Equal(new HostAnswer(success, answer), a);
    }
}
