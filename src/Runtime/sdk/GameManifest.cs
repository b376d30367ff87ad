using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Orv.Engine.Hosting;

namespace Orv.OrvMGSDK;

/// <summary>
/// The integrity manifest of a game directory: "game.manifest.json" beside the game files, written by the pack step,
/// holding the SHA-256 of each file as {"files":{"main.dll.bytes":"hex",...}}: the assemblies, their symbols and the
/// game's bundles. Game code is downloaded code, so the launcher loads only bytes whose hash the manifest lists.
/// </summary>
public sealed class GameManifest
{
    internal const string kFileName = "game.manifest.json";

    /// <summary>The manifest's file name inside a game directory.</summary>
    public const string ManifestFileName = kFileName;

    // A manifest lists a handful of files; anything much larger is not one.
    private const int kMaxManifestBytes = 64 * 1024;

    private readonly Dictionary<string, string> files;

    private GameManifest(Dictionary<string, string> files) => this.files = files;

    internal IReadOnlyDictionary<string, string> Files => files;

    /// <summary>Reads the manifest of <paramref name="gamePath"/>; a missing or malformed one fails for
    /// <paramref name="forFile"/>, the file about to be loaded.</summary>
    internal static GameManifest Read(string gamePath, string forFile)
    {
        string path = gamePath + "/" + kFileName;
        if (!File.Exists(path))
        {
            throw Failure(forFile, kFileName + " is missing");
        }
        byte[] bytes;
        using (FileStream stream = GameFile.OpenRegular(path, kFileName))
        {
            if (stream.Length > kMaxManifestBytes)
            {
                throw Failure(forFile, kFileName + " is too large");
            }
            bytes = GameFile.ReadAll(stream, kFileName, kMaxManifestBytes);
        }
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("files", out JsonElement list)
                || list.ValueKind != JsonValueKind.Object)
            {
                throw Failure(forFile, kFileName + " has no \"files\" object");
            }
            foreach (JsonProperty entry in list.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String)
                {
                    entries[entry.Name] = entry.Value.GetString()!;
                }
            }
        }
        catch (JsonException)
        {
            throw Failure(forFile, kFileName + " is not valid JSON");
        }
        return new GameManifest(entries);
    }

    /// <summary>Throws unless the manifest lists <paramref name="fileName"/> with the SHA-256 of <paramref name="content"/>.</summary>
    internal void Verify(string fileName, ReadOnlySpan<byte> content)
    {
        if (!files.TryGetValue(fileName, out string? expected))
        {
            throw Failure(fileName, "not listed in " + kFileName);
        }
        string actual = Convert.ToHexString(SHA256.HashData(content));
        if (!string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
        {
            throw Failure(fileName, "SHA-256 does not match " + kFileName);
        }
    }

    /// <summary>Throws unless every listed file other than <paramref name="checkedAlready"/> (the game's bundles) sits in
    /// <paramref name="gamePath"/> as a regular file of at most <paramref name="maxBytes"/> with the listed SHA-256.
    /// A manifest that lists no bundles passes.</summary>
    internal void VerifyOthers(string gamePath, IReadOnlyCollection<string> checkedAlready, long maxBytes)
    {
        foreach ((string name, string expected) in files)
        {
            if (checkedAlready.Contains(name))
            {
                continue;
            }
            // Names are file names inside the game directory, never paths out of it.
            if (name.Length == 0 || name == "." || name == ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
            {
                throw Failure(name, "not a file name");
            }
            string actual;
            try
            {
                using FileStream stream = GameFile.OpenRegular(gamePath + "/" + name, name);
                if (stream.Length > maxBytes)
                {
                    throw Failure(name, $"larger than {maxBytes} bytes");
                }
                actual = Convert.ToHexString(SHA256.HashData(stream));
            }
            catch (IOException e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                throw Failure(name, "listed in " + kFileName + " but missing");
            }
            if (!string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
            {
                throw Failure(name, "SHA-256 does not match " + kFileName);
            }
        }
    }

    /// <summary>Writes a manifest for the named files of a directory (the pack step's format).</summary>
    internal static void Write(string directory, IEnumerable<string> fileNames)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string name in fileNames)
        {
            entries[name] = HashOf(Path.Combine(directory, name));
        }
        WriteEntries(directory, entries);
    }

    /// <summary>Lists <paramref name="file"/> with its SHA-256 in the integrity manifest of the game directory it sits
    /// in, when that directory has one: the pack step's last word on a bundle it wrote there.</summary>
    /// <returns>True when a manifest was there and now lists the file.</returns>
    public static bool Seal(string file)
    {
        string directory = Path.GetDirectoryName(Path.GetFullPath(file))!;
        string path = Path.Combine(directory, kFileName);
        if (!File.Exists(path))
        {
            return false;
        }
        GameManifest manifest = Read(directory, Path.GetFileName(file));
        var entries = new Dictionary<string, string>(manifest.files, StringComparer.Ordinal)
        {
            [Path.GetFileName(file)] = HashOf(file),
        };
        WriteEntries(directory, entries);
        return true;
    }

    private static string HashOf(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(stream));
    }

    private static void WriteEntries(string directory, Dictionary<string, string> entries)
    {
        var builder = new StringBuilder("{\"files\":{");
        bool first = true;
        foreach ((string name, string hash) in entries)
        {
            builder.Append(first ? "" : ",").Append(JsonSerializer.Serialize(name)).Append(':').Append('"').Append(hash).Append('"');
            first = false;
        }
        builder.Append("}}");
        byte[] bytes = Encoding.UTF8.GetBytes(builder.ToString());
        AtomicFile.Write(Path.Combine(directory, kFileName), stream => stream.Write(bytes));
    }

    private static InvalidDataException Failure(string fileName, string reason) =>
        new($"integrity check failed: {fileName} ({reason})");
}
