/*
 * Starts and stops the manager's server and client and keeps mode in step with which of them
 * exist. Starting goes through SetupServer and SetupClient, which build a side on the shared
 * transport, subscribe its events, hook up the authenticator and raise the start callback.
 * SetupClient does not connect: its callers do that afterwards, when handlers are in place.
 * Stopping undoes this side by side, and each stop method derives mode from the side that is left.
 */
using Orv.Engine;
using Orv.Networking.Clients;
using Orv.Networking.Servers;

namespace Orv.Networking;

public partial class NetworkManager
{
    /// <summary>Starts a dedicated server.</summary>
    public void StartServer()
    {
        if (server is not null)
        {
            Debug.LogWarning("[Network] the server runs already");
            return;
        }

        // Set first: what the start callbacks make (adapters among them) reads the mode.
        var before = mode;
        mode = NetworkManagerMode.ServerOnly;
        if (!SetupServer())
        {
            // A failed start puts back the earlier mode, which is ClientOnly rather than Offline
            // when a client was already running.
            mode = before;
        }
    }

    /// <summary>Starts a server and its own client in this world.</summary>
    public void StartHost()
    {
        if (server is not null || client is not null)
        {
            Debug.LogWarning("[Network] a server or client runs already");
            return;
        }

        mode = NetworkManagerMode.Host;
        if (!SetupServer())
        {
            mode = NetworkManagerMode.Offline;
            return;
        }

        // Runs between OnStartServer, raised inside SetupServer, and OnStartClient, raised inside
        // SetupClient.
        OnStartHost();
        SetupClient();
        client!.ConnectLocal(server!);
    }

    /// <summary>Starts a client of the server at <see cref="networkAddress"/> on the transport's port.</summary>
    public void StartClient()
    {
        if (BeginClient())
        {
            // The port comes from the transport, so when one was set by hand the manager's own
            // port field plays no part.
            client!.Connect(networkAddress, GetTransport().port);
        }
    }

    /// <summary>Starts a client of the server at <paramref name="uri"/> (a discovered server's URI, for example).</summary>
    public void StartClient(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (BeginClient())
        {
            // Changed only once BeginClient has agreed, so a refused call leaves the address as it
            // was.
            networkAddress = uri.Host;
            client!.Connect(uri);
        }
    }

    /// <summary>Stops the host's client, then its server.</summary>
    public void StopHost()
    {
        // Tested before anything stops, because StopClient moves mode from Host to ServerOnly, and
        // StopServer then moves it to Offline. In other modes the two calls below still stop
        // whatever runs and return at once for a side that is null, which lets OnDestroy call this
        // in any state.
        if (mode == NetworkManagerMode.Host)
        {
            OnStopHost();
        }

        StopClient();
        StopServer();
    }

    /// <summary>Stops the server, closing every connection.</summary>
    public void StopServer()
    {
        if (server is not { } s)
        {
            return;
        }

        if (authenticator)
        {
            // Pairs with AddListener in SetupServer; the authenticator outlives the server, so a
            // listener left behind would still be there at the next start.
            authenticator!.OnServerAuthenticated.RemoveListener(OnServerAuthenticatedInternal);
            authenticator.OnStopServer();
        }

        // Raised while the server property is still set and before disposal, so an override can
        // still reach the server.
        OnStopServer();
        // Unsubscribed before Dispose, so connections closed by it do not reach
        // OnServerDisconnect; the refused ids are therefore cleared together below.
        s.Connected -= OnServerConnectedInternal;
        s.Disconnected -= OnServerDisconnectedInternal;
        s.Dispose();
        server = null;
        _refusedPlayerRequests.Clear();
        mode = client is not null ? NetworkManagerMode.ClientOnly : NetworkManagerMode.Offline;
    }

    /// <summary>Stops the client (in host mode the local one; the server goes on).</summary>
    public void StopClient()
    {
        if (client is not { } c)
        {
            return;
        }

        if (authenticator)
        {
            authenticator!.OnClientAuthenticated.RemoveListener(OnClientAuthenticatedInternal);
            authenticator.OnStopClient();
        }

        OnStopClient();
        c.Connected -= OnClientConnectedInternal;
        c.Disconnected -= OnClientDisconnectedInternal;
        c.Dispose();
        client = null;
        // Stopping the host's client leaves ServerOnly; stopping a lone client leaves Offline.
        mode = server is not null ? NetworkManagerMode.ServerOnly : NetworkManagerMode.Offline;
    }

    /// <summary>
    /// Returns false when the server cannot start, for example on a socket error; the caller then
    /// resets mode.
    /// </summary>
    private bool SetupServer()
    {
        var s = new NetworkServer(SimulatedTransport());
        s.Connected += OnServerConnectedInternal;
        s.Disconnected += OnServerDisconnectedInternal;
        s.onReady = conn => OnServerReady(conn);
        s.Attach(ManagerWorld);
        try
        {
            s.Start();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Debug.LogError($"[Network] the server cannot start: {e.Message}");
            s.Dispose();
            return false;
        }

        // Set only after Start succeeded, so a failed start leaves the property null and a later
        // attempt is not refused as already running.
        server = s;
        RegisterServerMessages(s);
        if (authenticator)
        {
            authenticator!.manager = this;
            authenticator.OnServerAuthenticated.AddListener(OnServerAuthenticatedInternal);
            authenticator.OnStartServer();
        }

        OnStartServer();
        return true;
    }

    private bool BeginClient()
    {
        if (client is not null)
        {
            Debug.LogWarning("[Network] the client runs already");
            return false;
        }

        // A client begun beside a running server makes the mode Host, even when it connects by
        // address instead of ConnectLocal.
        mode = server is not null ? NetworkManagerMode.Host : NetworkManagerMode.ClientOnly;
        SetupClient();
        return true;
    }

    private void SetupClient()
    {
        var c = new NetworkClient(SimulatedTransport());
        c.Connected += OnClientConnectedInternal;
        c.Disconnected += OnClientDisconnectedInternal;
        c.Error += OnClientErrorInternal;
        c.Attach(ManagerWorld);
        // Set before the authenticator and OnStartClient run, so both can already use the client.
        client = c;
        RegisterClientMessages(c);
        if (authenticator)
        {
            authenticator!.manager = this;
            authenticator.OnClientAuthenticated.AddListener(OnClientAuthenticatedInternal);
            authenticator.OnStartClient();
        }

        OnStartClient();
    }

    private Transport SimulatedTransport()
    {
        var transport = GetTransport();
        // Gives the transport the world's simulator only if it has none, so one set on the
        // transport itself wins. In host mode the client's call gets the same cached transport the
        // server used.
        if (transport.simulator is null && ManagerWorld is { IsDisposed: false } world && NetworkWorld.Of(world).simulator is { } simulator)
        {
            transport.simulator = simulator;
        }

        return transport;
    }
}
