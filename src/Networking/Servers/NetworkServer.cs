using Orv.Engine;
using Orv.Networking.Clients;
using Orv.Networking.Diagnostics;

namespace Orv.Networking.Servers;

/// <summary>The server side: accepts client connections over a transport, dispatches their messages to handlers and
/// sends batched messages back.</summary>
/// <remarks>Order of one frame: <see cref="Update"/> (transport events, handlers, authentication timeouts) at the
/// frame's start, <see cref="Flush"/> at its end; <see cref="Attach"/> hooks both to a world. Main thread only.</remarks>
public sealed partial class NetworkServer : IConnectionOwner, IDisposable
{
    private readonly Dictionary<int, NetworkConnectionToClient> _connections = new();
    private readonly MessageDispatcher<NetworkConnectionToClient> _dispatcher = new();
    private readonly List<NetworkConnectionToClient> _scratch = new();
    private readonly Queue<(byte[] Data, int Channel)> _localInbox = new();
    private TransportServer? _server;
    private readonly WorldLink _link;

    // Lines about connections coming and going, over all of them: a player's join is seen, a stranger's flood is counted.
    private readonly LogFold _folded = new(perSecond: 10);
    private ConnectionLimits _limits = ConnectionLimits.Default;
    private double _now;
    private bool _accepting = true;

    /// <summary>A server that will listen through <paramref name="transport"/>.</summary>
    public NetworkServer(Transport transport)
    {
        this.transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _link = new WorldLink(Update, Flush, (sides, enter) =>
        {
            if (enter)
            {
                sides.server = this;
            }
            else if (sides.server == this)
            {
                sides.server = null;
            }
        });
        RegisterBuiltInHandlers();
        traffic.PendingOut = FoldTraffic;
    }

    /// <summary>The transport it listens through.</summary>
    public Transport transport { get; }

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool isActive => _server?.Active == true;

    /// <summary>True when the current world's server is active (what server-only operations test).</summary>
    public static bool active => NetworkWorld.Current?.server?.isActive == true;

    /// <summary>The open connections by id.</summary>
    public IReadOnlyDictionary<int, NetworkConnectionToClient> connections => _connections;

    /// <summary>Seconds a connection may stay unauthenticated before it is dropped; 0 or less never drops.</summary>
    /// <remarks>Short, so that a stranger cannot hold a slot: a client logs in within a few round trips.</remarks>
    public float authenticationTimeout { get; set; } = 3f;

    /// <summary>What one connection may cost; a change while listening applies to the next connection requests
    /// and datagrams.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A limit below 1.</exception>
    public ConnectionLimits limits
    {
        get => _limits;
        set
        {
            _limits = (value ?? throw new ArgumentNullException(nameof(value))).Checked();
            if (_server is { } side)
            {
                side.Limits = _limits;
            }
        }
    }
    /// <summary>Whether new connections are let in; false refuses them (a server that is closing), those open stay.</summary>
    public bool acceptingConnections
    {
        get => _accepting;
        set
        {
            _accepting = value;
            if (_server is { } side)
            {
                side.Accepting = value;
            }
        }
    }

    /// <summary>What the remote connections moved, all of them together.</summary>
    public ServerTraffic traffic { get; } = new();

    /// <summary>What the server dropped or refused, all connections together.</summary>
    public DropCounters dropped { get; } = new();

    /// <summary>The server's clock: seconds of <see cref="Update"/> time since it was made.</summary>
    public float time => (float)_now;

    /// <summary>The transport side, while active.</summary>
    internal TransportServer? TransportSide => _server;

    /// <summary>A client connected (raised in <see cref="Update"/>).</summary>
    public event Action<NetworkConnectionToClient>? Connected;

    /// <summary>A connection closed, from either end; raised once, after it left <see cref="connections"/>.</summary>
    public event Action<NetworkConnectionToClient>? Disconnected;

    /// <summary>State updates sent per networked object type.</summary>
    public ObjectTraffic objectTraffic { get; } = new();

