using System.Text.Json;
using Orv.OrvMGSDK;

namespace Orv.Host;

/// <summary>What the host answers to each game-to-app command, from its settings and its current state.</summary>
internal static class HostAnswers
{
    /// <summary>The payload of a failed "m2as-get-state" for a name the host does not know.</summary>
    public const string UnknownStateJson = "{\"retCode\":-1, \"retMsg\":\"unknown state\"}";

    /// <summary>The answer to the command <paramref name="state"/> carrying <paramref name="dataJson"/>.</summary>
    public static HostAnswer For(string state, string dataJson, HostSettings settings, string loginCode, int netStatus) => state switch
    {
        FSMCommonState.kMg2AppStateLogin => Ok(JsonText.Object(w => w.WriteString("code", loginCode))),
        FSMCommonState.kMg2AppStateGetGameCfg => Ok(settings.GameCfg),
        FSMCommonState.kMg2AppStateGetGameViewInfo => Ok(settings.GameViewInfo),
        FSMCommonState.kMg2AppStateGetSDKInfo => Ok(settings.SdkInfo),
        FSMCommonState.kMg2AppStateGetNetStatus => Ok(NetStatusJson(netStatus)),
        FSMCommonState.kMg2AppStateGetState => StateAnswer(dataJson, settings),
        FSMCommonState.kMg2AppStateVibrate => VibrateMilliseconds(dataJson) is null ? Invalid : Ok(RetCode.kSuccessJson),
        FSMCommonState.kMg2AppStateSetDebug => DebugFlag(dataJson) is null ? Invalid : Ok(RetCode.kSuccessJson),

        // Notifications, logs, expiry, destroy-completed and game or player states: acknowledged.
        _ => Ok(RetCode.kSuccessJson),
    };

    /// <summary>The payload of "m2as-get-net-status" answers and "a2ms-notify-net-status" commands.</summary>
    public static string NetStatusJson(int netStatus) => JsonText.Object(w => w.WriteNumber("status", netStatus));

    /// <summary>The milliseconds of a vibrate payload; none when it is not one.</summary>
    public static int? VibrateMilliseconds(string dataJson)
    {
        using var doc = JsonText.TryParseObject(dataJson);
        return doc != null && doc.RootElement.TryGetProperty("milliseconds", out var ms) && ms.ValueKind == JsonValueKind.Number
            && ms.TryGetInt32(out var value) && value >= 0
            ? value
            : null;
    }

    /// <summary>The flag of a set-debug payload; none when it is not one.</summary>
    public static bool? DebugFlag(string dataJson)
    {
        using var doc = JsonText.TryParseObject(dataJson);
        return doc != null && doc.RootElement.TryGetProperty("debug", out var d) && d.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? d.GetBoolean()
            : null;
    }

    private static HostAnswer Invalid => new(false, RetCode.kFailInvalidParams);

    private static HostAnswer Ok(string data) => new(true, data);

    private static HostAnswer StateAnswer(string dataJson, HostSettings settings)
    {
        using var doc = JsonText.TryParseObject(dataJson);
        if (doc == null || !doc.RootElement.TryGetProperty("state", out var s) || JsonText.StringOrNull(s) is not { } name)
        {
            return Invalid;
        }

        if (!settings.States.TryGetValue(name, out var value))
        {
            return new HostAnswer(false, UnknownStateJson);
        }

        return Ok(JsonText.Object(w =>
        {
            w.WriteString("state", name);
            w.WritePropertyName("value");
            w.WriteRawValue(value, skipInputValidation: true);
        }));
    }
}
