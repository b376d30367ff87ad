using Orv.Networking.Clients;

namespace Orv.Networking;

/// <summary>On a host, the server's connection to its own client in the same world: messages pass in memory and
/// never touch a socket.</summary>
public sealed class LocalConnectionToClient : NetworkConnectionToClient
{
    /// <summary>The local connection's id (no transport id is negative).</summary>
    public const int LocalConnectionId = -1;

    internal LocalConnectionToClient(NetworkClient client)
        : base(LocalConnectionId, "local")
    {
        Client = client;
    }

    internal NetworkClient Client { get; }
}
