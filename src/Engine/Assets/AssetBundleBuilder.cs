using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orv.Engine;

/// <summary>Packs a folder into a bundle file. A "bundle.json" in the folder lists the assets
/// (<c>{"assets":[{"name":"logo","kind":"texture","file":"img/logo.png"}]}</c>; name and kind default as below);
/// without it every file (hidden ones aside, subfolders included) is packed by convention.</summary>
/// <remarks>Convention: the kind follows the extension (".scene.json" scene, ".prefab.json" or ".template.json"
/// template, ".txt" ".json" ".xml" ".csv" ".md" ".yaml" ".yml" text, ".bytes" ".bin" bytes, ".png" texture, ".ttf"
/// ".otf" ".ttc" font) and the name is the file name without that extension. The output is written to a temporary
/// file beside it and then renamed, so a failed build never leaves a partial bundle.</remarks>
public static class AssetBundleBuilder
{
    /// <summary>The name of the optional manifest in a source folder.</summary>
    public const string SourceManifestName = "bundle.json";

    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly (string Suffix, BundleAssetKind Kind)[] Conventions =
    [
        (".scene.json", BundleAssetKind.Scene),
        (".prefab.json", BundleAssetKind.Template),
        (".template.json", BundleAssetKind.Template),
        (".txt", BundleAssetKind.Text),
        (".json", BundleAssetKind.Text),
        (".xml", BundleAssetKind.Text),
        (".csv", BundleAssetKind.Text),
        (".md", BundleAssetKind.Text),
        (".yaml", BundleAssetKind.Text),
        (".yml", BundleAssetKind.Text),
        (".bytes", BundleAssetKind.Bytes),
        (".bin", BundleAssetKind.Bytes),
        (".png", BundleAssetKind.Texture),
        (".ttf", BundleAssetKind.Font),
        (".otf", BundleAssetKind.Font),
        (".ttc", BundleAssetKind.Font),
    ];

    /// <summary>Packs <paramref name="sourceDirectory"/> into <paramref name="outputFile"/> and returns the number of
    /// entries packed. <paramref name="progress"/> hears (done, total, asset name) after each entry.</summary>
    /// <exception cref="AssetBundleBuildException">Missing folder, unknown kind, duplicate names, unreadable or
    /// invalid content, or an output that cannot be written.</exception>
    public static int Build(string sourceDirectory, string outputFile, Action<int, int, string>? progress = null)
    {
        if (string.IsNullOrWhiteSpace(sourceDirectory) || !Directory.Exists(sourceDirectory))
        {
            throw new AssetBundleBuildException($"source folder '{sourceDirectory}' does not exist");
        }

        if (string.IsNullOrWhiteSpace(outputFile))
        {
            throw new AssetBundleBuildException("no output file given");
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceDirectory));
        var output = Path.GetFullPath(outputFile);
        var sources = File.Exists(Path.Combine(root, SourceManifestName))
            ? FromManifest(root)
            : ByConvention(root, output);
        if (sources.Count == 0)
        {
            throw new AssetBundleBuildException($"source folder '{sourceDirectory}' holds no assets");
        }

        CheckDuplicates(sources);
        var contents = new List<byte[]>(sources.Count);
        foreach (var s in sources)
        {
            contents.Add(ReadAndCheck(s));
        }

