using Orv.Engine;

namespace Orv.OrvMGSDK;

/// <summary>What the socket layer keeps for the process: the event queue drained on the main thread, the instances
/// not disposed yet, the reachability watch and the game's flags. <see cref="OrvSocket"/>'s statics front it.</summary>
internal sealed class SocketState
{
    internal readonly object Lock = new();
    internal readonly Queue<KeyValuePair<Action<object>?, object>> Events = new();

    // Received message buffers the game closed, for later messages; guarded by Lock.
    internal readonly ReceivedBufferPool Received;

    // Every instance not disposed yet, so a game's teardown can close what the game left open. Weak: an instance the
    // game dropped without a connection goes to the collector as usual (a live connection's thread keeps its own).
    internal readonly System.Runtime.CompilerServices.ConditionalWeakTable<OrvSocket, object?> Live = new();

    // Events.Count as last written under the lock, readable without it.
    internal int Queued;

    internal float Time;
    internal NetworkReachability NetState = NetworkReachability.ReachableViaLocalAreaNetwork;
    internal bool LoggedIn;
    internal bool CheckNetState = true;
    internal Action? NotifyNotReachable;

    internal SocketState()
    {
        Received = new ReceivedBufferPool(Lock);
    }
}
