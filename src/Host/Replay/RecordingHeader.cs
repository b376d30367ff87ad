using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orv.Host.Replay;

/// <summary>What a session recording starts with: the game and its build, and the settings the client started with.</summary>
/// <param name="Game">The game's folder name.</param>
/// <param name="Build">A hash of the game's assemblies (its .bytes files).</param>
/// <param name="Seed">The world's random seed.</param>
/// <param name="TickRate">Frames per second the session ran at.</param>
/// <param name="Mode">The client's network mode ("client", "discover", "host").</param>
/// <param name="Address">The address it joined.</param>
/// <param name="Port">The port it joined.</param>
/// <param name="Bot">The bot's seed, when a bot played.</param>
internal sealed record RecordingHeader(string Game, string Build, int Seed, int TickRate, string Mode, string Address, int Port, int? Bot)
{
    /// <summary>The first bytes of every recording.</summary>
    public static ReadOnlySpan<byte> Magic => "ORVREC1\n"u8;

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>The header in <paramref name="json"/>; none when it is not one. Only a joining client is taken (a
    /// replay must never start a server or a LAN search), with its game named by folder name.</summary>
    public static RecordingHeader? FromJson(string json)
    {
        try
        {
            var header = JsonSerializer.Deserialize<RecordingHeader>(json, Options);
            return header is { Game.Length: > 0, Build: not null, TickRate: > 0 and <= 1000, Mode: "client", Address: not null, Port: > 0 and <= 65535 }
                && IsFolderName(header.Game) ? header : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The game is looked up in the games folder by name: a recording must not point the replay at any other folder.
    private static bool IsFolderName(string name)
        => name is not ("." or "..") && name.IndexOfAny(['/', '\\', '\0']) < 0 && !Path.IsPathRooted(name);

    /// <summary>A hash of the game's assemblies in <paramref name="gamePath"/>: each .bytes file's name and content,
    /// in name order.</summary>
    public static string BuildOf(string gamePath)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in Directory.GetFiles(gamePath, "*.bytes").Order(StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetFileName(file) + "\n"));
            hash.AppendData(File.ReadAllBytes(file));
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }
}
