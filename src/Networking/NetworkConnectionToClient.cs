namespace Orv.Networking;

/// <summary>The server's side of one client connection.</summary>
public class NetworkConnectionToClient
{
    /// <summary>Creates a connection with the transport's id for it and the client's address.</summary>
    public NetworkConnectionToClient(int connectionId, string address = "")
    {
        this.connectionId = connectionId;
        this.address = address ?? "";
    }

    /// <summary>The transport's id of the connection.</summary>
    public int connectionId { get; }

    /// <summary>The client's address as the transport reports it.</summary>
    public string address { get; }

    /// <summary>Whether the client is ready to receive spawned objects and state.</summary>
    public bool isReady { get; set; }

    /// <summary>Whether the authenticator accepted the client.</summary>
    public bool isAuthenticated { get; set; }

    /// <inheritdoc/>
    public override string ToString() => $"connection({connectionId})";
}
