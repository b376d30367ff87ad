using Orv.Engine;
using Orv.Networking.Clients;
using Orv.Networking.Servers;

namespace Orv.Networking;

/// <summary>Decides whether a connection may exchange game messages. A <see cref="NetworkManager"/> holds one; until it
/// accepts, only handlers registered without authentication run on that connection.</summary>
/// <remarks>Order: <see cref="OnStartServer"/> / <see cref="OnStartClient"/> when a side starts (register the request
/// and response handlers there), <see cref="OnServerAuthenticate"/> for each new server connection,
/// <see cref="OnClientAuthenticate"/> once the client's connection is open, the stop callbacks when a side stops.
/// A component so that it can run routines (a delayed reject, for example). Main thread only.</remarks>
public abstract class NetworkAuthenticator : Behaviour
{
    /// <summary>Raised when the server accepted a connection.</summary>
    public EngineEvent<NetworkConnectionToClient> OnServerAuthenticated { get; } = new();

    /// <summary>Raised when the client accepted its own authentication.</summary>
    public EngineEvent OnClientAuthenticated { get; } = new();

    /// <summary>The manager that holds this authenticator, once it started a side.</summary>
    public NetworkManager? manager { get; internal set; }

    /// <summary>The manager's server, while it runs one.</summary>
    public NetworkServer? server => manager?.server;

    /// <summary>The manager's client, while it runs one.</summary>
    public NetworkClient? client => manager?.client;

    /// <summary>The server started: register the request handlers (allowed before authentication).</summary>
    public virtual void OnStartServer()
    {
    }

    /// <summary>The server stopped: unregister them.</summary>
    public virtual void OnStopServer()
    {
    }

    /// <summary>The client started: register the response handlers (allowed before authentication).</summary>
    public virtual void OnStartClient()
    {
    }

    /// <summary>The client stopped: unregister them.</summary>
    public virtual void OnStopClient()
    {
    }

    /// <summary>A client connected: wait for its request, or decide now.</summary>
    public virtual void OnServerAuthenticate(NetworkConnectionToClient conn)
    {
    }

    /// <summary>The client's connection is open: send the request.</summary>
    public virtual void OnClientAuthenticate()
    {
    }

    /// <summary>Marks <paramref name="conn"/> authenticated: its game messages go through and the manager hears of it.</summary>
    protected void ServerAccept(NetworkConnectionToClient conn)
    {
        ArgumentNullException.ThrowIfNull(conn);
        if (conn.isAuthenticated || !conn.isConnected)
        {
            return;
        }

        conn.isAuthenticated = true;
        OnServerAuthenticated.Invoke(conn);
    }

    /// <summary>Refuses <paramref name="conn"/>: it is marked unauthenticated and disconnected.</summary>
    protected void ServerReject(NetworkConnectionToClient conn)
    {
        ArgumentNullException.ThrowIfNull(conn);
        if (conn.isConnected && conn.ServerCounts is { } traffic)
        {
            traffic.loginsRefused++;
        }

        conn.isAuthenticated = false;
        conn.Disconnect();
    }

    /// <summary>Marks the client's connection authenticated and tells the manager.</summary>
    protected void ClientAccept()
    {
        if (client?.connection is not { isAuthenticated: false } connection)
        {
            return;
        }

        connection.isAuthenticated = true;
        OnClientAuthenticated.Invoke();
    }

    /// <summary>Gives up: the client's connection is marked unauthenticated and closed (also while still connecting).</summary>
    protected void ClientReject()
    {
        if (client is not { } c)
        {
            return;
        }

        if (c.connection is { } connection)
        {
            connection.isAuthenticated = false;
        }

        c.Disconnect();
    }
}
