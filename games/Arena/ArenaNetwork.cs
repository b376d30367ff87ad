/*
 * Starts Arena's networking in one part (server, host, client, finder or lobby) and keeps it
 * running frame by frame. ArenaGame calls Begin once the bundle has loaded; Begin builds the
 * objects and either starts the configured part or shows the lobby. ArenaDirector then calls Tick,
 * which follows what the lobby panel started, joins a discovered server, reports connection
 * changes and retries lost ones. Message handlers only set flags and text, and Tick acts on the
 * flags. The `joined` address ties this together: while it is null, nothing is retried. Shutdown
 * ends it all.
 */
using Framework;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Behaviours;
using Orv.Networking.Clients;
using Orv.Networking.Identities;
using Orv.Networking.Servers;
using Orv.OrvMGSDK;
using Server;

namespace Arena;

/// The game's network object (manager, player-id authenticator, LAN discovery and its panel) and the two templates,
/// started in the part the host gave; it also reconnects a client whose connection was lost.
public sealed class ArenaNetwork
{
    /// <summary>
    /// Least time between two connection attempts; a drop counts as an attempt, so the first retry
    /// comes no sooner than 2 seconds after it.
    /// </summary>
    public const float RetrySeconds = 2f;
    /// <summary>
    /// Measured from the moment the loss was noticed, not from the last attempt.
    /// </summary>
    public const float GiveUpSeconds = 30f;

    private readonly NetworkConfig config;
    private GameObject? root;
    private GameObject? playerTemplate;
    private GameObject? pickupTemplate;
    /// <summary>
    /// The server this client belongs to. Null on a server or host, before a join, and after giving
    /// up or leaving, which keeps Tick's retry code out.
    /// </summary>
    private Uri? joined;
    private bool wasConnected;
    /// <summary>
    /// Unscaled time at which the missing connection was noticed; negative means no outage is being
    /// timed.
    /// </summary>
    private float lostAt = -1f;
    private float lastTry;
    private bool fromLobby;
    /// <summary>
    /// Set while a lobby session runs, so its end is handled once and not on each idle lobby frame.
    /// </summary>
    private bool wasActive;
    /// <summary>
    /// The client object that last got the message handlers; a differing Manager.client tells
    /// FollowLobby that the panel started or ended one.
    /// </summary>
    private NetworkClient? handled;
    private bool closing;
    private bool leave;

    public ArenaNetwork(NetworkConfig config) => this.config = config;

    public KZNetworkManager? Manager { get; private set; }

    public KZNetworkDiscoveryHUD? Hud { get; private set; }

    public NetworkDiscovery? Discovery { get; private set; }

    /// Whether the lobby panel is up (no part given, nothing running).
    public bool InLobby => fromLobby && Manager && !Manager!.isNetworkActive;

    /// Whether the stop buttons belong on screen (started from the lobby).
    public bool FromLobby => fromLobby;

    public void Begin()
    {
        Build();
        var mode = config.mode;
        switch (mode)
        {
            case "server":
                Serve(host: false);
                break;
            case "host":
                Serve(host: true);
                break;
            case "client":
                Join(new UriBuilder("orv", config.address.Length > 0 ? config.address : "localhost", config.port).Uri);
                break;
            case "discover":
                Find();
                break;
            // An empty or unknown mode also ends up in the lobby.
            default:
                fromLobby = true;
                ArenaGame.ShowLobby();
                break;
        }
    }

