using System.Globalization;
using System.Text.Json;
using Orv.Host.Network;
using Orv.Networking.Simulation;

namespace Orv.Host;

/// <summary>The host app's settings file <c>host.json</c>: what it answers to the game's requests and where its games
/// are. Every key is optional; a missing key keeps its built-in default.</summary>
internal sealed record HostSettings
{
    public const string FileName = "host.json";

    private static readonly string[] KnownKeys =
    [
        "loginCode", "gamesFolder", "netStatus", "gameCfg", "gameViewInfo", "sdkInfo", "states", "answerDelayFrames",
        "customState", "customStateData", "netPresets",
    ];

    /// <summary>The code answered to "m2as-login"; a secret, never logged in full.</summary>
    public string LoginCode { get; init; } = "dev-7f3a9c21e5b4";

    /// <summary>The games folder as written (relative paths are taken from <see cref="BaseDirectory"/>).</summary>
    public string GamesFolder { get; init; } = "games";

    /// <summary>The folder relative paths in the file are resolved against (the file's own folder).</summary>
    public string BaseDirectory { get; init; } = AppContext.BaseDirectory;

    /// <summary>Network status answered and sent: 0 not reachable, 1 carrier data, 2 local network.</summary>
    public int NetStatus { get; init; } = 2;

    /// <summary>Compact JSON answered to "m2as-get-game-cfg".</summary>
    public string GameCfg { get; init; } = """{"serverHost":"127.0.0.1","serverPort":7777,"language":"en","soundOn":true}""";

    /// <summary>Compact JSON answered to "m2as-get-game-view-info".</summary>
    public string GameViewInfo { get; init; } =
        """{"width":1280,"height":720,"orientation":"landscape","safeAreaTop":0,"safeAreaBottom":0,"scale":1}""";

    /// <summary>Compact JSON answered to "m2as-get-sdk-info".</summary>
    public string SdkInfo { get; init; } =
        """{"sdkVersion":"1.0.0","appName":"orv-host","appVersion":"1.0.0","platform":"desktop","deviceId":"desktop-dev-0001"}""";

    /// <summary>Named states answered to "m2as-get-state": name to compact JSON value.</summary>
    public IReadOnlyDictionary<string, string> States { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["userId"] = "\"player-1\"",
        ["nickname"] = "\"Player One\"",
        ["theme"] = "\"dark\"",
        ["coins"] = "120",
    };

    /// <summary>Frames between a game's request and the host's answer (at least 1: never inside the request).</summary>
    public int AnswerDelayFrames { get; init; } = 1;

    /// <summary>The state text the window offers for "any other state".</summary>
    public string CustomState { get; init; } = "a2ms-host-theme-changed";

    /// <summary>Compact JSON sent with <see cref="CustomState"/>.</summary>
    public string CustomStateData { get; init; } = """{"theme":"light"}""";

    /// <summary>The user's own network presets ("netPresets"): name to conditions.</summary>
    public IReadOnlyDictionary<string, NetworkConditions> NetPresets { get; init; } = new Dictionary<string, NetworkConditions>(StringComparer.Ordinal);

    /// <summary>The games folder as a full path.</summary>
    public string GamesFolderPath => Path.GetFullPath(Path.Combine(BaseDirectory, GamesFolder));

    /// <summary>Where <c>host.json</c> is looked for when no file is named: beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads the file at <paramref name="path"/>. A missing file gives the defaults with a warning unless
    /// <paramref name="mustExist"/>; a bad file gives none and a one-line <paramref name="error"/>.</summary>
    public static HostSettings? Load(string path, bool mustExist, ICollection<string> warnings, out string? error)
    {
        error = null;
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            if (mustExist)
            {
                error = $"{full}: settings file not found";
                return null;
            }

            warnings.Add($"{full} not found; using the built-in settings");
            return new HostSettings();
        }

        var text = HostFile.ReadText(full, out var reason);
        if (text == null)
        {
            error = $"{full}: cannot be read ({reason})";
            return null;
        }

