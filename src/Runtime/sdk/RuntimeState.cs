using Framework;
using Orv.Scripting;

namespace Orv.OrvMGSDK;

/// <summary>The runtime's process-wide state in one instance. The runtime's static classes are fronts over
/// <see cref="Current"/>; a test starts from the state of a fresh process with <see cref="StartFresh"/>.</summary>
/// <remarks>The instance is made with the runtime's first use, which in a process of the host is the entry
/// component's Awake.</remarks>
internal sealed class RuntimeState
{
    /// <summary>The one instance the runtime's static fronts read.</summary>
    internal static RuntimeState Current { get; private set; } = new();

    /// <summary>The entry component's claim and command core, the hot-fix launcher, context ids and log level.</summary>
    internal EntryState Entry { get; } = new();

    /// <summary>The resource manager's records and queue.</summary>
    internal ResourceState Resources { get; } = new();

    /// <summary>The socket layer's event queue, open instances and reachability watch.</summary>
    internal SocketState Sockets { get; } = new();

    /// <summary>The hot-fix function helper's domain and call cache.</summary>
    internal HotFixState HotFix { get; } = new();

    /// <summary>The routine helper.</summary>
    internal RoutineState Routines { get; } = new();

    /// <summary>The font texture rebuild tracker.</summary>
    internal FontState Fonts { get; } = new();

    /// <summary>The server copies of shared scene objects by asset id; game code may put another map in its place.</summary>
    internal Dictionary<string, NetworkSceneObjPosSync?> SceneObjects { get; set; } = new();

    /// <summary>Lets go of what the current state holds (the launcher's game domain and streams, open sockets and
    /// queued socket events, running web requests, registered protobuf hooks), forgets the token authenticator's
    /// credentials and connections, and puts a new state in its place.</summary>
    internal static RuntimeState StartFresh()
    {
        Current.Entry.HotFixLauncher?.Release();
        OrvSocket.CloseGameSockets();
        ProtobufTypeHooks.Clear();
        TokenNetworkAuthenticator.Forget();
        Current = new RuntimeState();
        return Current;
    }
}