    /// Every frame, from the director.
    public void Tick()
    {
        if (!Manager)
        {
            return;
        }

        // Pausing sets Time.timeScale to 0, so the retry and give-up clocks use unscaled time and
        // keep running through a pause.
        var now = Time.unscaledTime;
        // Must run before the checks below: it sets `joined` for a client the panel started, and
        // clears it when a lobby session has ended, so that session returns to the lobby instead
        // of retrying.
        FollowLobby();
        if (config.mode == "discover" && joined == null && Hud!.discoveredServers.Count > 0)
        {
            var first = Hud.discoveredServers.Values.First();
            ArenaGame.Log("found " + first.EndPoint + "; joining");
            Join(first.uri);
        }

        if (leave)
        {
            // A bot does not wait for a closing server to end; a person keeps playing and reads the notice.
            leave = false;
            joined = null;
            Manager!.StopClient();
            ArenaGame.Log("left the closing server");
            return;
        }

        if (Manager!.isClientConnected)
        {
            // True only on the first connected frame or the first after an outage, so the line is
            // logged once per connection and not every frame.
            if (!wasConnected || lostAt >= 0f)
            {
                ArenaGame.Log((wasConnected ? "reconnected; connected to " : "connected to ") + (joined?.ToString() ?? "this host"));
            }

            wasConnected = true;
            lostAt = -1f;
            ArenaGame.Status = "playing on " + (joined != null ? joined.Host + ":" + joined.Port : "this host");
            return;
        }

        // Only a pure client has somewhere to reconnect to; a running server or host stops here.
        if (joined == null || Manager.server != null)
        {
            return;
        }

        // The server announced its end, so retrying would be pointless; clearing `joined` also
        // makes this report appear once.
        if (closing)
        {
            ArenaGame.Status = "the server at " + joined.Host + ":" + joined.Port + " has closed";
            ArenaGame.Log(ArenaGame.Status);
            joined = null;
            return;
        }

        // A client without its server: the connection outlives short outages by itself; after a drop (or a first
        // try that found nobody) it tries again for a while, then says so and stops.
        if (lostAt < 0f)
        {
            lostAt = now;
            lastTry = now;
            if (wasConnected)
            {
                ArenaGame.Status = "connection lost; reconnecting to " + joined.Host + ":" + joined.Port;
                ArenaGame.Log(ArenaGame.Status);
            }

            return;
        }

        if (now - lostAt > GiveUpSeconds)
        {
            ArenaGame.Status = (wasConnected ? "connection lost: the server at " : "cannot join: the server at ")
                + joined.Host + ":" + joined.Port + " does not answer";
            ArenaGame.Log(ArenaGame.Status);
            joined = null;
            return;
        }

        // A new attempt waits until the previous client object is gone. With a loss noticed at 100
        // s, attempts can start from 102 s, at least 2 s apart, and the first frame past 130 s
        // gives up.
        if (Manager.client == null && now - lastTry >= RetrySeconds)
        {
            lastTry = now;
            Manager.StartClient(joined);
            RegisterClientHandlers();
        }
    }

    /// <summary>
    /// Stops the network while the manager still exists, then destroys the objects. The null checks
    /// let it run even if Build never did, and clearing Manager turns any later Tick into a no-op.
    /// </summary>
    public void Shutdown()
    {
        if (Manager)
        {
            Discovery?.StopDiscovery();
            Manager!.StopHost();
        }

        foreach (var go in new[] { root, playerTemplate, pickupTemplate })
        {
            if (go)
            {
                Orv.Engine.Object.Destroy(go!);
            }
        }

        root = playerTemplate = pickupTemplate = null;
        Manager = null;
        Hud = null;
        Discovery = null;
    }

    // The lobby's buttons start a part of their own; the server's scene and the client's handlers follow it, and
    // once everything stops the lobby comes back.
    private void FollowLobby()
    {
        if (!fromLobby)
        {
            return;
        }

        var manager = Manager!;
        // Panel buttons start a server without choosing a scene, so the change is made here; the
        // name comparison keeps it from being repeated once the arena scene is current.
        if (manager.server is { isActive: true } && NetworkManager.networkSceneName != ArenaRules.ServerScene)
        {
            ArenaGame.Status = (manager.client != null ? "hosting on port " : "serving on port ") + manager.GetTransport().ServerUri().Port;
            ArenaGame.Log(ArenaGame.Status);
            manager.ServerChangeScene(ArenaRules.ServerScene);
        }

        if (manager.client != handled)
        {
            RegisterClientHandlers();
            // The panel bypasses Join, so the address is rebuilt from the manager; without it Tick
            // would not retry this client.
            if (manager.client != null && manager.server == null)
            {
                joined = new UriBuilder("orv", manager.networkAddress, manager.GetTransport().port).Uri;
            }
        }

        if (manager.isNetworkActive)
        {
            wasActive = true;
        }
        else if (wasActive)
        {
            wasActive = false;
            wasConnected = false;
            joined = null;
            // A scene name left from the finished session would make the comparison above skip the
            // scene change the next time someone hosts.
            KZNetworkManager.ResetNetworkScene();
            ArenaGame.ShowLobby();
        }
    }

