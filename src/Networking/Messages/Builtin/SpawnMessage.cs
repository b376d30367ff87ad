using Orv.Engine;

namespace Orv.Networking;

/// <summary>Server to client: an object to make (by template) or to match (by scene id), with its initial state.</summary>
public struct SpawnMessage
{
    /// <summary>The object's network id.</summary>
    public uint netId;

    /// <summary>The object is the receiving client's player.</summary>
    public bool isLocalPlayer;

    /// <summary>The receiving client owns the object.</summary>
    public bool isOwner;

    /// <summary>The scene object's id, 0 for an object made from a template.</summary>
    public ulong sceneId;

    /// <summary>The template key.</summary>
    public string? assetId;

    /// <summary>Local position.</summary>
    public Vector3 position;

    /// <summary>Local rotation.</summary>
    public Quaternion rotation;

    /// <summary>Local scale.</summary>
    public Vector3 scale;

    /// <summary>Every behaviour's initial state (index, length, bytes per behaviour).</summary>
    public ArraySegment<byte> payload;
}
