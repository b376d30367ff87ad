/*
 * Turns JSON into checked network conditions, answering bad input with null and a one-line reason.
 * Resolve takes the text of an option and tries presets before a file, whose root element goes to
 * Read. ReadPresets sends each property of the settings object through the same Read, so files and
 * settings obey the same rules. Read calls Link once per direction, then asks the finished
 * conditions whether they have a problem.
 */
using System.Globalization;
using System.Text.Json;
using Orv.Networking.Simulation;

namespace Orv.Host.Network;

/// <summary>Network conditions as JSON: <c>{"inbound": {...}, "outbound": {...}}</c> or <c>{"both": {...}}</c>, each
/// link with <c>delayMs</c>, <c>jitterMs</c>, <c>lossPercent</c>, <c>burstPercent</c>, <c>burstLength</c>,
/// <c>duplicatePercent</c> and <c>reorderPercent</c> (all optional, 0 by default).</summary>
internal static class NetSimJson
{
    /// <summary>
    /// The order is fixed: a key's index here is its slot in Link's values array, which is handed
    /// to LinkConditions by position. Moving "burstLength" from index 4 would also break the
    /// whole-number check.
    /// </summary>
    private static readonly string[] LinkKeys = ["delayMs", "jitterMs", "lossPercent", "burstPercent", "burstLength", "duplicatePercent", "reorderPercent"];

    /// <summary>The conditions in <paramref name="e"/>, named <paramref name="name"/>; none and a one-line reason
    /// when they are not valid.</summary>
    public static NetworkConditions? Read(JsonElement e, string name, out string? error)
    {
        error = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            error = "network conditions must be a JSON object";
            return null;
        }

        // A "name" key is accepted but its value is not used; the name comes from the caller.
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name is not ("both" or "inbound" or "outbound" or "name"))
            {
                error = $"unknown key \"{p.Name}\" (use \"both\", or \"inbound\" and \"outbound\")";
                return null;
            }
        }

        // When the key is absent, both keeps the kind Undefined, which the next step tests. An
        // explicit null has the kind Null, so it still counts as given and Link refuses it.
        if (e.TryGetProperty("both", out var both) && (e.TryGetProperty("inbound", out _) || e.TryGetProperty("outbound", out _)))
        {
            error = "give \"both\", or \"inbound\" and \"outbound\", not all three";
            return null;
        }

        // With "both" the same object is read twice, once per direction. With only {"inbound":
        // {"delayMs": 50}}, outbound becomes LinkConditions.None.
        var inbound = Link(e, both.ValueKind == JsonValueKind.Undefined ? "inbound" : "both", ref error);
        var outbound = Link(e, both.ValueKind == JsonValueKind.Undefined ? "outbound" : "both", ref error);
        if (inbound == null || outbound == null)
        {
            return null;
        }

        var conditions = new NetworkConditions(name, inbound, outbound);
        // Link checks only the burst length's range; other limits are left to Problem, where null
        // means valid.
        error = conditions.Problem();
        return error == null ? conditions : null;
    }

    /// <summary>The conditions of <c>--net-sim</c>: a built-in preset, a user preset of the settings, or a JSON file;
    /// none and a one-line reason otherwise.</summary>
    public static NetworkConditions? Resolve(string text, IReadOnlyDictionary<string, NetworkConditions> userPresets, out string? error)
    {
        error = null;
        // Built-in presets win over user presets, and both win over a file of the same name.
        if (NetworkPresets.Find(text) is { } builtIn)
        {
            return builtIn;
        }

        // ReadPresets stores its keys normalized and compares them ordinally, so the text must be
        // normalized the same way to match.
        if (userPresets.TryGetValue(NetworkPresets.Normalize(text), out var user))
        {
            return user;
        }

        if (!File.Exists(text))
        {
            var names = NetworkPresets.All.Select(p => p.Name).Concat(userPresets.Keys);
            error = $"--net-sim: '{text}' is no preset ({string.Join(", ", names)}) and no file";
            return null;
        }

        try
        {
            var info = new FileInfo(text);
            // The size is checked before the file is read into memory; exactly 65,536 bytes still
            // passes.
            if (info.Length > 64 * 1024)
            {
                error = $"--net-sim: {info.FullName} is larger than 64 KiB";
                return null;
            }

            using var doc = JsonDocument.Parse(File.ReadAllText(text));
            // The file's name without its extension names the conditions: "bad.json" gives "bad".
            var conditions = Read(doc.RootElement, Path.GetFileNameWithoutExtension(text), out var problem);
            error = problem == null ? null : $"--net-sim: {info.FullName}: {problem}";
            return conditions;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            error = $"--net-sim: {Path.GetFullPath(text)}: {(e is JsonException ? "not valid JSON" : e.Message)}";
            return null;
        }
    }

    /// <summary>The user presets of the settings' <c>netPresets</c> object (name to conditions).</summary>
    public static IReadOnlyDictionary<string, NetworkConditions>? ReadPresets(JsonElement e, out string? error)
    {
        error = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            error = "\"netPresets\" must be a JSON object of preset names to network conditions";
            return null;
        }

        var presets = new Dictionary<string, NetworkConditions>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var name = NetworkPresets.Normalize(p.Name);
            // A built-in name is refused because Resolve looks there first, so such a preset could
            // never be chosen.
            if (name.Length == 0 || NetworkPresets.Find(name) != null)
            {
                error = $"\"netPresets\": '{p.Name}' is {(name.Length == 0 ? "no name" : "a built-in preset's name")}";
                return null;
            }

            // One invalid preset rejects the whole set.
            if (Read(p.Value, name, out var problem) is not { } conditions)
            {
                error = $"\"netPresets\": '{p.Name}': {problem}";
                return null;
            }

            // When two keys normalize to the same name, the later one replaces the earlier.
            presets[name] = conditions;
        }

        return presets;
    }

    /// <summary>
    /// Null means an error was set; a missing key is no error and gives LinkConditions.None. An
    /// error already present is kept, so the first reason found is the one reported.
    /// </summary>
    private static LinkConditions? Link(JsonElement parent, string key, ref string? error)
    {
        if (error != null)
        {
            return null;
        }

        if (!parent.TryGetProperty(key, out var e))
        {
            return LinkConditions.None;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            error = $"\"{key}\" must be a JSON object";
            return null;
        }

        // Slots start at 0, which is what an omitted key means.
        var values = new double[LinkKeys.Length];
        foreach (var p in e.EnumerateObject())
        {
            var index = Array.IndexOf(LinkKeys, p.Name);
            if (index < 0)
            {
                error = $"\"{key}\": unknown key \"{p.Name}\" (known: {string.Join(", ", LinkKeys)})";
                return null;
            }

            // The kind is tested first because TryGetDouble throws on anything but a number.
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out values[index]))
            {
                error = $"\"{key}\": \"{p.Name}\" must be a number";
                return null;
            }
        }

        // Checked before the cast to int, which would cut 2.5 to 2 without notice; 3.0 passes as
        // 3.
        if (values[4] != Math.Floor(values[4]) || values[4] is < 0 or > LinkConditions.MaxBurstLength)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"\"{key}\": \"burstLength\" must be a whole number from 0 to {LinkConditions.MaxBurstLength}");
            return null;
        }

        return new LinkConditions(values[0], values[1], values[2], values[3], (int)values[4], values[5], values[6]);
    }
}