        return Parse(text, full, Path.GetDirectoryName(full)!, warnings, out error);
    }

    /// <summary>Reads settings from <paramref name="text"/>, named <paramref name="source"/> in the error, with
    /// relative paths taken from <paramref name="baseDirectory"/>; a bad text gives none and a one-line error.</summary>
    public static HostSettings? Parse(string text, string source, string baseDirectory, ICollection<string> warnings, out string? error)
    {
        if (JsonText.LoneSurrogateLine(text) is > 0 and var badLine)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"{source}: line {badLine}: a lone UTF-16 surrogate escape");
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, JsonText.ReaderOptions);
            var settings = FromJson(doc.RootElement, baseDirectory, warnings, out error);
            if (settings == null)
            {
                error = $"{source}: {error}";
            }

            return settings;
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line
                ? string.Create(CultureInfo.InvariantCulture, $" (line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1})")
                : string.Empty;
            error = $"{source}: not valid JSON{where}";
            return null;
        }
    }

    private static HostSettings? FromJson(JsonElement root, string baseDirectory, ICollection<string> warnings, out string? error)
    {
        error = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "the top level must be a JSON object";
            return null;
        }

        var s = new HostSettings { BaseDirectory = baseDirectory };
        foreach (var p in root.EnumerateObject())
        {
            if (Array.IndexOf(KnownKeys, p.Name) < 0)
            {
                warnings.Add($"{FileName}: unknown key \"{p.Name}\" ignored");
            }
        }

        if (!ReadString(root, "loginCode", s.LoginCode, allowEmpty: false, out var loginCode, ref error)
            || !ReadString(root, "gamesFolder", s.GamesFolder, allowEmpty: false, out var gamesFolder, ref error)
            || !ReadInt(root, "netStatus", s.NetStatus, 0, 2, out var netStatus, ref error)
            || !ReadObject(root, "gameCfg", s.GameCfg, out var gameCfg, ref error)
            || !ReadObject(root, "gameViewInfo", s.GameViewInfo, out var viewInfo, ref error)
            || !ReadObject(root, "sdkInfo", s.SdkInfo, out var sdkInfo, ref error)
            || !ReadStates(root, s.States, out var states, ref error)
            || !ReadInt(root, "answerDelayFrames", s.AnswerDelayFrames, 1, 600, out var delay, ref error)
            || !ReadString(root, "customState", s.CustomState, allowEmpty: false, out var customState, ref error)
            || !ReadObject(root, "customStateData", s.CustomStateData, out var customData, ref error))
        {
            return null;
        }

        var netPresets = s.NetPresets;
        if (root.TryGetProperty("netPresets", out var presets))
        {
            if (NetSimJson.ReadPresets(presets, out error) is not { } read)
            {
                return null;
            }

            netPresets = read;
        }

        if (gamesFolder.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            error = "\"gamesFolder\" is not a valid path";
            return null;
        }

        return s with
        {
            LoginCode = loginCode,
            GamesFolder = gamesFolder,
            NetStatus = netStatus,
            GameCfg = gameCfg,
            GameViewInfo = viewInfo,
            SdkInfo = sdkInfo,
            States = states,
            AnswerDelayFrames = delay,
            CustomState = customState,
            CustomStateData = customData,
            NetPresets = netPresets,
        };
    }

    private static bool ReadString(JsonElement root, string key, string fallback, bool allowEmpty, out string value, ref string? error)
    {
        value = fallback;
        if (!root.TryGetProperty(key, out var e))
        {
            return true;
        }

        if (e.ValueKind != JsonValueKind.String || (!allowEmpty && e.GetString()!.Length == 0))
        {
            error = $"\"{key}\" must be a non-empty string";
            return false;
        }

        value = e.GetString()!;
        return true;
    }

    private static bool ReadInt(JsonElement root, string key, int fallback, int min, int max, out int value, ref string? error)
    {
        value = fallback;
        if (!root.TryGetProperty(key, out var e))
        {
            return true;
        }

        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out value) || value < min || value > max)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"\"{key}\" must be a whole number from {min} to {max}");
            return false;
        }

        return true;
    }

    private static bool ReadObject(JsonElement root, string key, string fallback, out string value, ref string? error)
    {
        value = fallback;
        if (!root.TryGetProperty(key, out var e))
        {
            return true;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            error = $"\"{key}\" must be a JSON object";
            return false;
        }

        value = JsonText.Compact(e);
        return true;
    }

    private static bool ReadStates(JsonElement root, IReadOnlyDictionary<string, string> fallback,
        out IReadOnlyDictionary<string, string> value, ref string? error)
    {
        value = fallback;
        if (!root.TryGetProperty("states", out var e))
        {
            return true;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            error = "\"states\" must be a JSON object of state names to values";
            return false;
        }

        var states = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            states[p.Name] = JsonText.Compact(p.Value);
        }

        value = states;
        return true;
    }
}