    /// <summary>What the transport reports about <paramref name="connection"/>; none for the host's local one or a
    /// transport that keeps no figures.</summary>
    public LinkStatistics? LinkStatisticsOf(NetworkConnectionToClient connection)
        => connection is LocalConnectionToClient || _server is null ? null : _server.GetLinkStatistics(connection.connectionId);

    /// <summary>Starts listening.</summary>
    public void Start()
    {
        if (isActive)
        {
            return;
        }

        var server = transport.CreateServer();
        server.OnConnected = OnTransportConnected;
        server.OnData = OnTransportData;
        server.OnDisconnected = OnTransportDisconnected;
        server.OnFault = OnTransportFault;
        server.OnDropped = OnTransportDropped;
        server.OnRefused = OnTransportRefused;
        server.Limits = _limits;
        server.Accepting = _accepting;
        server.Start();
        _server = server;
        Debug.Log($"[Network] server listening on {transport.address}:{transport.ServerUri().Port}");
    }

    /// <summary>Closes every connection and stops listening. Handlers stay registered.</summary>
    public void Stop()
    {
        if (_server is null)
        {
            return;
        }

        _scratch.Clear();
        _scratch.AddRange(_connections.Values);
        foreach (var connection in _scratch)
        {
            Disconnect(connection);
        }

        StopSpawned();
        _server.Dispose();
        _server = null;
        Debug.Log("[Network] server stopped");
    }

    /// <summary>Makes <paramref name="handler"/> the server's handler of <typeparamref name="T"/>, replacing an
    /// earlier one; with <paramref name="requireAuthentication"/> false it also runs before authentication.</summary>
    public void RegisterHandler<T>(Action<NetworkConnectionToClient, T> handler, bool requireAuthentication = true) where T : struct
        => _dispatcher.Register(handler, requireAuthentication);

    /// <summary>Removes the handler of <typeparamref name="T"/>; false when there was none.</summary>
    public bool UnregisterHandler<T>() where T : struct => _dispatcher.Unregister<T>();

    /// <summary>Removes every handler the game registered (they may hold a script domain's delegates).</summary>
    public void ClearHandlers()
    {
        _dispatcher.Clear();
        RegisterBuiltInHandlers();
    }

    /// <summary>Sends a message to every open connection, or only to authenticated ones.</summary>
    public void SendToAll<T>(T message, int channelId = Channels.Reliable, bool authenticatedOnly = true) where T : struct
    {
        foreach (var connection in _connections.Values)
        {
            if (!authenticatedOnly || connection.isAuthenticated)
            {
                connection.Send(message, channelId);
            }
        }
    }

    /// <summary>Advances the server's clock, takes the transport's events and drops connections that did not
    /// authenticate in time.</summary>
    public void Update(float elapsedSeconds)
    {
        _now += Math.Max(0f, elapsedSeconds);
        if (_server is null)
        {
            return;
        }

        _server.Poll(elapsedSeconds);
        while (_localInbox.TryDequeue(out var local))
        {
            OnTransportData(LocalConnectionToClient.LocalConnectionId, local.Data, local.Channel);
        }

        if (authenticationTimeout > 0f)
        {
            DropUnauthenticated();
        }

        CloseSeconds();
    }

    /// <summary>Sends the changed state of spawned objects, then every connection's batched messages.</summary>
    public void Flush()
    {
        BroadcastState();
        _scratch.Clear();
        foreach (var connection in _connections.Values)
        {
            connection.Flush();
            if (_server is { } side && side.GetReliableBacklog(connection.connectionId) > limits.MaxReliableBacklog)
            {
                _scratch.Add(connection);
            }
        }

        foreach (var connection in _scratch)
        {
            Kick(connection, $"let more than {limits.MaxReliableBacklog} reliable datagrams wait for its acknowledgement");
        }

        _scratch.Clear();
    }

    /// <summary>Runs <see cref="Update"/> at the start and <see cref="Flush"/> at the end of each frame of
    /// <paramref name="world"/>, on its real-time clock.</summary>
    public void Attach(World world) => _link.Attach(world);

