using Orv.Engine;
using Orv.Networking.Diagnostics;
using Orv.Networking.Servers;

namespace Orv.Networking.Clients;

/// <summary>The client side: one connection to a server over a transport, handlers for the server's messages.</summary>
/// <remarks>Order of one frame: <see cref="Update"/> (transport events, handlers) at the frame's start,
/// <see cref="Flush"/> at its end; <see cref="Attach"/> hooks both to a world. Main thread only.</remarks>
public sealed partial class NetworkClient : IConnectionOwner, IDisposable
{
    private readonly MessageDispatcher<NetworkConnectionToServer> _dispatcher = new();
    private TransportClient? _client;
    private TransportClient? _retired;
    private NetworkServer? _localServer;
    private readonly Queue<(byte[] Data, int Channel)> _localInbox = new();
    private NetworkConnectionToServer? _pending;
    private readonly WorldLink _link;
    private double _now;

    /// <summary>A client that will connect through <paramref name="transport"/>.</summary>
    public NetworkClient(Transport transport)
    {
        this.transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _link = new WorldLink(Update, Flush, (sides, enter) =>
        {
            if (enter)
            {
                sides.client = this;
            }
            else if (sides.client == this)
            {
                sides.client = null;
            }
        });
        RegisterBuiltInHandlers();
    }

    /// <summary>The transport it connects through.</summary>
    public Transport transport { get; }

    /// <summary>The connection to the server once connected, else none.</summary>
    public NetworkConnectionToServer? connection { get; private set; }

    /// <summary>True while connected.</summary>
    public bool isConnected => connection is not null;

    /// <summary>True from <see cref="Connect()"/> until connected or failed.</summary>
    public bool isConnecting => _pending is not null;

    /// <summary>True while this is a host's own client, connected to the server of its world without a socket.</summary>
    public bool isLocal => _localServer is not null;

    /// <summary>True while connecting or connected.</summary>
    public bool isActive => isConnecting || isConnected;

    /// <summary>True when the current world's client is connecting or connected (what client-only operations test).</summary>
    public static bool active => NetworkWorld.Current?.client?.isActive == true;

    /// <summary>The client's clock: seconds of <see cref="Update"/> time since it was made.</summary>
    public float time => (float)_now;

    /// <summary>State updates applied per networked object type.</summary>
    public ObjectTraffic objectTraffic { get; } = new();

    /// <summary>What the transport reports about the connection, when it keeps figures.</summary>
    public LinkStatistics? linkStatistics => _client?.GetLinkStatistics();

    /// <summary>The transport side, while active.</summary>
    internal TransportClient? TransportSide => _client;

    /// <summary>The server accepted the connection (raised in <see cref="Update"/>).</summary>
    public event Action<NetworkConnectionToServer>? Connected;

    /// <summary>The connection closed or could not be made; raised once per <see cref="Connect()"/>.</summary>
    public event Action? Disconnected;

    /// <summary>A connection could not be made because of <see cref="Exception"/> (a bad address, for example).</summary>
    public event Action<Exception>? Error;

    /// <summary>Connects to the transport's address and port.</summary>
    public void Connect() => Connect(transport.address, transport.port);

    /// <summary>Connects to the host and port of <paramref name="uri"/> (the transport's port when it has none).</summary>
    public void Connect(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        Connect(uri.Host, uri.IsDefaultPort || uri.Port < 0 ? transport.port : uri.Port);
    }

    /// <summary>Connects to <paramref name="address"/>:<paramref name="port"/>; an earlier connection is closed first.</summary>
    public void Connect(string address, int port)
    {
        Disconnect();
        var client = transport.CreateClient();
        if (NetworkWorld.Current?.clientTransport is { } wrap)
        {
            client = wrap(client);
        }

        client.OnConnected = OnTransportConnected;
        client.OnData = OnTransportData;
        client.OnDisconnected = OnTransportDisconnected;
        _client = client;
        _pending = new NetworkConnectionToServer($"{address}:{port}");
        try
        {
            client.Connect(address, port);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // A bad address is the caller's input: one line, then the same end as a failed connection.
            Debug.LogError($"[Network] cannot connect to {address}:{port}: {e.Message}");
            Error?.Invoke(e);
            Retire();
            Closed();
        }
    }

    /// <summary>Connects as the host's own client to <paramref name="server"/> (the server of the same world):
    /// messages pass in memory, both sides share the spawned objects.</summary>
    /// <exception cref="InvalidOperationException">The server is not active or has a local client already.</exception>
    public void ConnectLocal(NetworkServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var taken = server.connections.TryGetValue(LocalConnectionToClient.LocalConnectionId, out var other) && ((LocalConnectionToClient)other).Client != this;
        if (!server.isActive || taken)
        {
            throw new InvalidOperationException(server.isActive ? "the server has a local client already" : "a local client needs an active server");
        }

        Disconnect();
        _localServer = server;
        var local = new NetworkConnectionToServer("local");
        local.lastMessageTime = (float)_now;
        local.Attach(this);
        connection = local;
        server.ConnectLocal(this);
        Debug.Log("[Network] client connected to the local server");
        Connected?.Invoke(local);
    }

