namespace Orv.Networking;

/// <summary>What a <see cref="NetworkManager"/> runs: nothing, a server, a client, or a server with its own client.</summary>
public enum NetworkManagerMode
{
    /// <summary>Nothing started.</summary>
    Offline = 0,

    /// <summary>A dedicated server.</summary>
    ServerOnly = 1,

    /// <summary>A client of a remote server.</summary>
    ClientOnly = 2,

    /// <summary>A server and its own client in one world (the client's messages never touch a socket).</summary>
    Host = 3,
}