        WriteAtomically(output, sources, contents, progress);
        return sources.Count;
    }

    /// <summary>The kind the convention gives a file name, or none when its extension has no kind.</summary>
    public static BundleAssetKind? KindForFile(string fileName)
    {
        var lower = fileName.ToLowerInvariant();
        foreach (var (suffix, kind) in Conventions)
        {
            if (lower.EndsWith(suffix, StringComparison.Ordinal) && lower.Length > suffix.Length)
            {
                return kind;
            }
        }

        return null;
    }

    private static string NameForFile(string fileName)
    {
        var lower = fileName.ToLowerInvariant();
        foreach (var (suffix, _) in Conventions)
        {
            if (lower.EndsWith(suffix, StringComparison.Ordinal) && lower.Length > suffix.Length)
            {
                return fileName[..^suffix.Length];
            }
        }

        return Path.GetFileNameWithoutExtension(fileName);
    }

    private static List<Source> FromManifest(string root)
    {
        var manifestPath = Path.Combine(root, SourceManifestName);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(File.ReadAllText(manifestPath));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleBuildException($"{SourceManifestName}: cannot be read ({OneLine(e.Message)})");
        }

        if (node is not JsonObject obj || obj["assets"] is not JsonArray assets)
        {
            throw new AssetBundleBuildException($"{SourceManifestName}: expected {{\"assets\":[...]}}");
        }

        var list = new List<Source>();
        foreach (var item in assets)
        {
            if (item is not JsonObject a)
            {
                throw new AssetBundleBuildException($"{SourceManifestName}: each asset must be a JSON object");
            }

            var file = SceneData.ReadString(a, "file", string.Empty);
            if (file.Length == 0)
            {
                throw new AssetBundleBuildException($"{SourceManifestName}: an asset has no \"file\"");
            }

            var full = Path.GetFullPath(Path.Combine(root, file));
            if (Path.IsPathRooted(file) || !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw new AssetBundleBuildException($"{SourceManifestName}: file '{file}' is outside the source folder");
            }

            if (!File.Exists(full))
            {
                throw new AssetBundleBuildException($"{SourceManifestName}: file '{file}' does not exist");
            }

            var fileName = Path.GetFileName(full);
            var name = SceneData.ReadString(a, "name", NameForFile(fileName));
            if (name.Length == 0)
            {
                throw new AssetBundleBuildException($"{SourceManifestName}: file '{file}' has an empty name");
            }

            BundleAssetKind kind;
            if (a["kind"] is null)
            {
                kind = KindForFile(fileName)
                    ?? throw new AssetBundleBuildException($"{SourceManifestName}: file '{file}' has no \"kind\" and its extension names no asset kind");
            }
            else
            {
                var kindText = SceneData.ReadString(a, "kind", string.Empty);
                if (!BundleManifest.TryParseKind(kindText, out kind))
                {
                    throw new AssetBundleBuildException(
                        $"{SourceManifestName}: asset '{name}' has unknown kind '{kindText}' (known: {KnownKinds()})");
                }
            }

            list.Add(new Source(name, kind, full, file));
        }

        return list;
    }

    private static List<Source> ByConvention(string root, string output)
    {
        var files = new List<string>();
        Collect(root, files);
        files.Sort(StringComparer.Ordinal);
        var list = new List<Source>(files.Count);
        foreach (var full in files)
        {
            if (string.Equals(full, output, StringComparison.Ordinal))
            {
                continue;
            }

            var relative = Path.GetRelativePath(root, full).Replace('\\', '/');
            var fileName = Path.GetFileName(full);
            var kind = KindForFile(fileName)
                ?? throw new AssetBundleBuildException(
                    $"file '{relative}': unknown asset kind for extension '{Path.GetExtension(fileName)}' (known: {KnownKinds()})");
            list.Add(new Source(NameForFile(fileName), kind, full, relative));
        }

        return list;
    }

    private static void Collect(string dir, List<string> files)
    {
        foreach (var f in Directory.GetFiles(dir))
        {
            if (!Path.GetFileName(f).StartsWith('.'))
            {
                files.Add(f);
            }
        }

        foreach (var d in Directory.GetDirectories(dir))
        {
            if (!Path.GetFileName(d).StartsWith('.'))
            {
                Collect(d, files);
            }
        }
    }

    private static void CheckDuplicates(List<Source> sources)
    {
        var seen = new Dictionary<string, Source>(StringComparer.Ordinal);
        foreach (var s in sources)
        {
            if (seen.TryGetValue(s.Name, out var first))
            {
                throw new AssetBundleBuildException($"duplicate asset name '{s.Name}' ('{first.Shown}' and '{s.Shown}')");
            }

            seen[s.Name] = s;
        }
    }

    private static byte[] ReadAndCheck(Source s)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(s.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleBuildException($"file '{s.Shown}': cannot be read ({OneLine(e.Message)})");
        }

        try
        {
            switch (s.Kind)
            {
                case BundleAssetKind.Text:
                    _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data);
                    break;
                case BundleAssetKind.Texture:
                    _ = Texture2D.FromPng(data);
                    break;
                case BundleAssetKind.Scene:
                    _ = SceneData.Parse(Encoding.UTF8.GetString(data));
                    break;
                case BundleAssetKind.Template:
                    _ = GameObjectTemplate.ParseDocument(data);
                    break;
                case BundleAssetKind.Font when !Font.LooksLikeFontFile(data):
                    throw new FormatException("not a TrueType or OpenType font");
            }
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            throw new AssetBundleBuildException(
                $"file '{s.Shown}': not a valid {BundleManifest.KindName(s.Kind)} asset ({OneLine(e.Message)})");
        }

        return data;
    }

    private static void WriteAtomically(string output, List<Source> sources, List<byte[]> contents, Action<int, int, string>? progress)
    {
        try
        {
            AtomicFile.Write(output, stream =>
            {
                using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
                {
                    var items = new List<BundleManifest.Item>(sources.Count);
                    for (var i = 0; i < sources.Count; i++)
                    {
                        var s = sources[i];
                        var ext = Path.GetExtension(s.FullPath).ToLowerInvariant();
                        var entryName = "assets/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ext;
                        var level = s.Kind is BundleAssetKind.Texture ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                        var entry = zip.CreateEntry(entryName, level);
                        entry.LastWriteTime = EntryTime;
                        using (var es = entry.Open())
                        {
                            es.Write(contents[i]);
                        }

                        items.Add(new BundleManifest.Item(s.Name, s.Kind, entryName));
                        progress?.Invoke(i + 1, sources.Count, s.Name);
                    }

                    var manifest = zip.CreateEntry(BundleManifest.EntryName, CompressionLevel.Optimal);
                    manifest.LastWriteTime = EntryTime;
                    using var ms = manifest.Open();
                    ms.Write(Encoding.UTF8.GetBytes(BundleManifest.Write(items)));
                }
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleBuildException($"cannot write '{output}' ({OneLine(e.Message)})", e);
        }
    }

    private static string KnownKinds() => string.Join(", ", Enum.GetValues<BundleAssetKind>().Select(BundleManifest.KindName));

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private readonly record struct Source(string Name, BundleAssetKind Kind, string FullPath, string Shown);
}