    /// <summary>Closes the connection (pending messages are sent first) and raises <see cref="Disconnected"/>.</summary>
    public void Disconnect()
    {
        if (_localServer is { } server)
        {
            connection?.Flush();
            _localServer = null;
            _localInbox.Clear();
            if (server.connections.TryGetValue(LocalConnectionToClient.LocalConnectionId, out var local))
            {
                local.Disconnect();
            }

            Closed();
            return;
        }

        if (_client is null)
        {
            return;
        }

        connection?.Flush();
        Retire();
        Closed();
    }

    /// <summary>Makes <paramref name="handler"/> the client's handler of <typeparamref name="T"/>, replacing an
    /// earlier one; with <paramref name="requireAuthentication"/> false it also runs before authentication.</summary>
    public void RegisterHandler<T>(Action<T> handler, bool requireAuthentication = true) where T : struct
    {
        ArgumentNullException.ThrowIfNull(handler);
        _dispatcher.Register<T>((_, message) => handler(message), requireAuthentication);
    }

    /// <summary>Like <see cref="RegisterHandler{T}(Action{T}, bool)"/>, with the connection the message came on.</summary>
    public void RegisterHandler<T>(Action<NetworkConnectionToServer, T> handler, bool requireAuthentication = true) where T : struct
        => _dispatcher.Register(handler, requireAuthentication);

    /// <summary>Removes the handler of <typeparamref name="T"/>; false when there was none.</summary>
    public bool UnregisterHandler<T>() where T : struct => _dispatcher.Unregister<T>();

    /// <summary>Removes every handler the game registered (they may hold a script domain's delegates).</summary>
    public void ClearHandlers()
    {
        _dispatcher.Clear();
        RegisterBuiltInHandlers();
    }

    /// <summary>Queues a message to the server; nothing happens while not connected.</summary>
    public void Send<T>(T message, int channelId = Channels.Reliable) where T : struct => connection?.Send(message, channelId);

    /// <summary>Advances the client's clock and takes the transport's events.</summary>
    public void Update(float elapsedSeconds)
    {
        _now += Math.Max(0f, elapsedSeconds);
        DisposeRetired();
        _client?.Poll(elapsedSeconds);
        while (_localInbox.TryDequeue(out var local))
        {
            OnTransportData(local.Data, local.Channel);
        }
    }

    /// <summary>Sends the batched messages.</summary>
    public void Flush() => connection?.Flush();

    /// <summary>Runs <see cref="Update"/> at the start and <see cref="Flush"/> at the end of each frame of
    /// <paramref name="world"/>, on its real-time clock.</summary>
    public void Attach(World world) => _link.Attach(world);

    /// <summary>Undoes <see cref="Attach"/>.</summary>
    public void Detach() => _link.Detach();

    /// <summary>Disconnects and detaches.</summary>
    public void Dispose()
    {
        Disconnect();
        DisposeRetired();
        Detach();
    }

    void IConnectionOwner.SendDatagram(NetworkConnection connection, ArraySegment<byte> datagram, int channel)
    {
        if (_localServer is { } server)
        {
            server.DeliverLocal(datagram, channel);
            return;
        }

        _client?.Send(datagram, channel);
    }

    int IConnectionOwner.MaxPacketSize(NetworkConnection connection, int channel)
        => _localServer is not null ? Batch.MaxDatagramSize : _client?.GetMaxPacketSize(channel) ?? 1200;

    /// <summary>Takes a datagram from the local server; it is handled at the next <see cref="Update"/>.</summary>
    internal void DeliverLocal(ArraySegment<byte> datagram, int channel) => _localInbox.Enqueue((datagram.ToArray(), channel));

    /// <summary>The local server closed this host client's connection.</summary>
    internal void OnLocalServerClosed()
    {
        if (_localServer is null)
        {
            return;
        }

        _localServer = null;
        _localInbox.Clear();
        Debug.Log("[Network] client disconnected from the local server");
        Closed();
    }

    void IConnectionOwner.Disconnect(NetworkConnection connection) => Disconnect();

    private void Closed()
    {
        ClearSpawned();
        var had = connection ?? _pending;
        connection?.Detach();
        connection = null;
        _pending = null;
        if (had is not null)
        {
            Disconnected?.Invoke();
        }
    }

    private void OnTransportConnected()
    {
        if (_pending is not { } pending)
        {
            return;
        }

        _pending = null;
        pending.lastMessageTime = (float)_now;
        pending.Attach(this);
        connection = pending;
        Debug.Log($"[Network] client connected to {pending.address}");
        Connected?.Invoke(pending);
    }

    private void OnTransportData(ArraySegment<byte> data, int channel)
    {
        if (connection is not { } current)
        {
            return;
        }

        current.lastMessageTime = (float)_now;
        var fault = _dispatcher.Receive(current, data, channel, refuseUnauthenticated: false, _now);
        if (fault is not null && ReferenceEquals(connection, current))
        {
            Debug.LogWarning($"[Network] the server {fault}; disconnected");
            Disconnect();
        }
    }

    private void OnTransportDisconnected()
    {
        if (_client is null)
        {
            return;
        }

        Debug.Log(connection is null ? "[Network] client could not connect" : "[Network] client disconnected");
        Retire();
        Closed();
    }

    // A transport side may be inside its own event loop here (a handler disconnecting): it is closed at the next
    // Update instead.
    private void Retire()
    {
        DisposeRetired();
        _retired = _client;
        _client = null;
    }

    private void DisposeRetired()
    {
        var retired = _retired;
        _retired = null;
        retired?.Dispose();
    }
}
