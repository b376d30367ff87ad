namespace Orv.Networking;

/// <summary>The server's side of one client connection.</summary>
public class NetworkConnectionToClient : NetworkConnection
{
    /// <summary>Creates a connection with the transport's id for it and the client's address.</summary>
    public NetworkConnectionToClient(int connectionId, string address = "")
        : base(connectionId, address)
    {
    }

    /// <summary>The server clock (seconds) when the client connected; the authentication timeout counts from it.</summary>
    public float connectedTime { get; internal set; }

    /// <summary>What the server dropped of this connection's traffic.</summary>
    public DropCounters dropped { get; } = new();

    internal InboundBudget Budget { get; } = new();
}
