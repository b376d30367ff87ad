using Orv.Engine;

namespace Orv.Networking;

/// <summary>Marks a scene object as networked: its network id, the same on the server and every client.</summary>
public sealed partial class NetworkIdentity : Behaviour
{
    /// <summary>The network id, 0 before the object is spawned.</summary>
    public uint netId { get; internal set; }
}
