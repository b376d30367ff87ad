using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orv.Host.Modes;

/// <summary>What the host tells a multiplayer game about its part in a session: the "network" object of the
/// configuration the game asks for ("m2as-get-game-cfg"). A game without multiplayer ignores it.</summary>
/// <param name="Mode">"server" (dedicated), "host" (server and local player), "client" (join
/// <paramref name="Address"/>:<paramref name="Port"/>) or "discover" (join the first server found on the LAN).</param>
/// <param name="Address">The address a server binds or a client joins.</param>
/// <param name="Port">The game port (0: a server takes any free one).</param>
/// <param name="DiscoveryPort">The UDP port servers answer LAN discovery on and searches send to.</param>
/// <param name="DiscoveryAddress">Where searches send their requests (a broadcast address, normally).</param>
/// <param name="Bot">A seed: the local player walks by itself to seeded points; none for a person at the keys.</param>
/// <param name="BotPoints">How many points the bot walks to before it rests; none for the game's default.</param>
internal sealed record NetworkRole(string Mode, string Address, int Port, int DiscoveryPort, string DiscoveryAddress, int? Bot = null, int? BotPoints = null)
{
    public const int DefaultPort = 7777;
    public const int DefaultDiscoveryPort = 47777;
    public const string DefaultDiscoveryAddress = "255.255.255.255";

    /// <summary>The configuration <paramref name="gameCfg"/> with this role as its "network" object (an earlier one
    /// replaced); a text that is no JSON object is replaced by one holding only the role.</summary>
    public string MergeInto(string gameCfg)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(gameCfg) as JsonObject ?? [];
        }
        catch (JsonException)
        {
            root = [];
        }

        var network = new JsonObject
        {
            ["mode"] = Mode,
            ["address"] = Address,
            ["port"] = Port,
            ["discoveryPort"] = DiscoveryPort,
            ["discoveryAddress"] = DiscoveryAddress,
        };
        if (Bot is { } seed)
        {
            network["bot"] = seed;
        }

        if (BotPoints is { } points)
        {
            network["botPoints"] = points;
        }

        root["network"] = network;
        return root.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>"address:port" for messages.</summary>
    public string Endpoint => Address.Contains(':') ? $"[{Address}]:{Port.ToString(CultureInfo.InvariantCulture)}" : $"{Address}:{Port.ToString(CultureInfo.InvariantCulture)}";
}
