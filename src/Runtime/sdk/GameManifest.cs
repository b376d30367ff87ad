using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Orv.OrvMGSDK;

/// <summary>
/// The integrity manifest of a game directory: "game.manifest.json" beside the game files, written by the pack step,
/// holding the SHA-256 of each file as {"files":{"main.dll.bytes":"hex",...}}. Game code is downloaded code, so the
/// launcher loads only bytes whose hash the manifest lists.
/// </summary>
internal sealed class GameManifest
{
    internal const string kFileName = "game.manifest.json";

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

    /// <summary>Writes a manifest for the named files of a directory (the pack step's format).</summary>
    internal static void Write(string directory, IEnumerable<string> fileNames)
    {
        var builder = new StringBuilder("{\"files\":{");
        bool first = true;
        foreach (string name in fileNames)
        {
            string hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(directory, name))));
            builder.Append(first ? "" : ",").Append(JsonSerializer.Serialize(name)).Append(':').Append('"').Append(hash).Append('"');
            first = false;
        }
        builder.Append("}}");
        File.WriteAllText(Path.Combine(directory, kFileName), builder.ToString());
    }

    private static InvalidDataException Failure(string fileName, string reason) =>
        new($"integrity check failed: {fileName} ({reason})");
}
