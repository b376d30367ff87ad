namespace Orv.Networking;

/// <summary>Server to client: the changed state of one object's behaviours.</summary>
public struct EntityStateMessage
{
    /// <summary>The object's network id.</summary>
    public uint netId;

    /// <summary>The dirty behaviours' delta state (index, length, bytes per behaviour).</summary>
    public ArraySegment<byte> payload;
}
