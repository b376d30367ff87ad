namespace Arena;

/// The "network" object of the host's game configuration: the part the host gives this game.
[Serializable]
public sealed class NetworkConfig
{
    /// "server", "host", "client", "discover", or empty for the lobby.
    public string mode = "";
    public string address = "";
    public int port = 7777;
    public int discoveryPort = 47777;
    public string discoveryAddress = "255.255.255.255";

    /// A seed for a bot that walks by itself; -1 for a person.
    public int bot = -1;

    /// How many points the bot walks to before it rests.
    public int botPoints = Bot.Points;
}
