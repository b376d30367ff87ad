namespace Orv.Networking;

/// <summary>Server to client: an object is despawned (or no longer observed).</summary>
public struct ObjectDestroyMessage
{
    /// <summary>The object's network id.</summary>
    public uint netId;
}