    /// <summary>Undoes <see cref="Attach"/>.</summary>
    public void Detach() => _link.Detach();

    /// <summary>Stops and detaches.</summary>
    public void Dispose()
    {
        Stop();
        Detach();
    }

    void IConnectionOwner.SendDatagram(NetworkConnection connection, ArraySegment<byte> datagram, int channel)
    {
        if (connection is LocalConnectionToClient local)
        {
            local.Client.DeliverLocal(datagram, channel);
            return;
        }

        _server?.Send(connection.connectionId, datagram, channel);
    }

    int IConnectionOwner.MaxPacketSize(NetworkConnection connection, int channel)
        => connection is LocalConnectionToClient ? Batch.MaxDatagramSize : _server?.GetMaxPacketSize(connection.connectionId, channel) ?? 1200;

    /// <summary>Opens the host's local connection for <paramref name="client"/> (same world, no socket).</summary>
    internal LocalConnectionToClient ConnectLocal(NetworkClient client)
    {
        if (!isActive)
        {
            throw new InvalidOperationException("a local client needs an active server");
        }

        if (_connections.ContainsKey(LocalConnectionToClient.LocalConnectionId))
        {
            throw new InvalidOperationException("the server has a local client already");
        }

        var connection = new LocalConnectionToClient(client) { connectedTime = (float)_now, lastMessageTime = (float)_now };
        connection.Attach(this);
        _connections[connection.connectionId] = connection;
        Debug.Log("[Network] local client connected");
        Connected?.Invoke(connection);
        return connection;
    }

    /// <summary>Takes a datagram from the local client; it is handled at the next <see cref="Update"/>.</summary>
    internal void DeliverLocal(ArraySegment<byte> datagram, int channel) => _localInbox.Enqueue((datagram.ToArray(), channel));

    void IConnectionOwner.AuthenticationChanged(NetworkConnection connection)
    {
        if (connection is not LocalConnectionToClient && _connections.ContainsKey(connection.connectionId))
        {
            _server?.SetAuthenticated(connection.connectionId, connection.isAuthenticated);
        }
    }

    void IConnectionOwner.Disconnect(NetworkConnection connection)
    {
        if (connection is NetworkConnectionToClient client)
        {
            Disconnect(client);
        }
    }

    private void FoldTraffic()
    {
        foreach (var connection in _connections.Values)
        {
            connection.traffic.Fold();
        }
    }

    private void Disconnect(NetworkConnectionToClient connection)
    {
        if (!_connections.Remove(connection.connectionId))
        {
            return;
        }

        connection.Flush();
        if (connection is LocalConnectionToClient local)
        {
            _localInbox.Clear();
            Closed(connection);
            local.Client.OnLocalServerClosed();
            return;
        }

        _server?.Disconnect(connection.connectionId);
        Closed(connection);
    }

    private void Kick(NetworkConnectionToClient connection, string reason)
    {
        // Folded over all connections: strangers that come and go at once cost a line a second, not one each.
        _folded.Warn("kick " + string.Concat(reason.Where(c => !char.IsAsciiDigit(c))), $"[Network] {connection} {reason}; disconnected", _now);
        Disconnect(connection);
    }

    // Ownership outlives the event so that its handlers can still find (and destroy) the connection's objects; a
    // handler that fails (game code) must not leave objects owned by a gone connection.
    private void Closed(NetworkConnectionToClient connection)
    {
        ForgetObserver(connection);
        connection.Detach();
        try
        {
            Disconnected?.Invoke(connection);
        }
        finally
        {
            ForgetOwner(connection);
        }
    }

    private void DropUnauthenticated()
    {
        _scratch.Clear();
        foreach (var connection in _connections.Values)
        {
            if (!connection.isAuthenticated && _now - connection.connectedTime > authenticationTimeout)
            {
                _scratch.Add(connection);
            }
        }

        foreach (var connection in _scratch)
        {
            Kick(connection, $"did not authenticate within {authenticationTimeout} s");
        }

        _scratch.Clear();
    }

