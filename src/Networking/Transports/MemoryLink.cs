namespace Orv.Networking;

/// <summary>Both directions between one in-memory client and its server.</summary>
internal sealed class MemoryLink
{
    public MemoryLink(MemoryPipe toServer, MemoryPipe toClient, string clientAddress)
    {
        ToServer = toServer;
        ToClient = toClient;
        ClientAddress = clientAddress;
    }

    public MemoryPipe ToServer { get; }

    public MemoryPipe ToClient { get; }

    public string ClientAddress { get; }

    /// <summary>The server's connection id once it took the connect request; 0 before.</summary>
    public int ConnectionId { get; set; }

    /// <summary>The server side closed or forgot the link.</summary>
    public bool ClosedByServer { get; set; }
}
