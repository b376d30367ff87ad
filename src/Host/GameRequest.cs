using System.Globalization;
using SDK = Orv.OrvMGSDK.OrvMGSDK;

namespace Orv.Host;

/// <summary>One request the simulated game makes through the SDK's static facade, as a loaded game would; until the
/// launcher runs real games, this is how the host's answers are exercised.</summary>
/// <param name="Op">The facade operation, e.g. "login".</param>
/// <param name="Args">Its arguments as texts; a trailing JSON argument is kept whole.</param>
internal sealed record GameRequest(string Op, IReadOnlyList<string> Args)
{
    /// <summary>The operations, with the words of their arguments (a final "[json]" is the rest of the line).</summary>
    public static readonly IReadOnlyDictionary<string, string> Usage = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["login"] = "",
        ["expireCode"] = "",
        ["getNetStatus"] = "",
        ["getGameViewInfo"] = "",
        ["getGameCfg"] = "",
        ["getSDKInfo"] = "",
        ["getState"] = "NAME",
        ["vibrate"] = "MILLISECONDS",
        ["setDebug"] = "true|false",
        ["mgLog"] = "[json]",
        ["notifyGameLoadStarted"] = "",
        ["notifyGameLoadCompleted"] = "",
        ["notifyGameStarted"] = "[json]",
        ["notifyGameStateChange"] = "STATE [json]",
        ["notifyPlayerStateChange"] = "USERID STATE [json]",
    };

    /// <summary>Reads "op args..." (e.g. "vibrate 200"); none and a one-line reason when it is not a request.</summary>
    public static GameRequest? Parse(string text, out string? error)
    {
        error = null;
        var (op, rest) = SplitWord(text.Trim());
        if (!Usage.TryGetValue(op, out var usage))
        {
            error = $"unknown game request '{op}' (one of: {string.Join(", ", Usage.Keys)})";
            return null;
        }

        var words = usage.Length == 0 ? [] : usage.Split(' ');
        var args = new List<string>();
        foreach (var word in words)
        {
            if (word == "[json]")
            {
                args.Add(rest.Length == 0 ? "{}" : rest);
                rest = string.Empty;
                break;
            }

            var (value, tail) = SplitWord(rest);
            if (value.Length == 0)
            {
                error = $"{op} needs {usage}";
                return null;
            }

            if (word == "MILLISECONDS" && !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                error = $"{op} needs a whole number of milliseconds, not '{value}'";
                return null;
            }

            if (word == "true|false" && value is not ("true" or "false"))
            {
                error = $"{op} needs true or false, not '{value}'";
                return null;
            }

            args.Add(value);
            rest = tail;
        }

        if (rest.Length != 0)
        {
            error = $"{op} takes {(usage.Length == 0 ? "no arguments" : usage)}; unexpected '{rest}'";
            return null;
        }

        return new GameRequest(op, args);
    }

    /// <summary>Calls the facade; <paramref name="callback"/> is the game's completion callback.</summary>
    public void Invoke(Action<bool, string> callback)
    {
        switch (Op)
        {
            case "login": SDK.login(callback); break;
            case "expireCode": SDK.expireCode(callback); break;
            case "getNetStatus": SDK.getNetStatus(callback); break;
            case "getGameViewInfo": SDK.getGameViewInfo(callback); break;
            case "getGameCfg": SDK.getGameCfg(callback); break;
            case "getSDKInfo": SDK.getSDKInfo(callback); break;
            case "getState": SDK.getState(Args[0], callback); break;
            case "vibrate": SDK.vibrate(int.Parse(Args[0], CultureInfo.InvariantCulture), callback); break;
            case "setDebug": SDK.setDebug(Args[0] == "true", callback); break;
            case "mgLog": SDK.mgLog(Args[0], callback); break;
            case "notifyGameLoadStarted": SDK.notifyGameLoadStarted(callback); break;
            case "notifyGameLoadCompleted": SDK.notifyGameLoadCompleted(callback); break;
            case "notifyGameStarted": SDK.notifyGameStarted(Args[0], callback); break;
            case "notifyGameStateChange": SDK.notifyGameStateChange(Args[0], Args[1], callback); break;
            case "notifyPlayerStateChange": SDK.notifyPlayerStateChange(Args[0], Args[1], Args[2], callback); break;
            default: throw new InvalidOperationException($"unknown game request '{Op}'");
        }
    }

    /// <summary>The first blank-separated word and the rest, trimmed.</summary>
    internal static (string Word, string Tail) SplitWord(string text)
    {
        text = text.TrimStart();
        var i = 0;
        while (i < text.Length && !char.IsWhiteSpace(text[i]))
        {
            i++;
        }

        return (text[..i], text[i..].Trim());
    }
}