    private void OnTransportConnected(int connectionId, string address)
    {
        if (_connections.ContainsKey(connectionId))
        {
            return;
        }

        var connection = new NetworkConnectionToClient(connectionId, address)
        {
            connectedTime = (float)_now,
            lastMessageTime = (float)_now,
            ServerCounts = traffic,
        };
        if (!_accepting)
        {
            // A transport that cannot refuse at the door: the connection goes before anything hears of it.
            _server?.Disconnect(connectionId);
            _folded.Info("closing", $"[Network] refused a connection from {address}: the server is closing", _now);
            return;
        }

        connection.Attach(this);
        _connections[connectionId] = connection;
        _folded.Info("connected", $"[Network] {connection} connected from {address}", _now);
        Connected?.Invoke(connection);
    }

    private void OnTransportData(int connectionId, ArraySegment<byte> data, int channel)
    {
        if (!_connections.TryGetValue(connectionId, out var connection))
        {
            return;
        }

        connection.lastMessageTime = (float)_now;
        InboundBudget? budget = null;
        if (connection is not LocalConnectionToClient)
        {
            budget = connection.Budget;
            if (!budget.TakeBytes(data.Count, limits, _now))
            {
                connection.dropped.AddDatagrams(1, data.Count);
                dropped.AddDatagrams(1, data.Count);
                return;
            }
        }

        var before = budget?.DroppedMessages ?? 0;
        var handled = _dispatcher.Handled;
        var fault = _dispatcher.Receive(connection, data, channel, refuseUnauthenticated: true, _now, budget);
        if (connection.ServerCounts is { } counts)
        {
            counts.bytesIn += data.Count;
            counts.messagesIn += _dispatcher.Handled - handled;
        }

        if (budget is not null && budget.DroppedMessages != before)
        {
            connection.dropped.AddMessages(budget.DroppedMessages - before);
            dropped.AddMessages(budget.DroppedMessages - before);
        }

        if (fault is not null && connection.isConnected)
        {
            Kick(connection, fault);
        }
    }

    private void OnTransportFault(int connectionId, string reason)
    {
        if (_connections.TryGetValue(connectionId, out var connection))
        {
            Kick(connection, reason);
        }
    }

    private void OnTransportDropped(int connectionId, int datagrams, int bytes)
    {
        dropped.AddDatagrams(datagrams, bytes);
        if (_connections.TryGetValue(connectionId, out var connection))
        {
            connection.dropped.AddDatagrams(datagrams, bytes);
            connection.Budget.QueueDropped(bytes);
        }
    }

    private void OnTransportRefused(string address, string reason, int count)
    {
        dropped.AddConnections(count);
        _folded.Warn(reason, $"[Network] refused a connection from {address}: {reason}", _now, count);
    }

    // Once a second per connection: one line for what its budget dropped, and the end of a connection that stays over.
    private void CloseSeconds()
    {
        _folded.Tick(_now);
        _scratch.Clear();
        foreach (var connection in _connections.Values)
        {
            connection.Fold.Tick(_now);
            if (connection.Budget.EndSecond(_now, out var messages, out var bytes))
            {
                Debug.LogWarning($"[Network] {connection} is over its inbound budget ({limits.MessagesPerSecond} messages, {limits.BytesPerSecond} bytes a second): dropped {messages} messages and {bytes} bytes in the last second");
                if (connection.Budget.SecondsOver >= limits.SecondsOverBudget)
                {
                    _scratch.Add(connection);
                }
            }
        }

        foreach (var connection in _scratch)
        {
            Kick(connection, $"stayed over its inbound budget for {connection.Budget.SecondsOver} s");
        }

        _scratch.Clear();
    }

    private void OnTransportDisconnected(int connectionId)
    {
        if (_connections.Remove(connectionId, out var connection))
        {
            _folded.Info("disconnected", $"[Network] {connection} disconnected", _now);
            Closed(connection);
        }
    }
}
