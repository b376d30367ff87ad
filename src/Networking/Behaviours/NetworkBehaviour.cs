using Orv.Engine;
using Orv.Networking.Identities;

namespace Orv.Networking.Behaviours;

/// <summary>A behaviour of a networked object: which side it runs on, its state on the wire (synchronised variables
/// and sync objects) and its remote calls.</summary>
/// <remarks>Callback order on the server: <see cref="OnStartServer"/> at spawn, <see cref="OnSerialize"/> for the
/// spawn and each state pass, <see cref="OnStopServer"/> at despawn. On a client: <see cref="OnBeforeSpawnState"/>,
/// <see cref="OnDeserialize"/> with the initial state, <see cref="OnStartClient"/>, then <see cref="OnStartAuthority"/>
/// and <see cref="OnStartLocalPlayer"/> when they apply; <see cref="OnStopAuthority"/> and <see cref="OnStopClient"/>
/// at despawn. None of the layer's bookkeeping lives in Awake, Update or FixedUpdate, so overrides need not call the
/// base. Main thread only.</remarks>
public abstract partial class NetworkBehaviour : Behaviour
{
    /// <summary>Seconds between two state sends of this behaviour (0: every pass).</summary>
    public float syncInterval = 0.1f;

    /// <summary>The network id of the object, 0 before it is spawned.</summary>
    public uint netId { get; internal set; }

    /// <summary>True on the server's copy of the object.</summary>
    public bool isServer { get; internal set; }

    /// <summary>True on a client's copy of the object.</summary>
    public bool isClient { get; internal set; }

    /// <summary>True on the client that owns the object as its player.</summary>
    public bool isLocalPlayer { get; internal set; }

    /// <summary>True on the client that owns the object (it may send commands that require authority).</summary>
    public bool isOwned { get; internal set; }

    /// <summary>Same as <see cref="isOwned"/>.</summary>
    public bool authority => isOwned;

    /// <summary>True on the server only (a host is both server and client).</summary>
    public bool isServerOnly => isServer && !isClient;

    /// <summary>True on a client only.</summary>
    public bool isClientOnly => isClient && !isServer;

    /// <summary>The object's network identity, once spawned.</summary>
    public NetworkIdentity? netIdentity { get; internal set; }

    /// <summary>On the server: the connection that owns the object, or none.</summary>
    public NetworkConnectionToClient? connectionToClient => netIdentity?.connectionToClient;

    /// <summary>The behaviour's index among the object's networked behaviours (its address in state and calls).</summary>
    public int ComponentIndex { get; internal set; }

    internal double LastSyncTime { get; set; }

    /// <summary>The server started this object (at spawn).</summary>
    public virtual void OnStartServer()
    {
    }

    /// <summary>The server stops this object (at despawn or server stop).</summary>
    public virtual void OnStopServer()
    {
    }

    /// <summary>The client started this object, after its initial state was read.</summary>
    public virtual void OnStartClient()
    {
    }

    /// <summary>The client stops this object (despawn or disconnect).</summary>
    public virtual void OnStopClient()
    {
    }

    /// <summary>This client got authority over the object.</summary>
    public virtual void OnStartAuthority()
    {
    }

    /// <summary>This client lost authority over the object.</summary>
    public virtual void OnStopAuthority()
    {
    }

    /// <summary>The object is this client's player.</summary>
    public virtual void OnStartLocalPlayer()
    {
    }

    /// <summary>On a client, just before the spawn's initial state is read: the place to create sync objects.</summary>
    public virtual void OnBeforeSpawnState()
    {
    }

    internal void SetIdentity(uint id, bool server, bool client, bool localPlayer)
    {
        netId = id;
        isServer = server;
        isClient = client;
        isLocalPlayer = localPlayer;
    }

    /// <summary>Runs a game callback; a failure is logged (or rethrown where the world asks) and the caller goes on.</summary>
    internal static void Call(NetworkBehaviour behaviour, Action<NetworkBehaviour> callback)
    {
        try
        {
            callback(behaviour);
        }
        catch (Exception e) when (World.CurrentOrNull?.RethrowExceptions != true)
        {
            Debug.LogException(e);
        }
    }
}
