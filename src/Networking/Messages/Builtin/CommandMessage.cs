namespace Orv.Networking;

/// <summary>Client to server: a command on one behaviour, named by the hash of its function full name.</summary>
public struct CommandMessage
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
