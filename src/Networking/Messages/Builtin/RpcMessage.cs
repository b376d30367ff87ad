namespace Orv.Networking;

/// <summary>Server to client: an RPC (to observers) or a targeted RPC on one behaviour.</summary>
public struct RpcMessage
{
    /// <summary>The object's network id.</summary>
    public uint netId;

    /// <summary>The behaviour's index on the object.</summary>
    public byte componentIndex;

    /// <summary>The hash of the function full name (<see cref="RemoteCallRegistry.HashOf"/>).</summary>
    public int functionHash;

    /// <summary>The arguments, as the caller wrote them.</summary>
    public ArraySegment<byte> payload;
}