    private void Serve(bool host)
    {
        if (config.discoveryPort > 0)
        {
            if (host)
            {
                Hud!.StartHost();
            }
            else
            {
                Hud!.StartServer();
            }
        }
        else if (host)
        {
            Manager!.StartHost();
        }
        else
        {
            Manager!.StartServer();
        }

        // Success is judged by the server being active; on failure the status stays on screen and
        // no scene is loaded.
        if (Manager!.server is not { isActive: true })
        {
            ArenaGame.Status = "the server did not start (is the port taken?)";
            ArenaGame.Log(ArenaGame.Status);
            return;
        }

        ArenaGame.Status = (host ? "hosting on port " : "serving on port ") + Manager.GetTransport().ServerUri().Port;
        ArenaGame.Log(ArenaGame.Status);
        Manager.ServerChangeScene(ArenaRules.ServerScene);
        RegisterClientHandlers();
    }

    /// <summary>
    /// Records the target and forgets an earlier server's closing notice before connecting, since
    /// Tick reads both from the next frame on.
    /// </summary>
    private void Join(Uri uri)
    {
        joined = uri;
        closing = false;
        Discovery?.StopDiscovery();
        ArenaGame.Status = "joining " + uri.Host + ":" + uri.Port;
        ArenaGame.Log(ArenaGame.Status);
        Manager!.StartClient(uri);
        RegisterClientHandlers();
    }

    /// <summary>
    /// Only starts the search; Tick joins the first server that turns up.
    /// </summary>
    private void Find()
    {
        ArenaGame.Status = "looking for servers on the LAN (" + config.discoveryAddress + ":" + config.discoveryPort + ")";
        ArenaGame.Log(ArenaGame.Status);
        Hud!.FindServer();
    }

    /// <summary>
    /// Handlers belong to one client object, so this must follow each start. `handled` is updated
    /// even when there is no client, as on a dedicated server, so FollowLobby sees no change left
    /// to handle.
    /// </summary>
    private void RegisterClientHandlers()
    {
        handled = Manager!.client;
        if (handled is not { } client)
        {
            return;
        }

        client.RegisterHandler<ScoreBoardMessage>(board =>
        {
            ArenaGame.ScoreLines = board.lines ?? "";
            Debug.Log("Arena scores: " + ArenaRules.ScoreSummary(board.lines));
        });
        // Runs even before authentication has finished. `closing` and `leave` are only ever raised
        // here, so a later ordinary notice cannot cancel a closing one; stopping a bot's client is
        // left to Tick, outside this handler.
        client.RegisterHandler<ServerNoticeMessage>(notice =>
        {
            ArenaGame.Status = notice.text ?? "";
            ArenaGame.Log("server notice: " + notice.text);
            closing |= notice.closing;
            leave |= notice.closing && config.bot >= 0;
        }, requireAuthentication: false);
        client.RegisterHandler<BumpMessage>(bump =>
        {
            ArenaGame.BumpText = "bump! " + bump.other;
            ArenaGame.BumpTime = Time.time;
            OrvMGSDK.vibrate(80, null);
        });
    }

    private void Build()
    {
        // The configured address has two meanings: the interface to listen on for a server or
        // host, the machine to reach for a client. Other modes listen on all interfaces.
        var bind = config.address.Length > 0 && (config.mode == "server" || config.mode == "host") ? config.address : "0.0.0.0";
        root = new GameObject("Arena Network");
        // Kept inactive until the transport, authenticator, discovery and templates are assigned,
        // so the components do not start half configured.
        root.SetActive(false);
        Manager = root.AddComponent<KZNetworkManager>();
        Manager.transport = new LiteNetLibTransport(new LiteNetLibTransportOptions
        {
            Address = config.mode == "client" && config.address.Length > 0 ? config.address : "localhost",
            Port = config.port,
            ListenAddress = bind,
        });
        var authenticator = root.AddComponent<KZAuthenticator>();
        authenticator.OnClientReject = () => ArenaGame.Status = "the server refused this player";
        Manager.authenticator = authenticator;
        Discovery = root.AddComponent<NetworkDiscovery>();
        Discovery.broadcastAddress = config.discoveryAddress;
        // Zero or less makes Serve bypass the discovery panel, yet the component still gets the
        // default port here.
        Discovery.serverListenPort = config.discoveryPort > 0 ? config.discoveryPort : NetworkConfigDefaults.DiscoveryPort;
        Discovery.listenAddress = "0.0.0.0";
        Hud = root.AddComponent<KZNetworkDiscoveryHUD>();
        Hud.networkDiscovery = Discovery;
        Discovery.OnServerFound.AddListener(Hud.OnDiscoveredServer);
        root.AddComponent<ArenaDirector>().network = this;

        playerTemplate = Templates.Player();
        pickupTemplate = Templates.Pickup();
        Manager.playerPrefab = playerTemplate;
        Manager.spawnPrefabs.Add(pickupTemplate);
        root.SetActive(true);
    }
}
