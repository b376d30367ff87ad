using Orv.Engine;
using Orv.Networking.Clients;
using Orv.Networking.Identities;
using Orv.Networking.Servers;

namespace Orv.Networking;

/// <summary>Runs a world's network: a server, a client, or both (host), with an optional authenticator, a player
/// template, spawnable templates and scene changes that clients follow.</summary>
/// <remarks>Its work runs on the world's frame hooks, not in <c>Update</c>/<c>FixedUpdate</c>, so a subclass may
/// override those without calling the base. Server callbacks in order: <see cref="OnStartServer"/>,
/// <see cref="OnServerConnect"/> (after authentication), <see cref="OnServerReady"/>, <see cref="OnServerAddPlayer"/>,
/// <see cref="OnServerDisconnect"/>, <see cref="OnStopServer"/>. Client: <see cref="OnStartClient"/>,
/// <see cref="OnClientConnect"/> (after authentication), <see cref="OnClientChangeScene"/> and
/// <see cref="OnClientSceneChanged"/>, <see cref="OnClientDisconnect"/>, <see cref="OnStopClient"/>. Main thread only.</remarks>
public partial class NetworkManager : Behaviour
{
    private static string s_sceneOutsideWorlds = "";
    private World? _world;
    private Transport? _transport;

    /// <summary>The address <see cref="StartClient()"/> connects to.</summary>
    public string networkAddress = "localhost";

    /// <summary>The port of the transport made when none is set.</summary>
    public int port = 7777;

    /// <summary>Whether the transport made when none is set uses IPv6.</summary>
    public bool useIPv6;

    /// <summary>Keeps the manager's object across scene changes.</summary>
    public bool dontDestroyOnLoad = true;

    /// <summary>Whether a client asks for its player once it is ready.</summary>
    public bool autoCreatePlayer = true;

    /// <summary>The player template (with a <see cref="NetworkIdentity"/> whose asset id clients know it by).</summary>
    public GameObject? playerPrefab;

    /// <summary>Templates clients can make when the server spawns them, each known by its identity's asset id.</summary>
    public List<GameObject> spawnPrefabs = new();

    /// <summary>The authenticator; none accepts every connection at once.</summary>
    public NetworkAuthenticator? authenticator;

    /// <summary>The manager of the current world (the one being stepped), or none.</summary>
    public static NetworkManager? singleton
    {
        get
        {
            if (NetworkWorld.Current is not { } sides)
            {
                return null;
            }

            if (sides.manager is { } manager && manager)
            {
                return manager;
            }

            sides.manager = Orv.Engine.Object.FindObjectOfType<NetworkManager>();
            return sides.manager;
        }
    }

    /// <summary>The scene the server runs, that its clients follow ("" before any change); one per world.</summary>
    public static string networkSceneName
    {
        get => NetworkWorld.Current is { } sides ? sides.sceneName : s_sceneOutsideWorlds;
        set
        {
            value ??= "";
            if (NetworkWorld.Current is { } sides)
            {
                sides.sceneName = value;
            }
            else
            {
                s_sceneOutsideWorlds = value;
            }
        }
    }

    /// <summary>What runs now.</summary>
    public NetworkManagerMode mode { get; private set; }

    /// <summary>The server, while one runs (also in host mode).</summary>
    public NetworkServer? server { get; private set; }

    /// <summary>The client, while one runs (in host mode the local one).</summary>
    public NetworkClient? client { get; private set; }

    /// <summary>True while a server or a client runs.</summary>
    public bool isNetworkActive => server?.isActive == true || client?.isActive == true;

    /// <summary>True while the client is connected (in host mode: to its own server).</summary>
    public bool isClientConnected => client?.isConnected == true;

    /// <summary>The transport both sides use; set it before starting, else one is made from the settings.</summary>
    public Transport? transport
    {
        get => _transport;
        set
        {
            if (isNetworkActive)
            {
                throw new InvalidOperationException("the transport cannot change while the network runs");
            }

            _transport = value;
        }
    }

    /// <summary>The transport: the one set, else a UDP transport on <see cref="networkAddress"/>, <see cref="port"/>
    /// and <see cref="useIPv6"/>, made once.</summary>
    public Transport GetTransport()
        => _transport ??= new LiteNetLibTransport(new LiteNetLibTransportOptions
        {
            Address = networkAddress,
            Port = port,
            UseIPv6 = useIPv6,
            ListenAddress = useIPv6 ? "::" : "0.0.0.0",
        });

    /// <summary>Registers itself as its world's manager and, by default, survives scene changes.</summary>
    protected override void Awake()
    {
        _world = World.CurrentOrNull;
        if (NetworkWorld.Current is { } sides)
        {
            sides.manager = this;
        }

        if (dontDestroyOnLoad)
        {
            DontDestroyOnLoad(gameObject);
        }
    }

    /// <summary>Stops whatever runs.</summary>
    protected override void OnDestroy()
    {
        StopHost();
        if (NetworkWorld.Current is { } sides && sides.manager == this)
        {
            sides.manager = null;
        }
    }

    private World ManagerWorld => _world is { IsDisposed: false } w ? w : (_world = World.Current);
}
