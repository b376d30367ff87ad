using System.IO.Compression;
using System.Text;
using Orv.Engine.Hosting;

namespace Orv.Engine;

/// <summary>Packs a folder into a bundle file. A "bundle.json" in the folder lists the assets
/// (<c>{"assets":[{"name":"logo","kind":"texture","file":"img/logo.png"}]}</c>; name and kind default as below);
/// without it every file (hidden ones aside, subfolders included) is packed by convention.</summary>
/// <remarks>Convention: the kind follows the extension (".scene.json" scene, ".prefab.json" or ".template.json"
/// template, ".txt" ".json" ".xml" ".csv" ".md" ".yaml" ".yml" text, ".bytes" ".bin" bytes, ".png" texture, ".ttf"
/// ".otf" font; ".ttc" collections are refused) and the name is the file name without that extension. Only regular
/// files inside the folder are packed: a symlink that leads outside it, a FIFO or device, an unreadable subfolder, an
/// entry over <see cref="AssetLimits.MaxEntryBytes"/>, a bundle over <see cref="AssetLimits.MaxBundleFileBytes"/> and an
/// output file inside the folder are refused. Sources are packed one at a time, never all held in memory. The output
/// is written to a temporary file beside it and then renamed, so a failed build never leaves a partial bundle.</remarks>
public static partial class AssetBundleBuilder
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
    ];

    // Text drawing reads single fonts only, so collections are refused by extension and by content.
    private const string CollectionSuffix = ".ttc";
    private const string CollectionRefusal = "a font collection cannot be drawn; pack each of its fonts as a .ttf or .otf file";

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

        var root = RealPath(Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceDirectory)));
        var output = Path.GetFullPath(outputFile);
        if (IsInside(root, RealPath(output)))
        {
            // Packing into the folder would read the bundle as a source next time, or replace a source file with it.
            throw new AssetBundleBuildException($"output file '{outputFile}' lies inside the source folder '{sourceDirectory}'");
        }

        var sources = File.Exists(Path.Combine(root, SourceManifestName))
            ? FromManifest(root)
            : ByConvention(root);
        if (sources.Count == 0)
        {
            throw new AssetBundleBuildException($"source folder '{sourceDirectory}' holds no assets");
        }

        CheckDuplicates(sources);
        // Cheap checks of every source before anything is written; contents are checked as they are packed.
        foreach (var s in sources)
        {
            CheckReadable(s);
        }

        WriteAtomically(output, sources, progress);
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
        var data = ReadSourceFile(s.FullPath, s.Shown);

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
                    _ = SceneData.Parse(data);
                    break;
                case BundleAssetKind.Template:
                    _ = GameObjectTemplate.ParseDocument(data);
                    break;
                case BundleAssetKind.Font when data.AsSpan().StartsWith("ttcf"u8):
                    throw new AssetBundleBuildException($"file '{s.Shown}': {CollectionRefusal}");
                case BundleAssetKind.Font when !Font.LooksLikeFontFile(data):
                    throw new FormatException("not a TrueType or OpenType font");
                case BundleAssetKind.Font when !data.AsSpan().StartsWith("OTTO"u8):
                    // Read as the engine will read it, outlines and all, so a font that could not be drawn safely is
                    // never packed.
                    _ = FontFace.Open(data);
                    break;
            }
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            throw new AssetBundleBuildException(
                $"file '{s.Shown}': not a valid {BundleManifest.KindName(s.Kind)} asset ({OneLine(e.Message)})");
        }

        return data;
    }

    // One source at a time, read, checked and written before the next is read: a folder of gigabytes never sits in
    // memory, and a bundle the loader would refuse (over AssetLimits.MaxBundleFileBytes) is never finished.
    private static void WriteAtomically(string output, List<Source> sources, Action<int, int, string>? progress)
    {
        var limit = AssetLimits.MaxBundleFileBytes;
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
                            WriteSource(s, es);
                        }

                        CheckSize(stream, limit);
                        items.Add(new BundleManifest.Item(s.Name, s.Kind, entryName));
                        progress?.Invoke(i + 1, sources.Count, s.Name);
                    }

                    var manifest = zip.CreateEntry(BundleManifest.EntryName, CompressionLevel.Optimal);
                    manifest.LastWriteTime = EntryTime;
                    using var ms = manifest.Open();
                    ms.Write(Encoding.UTF8.GetBytes(BundleManifest.Write(items)));
                }

                CheckSize(stream, limit);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleBuildException($"cannot write '{output}' ({OneLine(e.Message)})", e);
        }
    }

    private static void CheckSize(Stream written, long limit)
    {
        if (written.Length > limit)
        {
            throw new AssetBundleBuildException($"the bundle is over the loader's limit of {limit} bytes (AssetLimits.MaxBundleFileBytes)");
        }
    }

    private static void CheckReadable(Source s)
    {
        try
        {
            using var file = RegularFile.OpenRead(s.FullPath, out var refusal) ?? throw new IOException(refusal);
            if (file.Length > AssetLimits.MaxEntryBytes)
            {
                throw new IOException($"{file.Length} bytes, over the limit of {AssetLimits.MaxEntryBytes} bytes");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleBuildException($"file '{s.Shown}': cannot be read ({OneLine(e.Message)})");
        }
    }

    // Raw bytes need no check, so they are copied through; every other kind is read whole (within the entry limit) to
    // be checked first.
    private static void WriteSource(Source s, Stream entry)
    {
        if (s.Kind != BundleAssetKind.Bytes)
        {
            entry.Write(ReadAndCheck(s));
            return;
        }

        try
        {
            using var file = RegularFile.OpenRead(s.FullPath, out var refusal) ?? throw new IOException(refusal);
            var buffer = new byte[81920];
            long total = 0;
            int n;
            while ((n = file.Read(buffer)) > 0)
            {
                total += n;
                if (total > AssetLimits.MaxEntryBytes)
                {
                    throw new IOException($"over the limit of {AssetLimits.MaxEntryBytes} bytes");
                }

                entry.Write(buffer, 0, n);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleBuildException($"file '{s.Shown}': cannot be read ({OneLine(e.Message)})");
        }
    }

    private static string KnownKinds() => string.Join(", ", Enum.GetValues<BundleAssetKind>().Select(BundleManifest.KindName));

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private readonly record struct Source(string Name, BundleAssetKind Kind, string FullPath, string Shown);
}
