using Orv.Engine;

namespace Orv.Networking;

/// <summary>A behaviour of a networked object: its network id and which side it runs on.</summary>
/// <remarks>The flags are set by the networking layer when the object is spawned; until then the object is neither
/// server nor client.</remarks>
public abstract class NetworkBehaviour : Behaviour
{
    /// <summary>The network id of the object, 0 before it is spawned.</summary>
    public uint netId { get; internal set; }

    /// <summary>True on the server's copy of the object.</summary>
    public bool isServer { get; internal set; }

    /// <summary>True on a client's copy of the object.</summary>
    public bool isClient { get; internal set; }

    /// <summary>True on the client that owns the object as its player.</summary>
    public bool isLocalPlayer { get; internal set; }

    /// <summary>True on the server only (a host is both server and client).</summary>
    public bool isServerOnly => isServer && !isClient;

    /// <summary>True on a client only.</summary>
    public bool isClientOnly => isClient && !isServer;

    internal void SetIdentity(uint id, bool server, bool client, bool localPlayer)
    {
        netId = id;
        isServer = server;
        isClient = client;
        isLocalPlayer = localPlayer;
    }
}
