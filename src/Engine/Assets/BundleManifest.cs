/*
 * Converts between a bundle's list of named assets and its JSON manifest text. Write turns items
 * into text and Parse turns text back into items in the same order, checking the shape as it goes.
 * Both directions rest on the kind names in KindName, which TryParseKind searches in reverse, so
 * the two cannot drift apart. Nothing here keeps state between calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orv.Engine;

/// <summary>The manifest stored as "manifest.json" inside a bundle file:
/// <c>{"format":1,"assets":[{"name":"logo","kind":"texture","entry":"assets/0.png"}]}</c>.</summary>
internal static class BundleManifest
{
    public const string EntryName = "manifest.json";
    /// <summary>
    /// Write stamps this number and Parse accepts only an equal one, so changing it makes manifests
    /// written before unreadable.
    /// </summary>
    public const int Format = 1;

    public readonly record struct Item(string Name, BundleAssetKind Kind, string Entry);

    /// <summary>
    /// A new enum member needs an arm here; without one, TryParseKind throws
    /// ArgumentOutOfRangeException on reaching it, instead of returning false.
    /// </summary>
    public static string KindName(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Text => "text",
        BundleAssetKind.Bytes => "bytes",
        BundleAssetKind.Texture => "texture",
        BundleAssetKind.Template => "template",
        BundleAssetKind.Scene => "scene",
        BundleAssetKind.Font => "font",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static bool TryParseKind(string? text, out BundleAssetKind kind)
    {
        foreach (var k in Enum.GetValues<BundleAssetKind>())
        {
            // The match is case-sensitive: "text" gives Text, while "Text" or null matches
            // nothing.
            if (string.Equals(KindName(k), text, StringComparison.Ordinal))
            {
                kind = k;
                return true;
            }
        }

        // The default equals Text, so callers must test the return value before using the kind.
        kind = default;
        return false;
    }

    /// <summary>
    /// Items are written unchecked; names must be unique and, like entries, non-empty, or Parse
    /// will reject the result.
    /// </summary>
    public static string Write(IReadOnlyList<Item> items)
    {
        var assets = new JsonArray();
        foreach (var i in items)
        {
            assets.Add(new JsonObject { ["name"] = i.Name, ["kind"] = KindName(i.Kind), ["entry"] = i.Entry });
        }

        return new JsonObject { ["format"] = Format, ["assets"] = assets }.ToJsonString();
    }

    /// <summary>Parses a manifest; throws <see cref="FormatException"/> with a one-line reason.</summary>
    public static List<Item> Parse(string json)
    {
        var obj = JsonDocuments.ParseObject(json, "manifest");

        // A missing format, the string "1" and the number 2 all fail here.
        if (obj["format"] is not JsonValue fv || !fv.TryGetValue<int>(out var format) || format != Format)
        {
            throw new FormatException($"manifest format is not {Format}");
        }

        if (obj["assets"] is not JsonArray assets)
        {
            throw new FormatException("manifest has no asset list");
        }

        var items = new List<Item>(assets.Count);
        // Ordinal comparison lets "logo" and "Logo" coexist; only names must be unique, so two
        // items may share an entry.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in assets)
        {
            if (node is not JsonObject a)
            {
                throw new FormatException("a manifest entry is not a JSON object");
            }

            var name = SceneData.ReadString(a, "name", string.Empty);
            var kindText = SceneData.ReadString(a, "kind", string.Empty);
            var entry = SceneData.ReadString(a, "entry", string.Empty);
            if (name.Length == 0 || entry.Length == 0)
            {
                throw new FormatException("a manifest entry has no name or no entry");
            }

            if (!TryParseKind(kindText, out var kind))
            {
                throw new FormatException($"asset '{name}' has unknown kind '{kindText}'");
            }

            if (!names.Add(name))
            {
                throw new FormatException($"asset name '{name}' appears twice");
            }

            items.Add(new Item(name, kind, entry));
        }

        return items;
    }
}
