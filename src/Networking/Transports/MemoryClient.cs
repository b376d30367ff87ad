/*
 * Connects to a server in the same process by handing it a link of two pipes, one per direction,
 * and talks to it through them. Connect only queues a request; Poll moves this side's clock, takes
 * the packets due by then and raises the events for the server's accept, data and goodbye. The
 * link field marks the current attempt or connection, while the deadline is set only when no
 * server was found.
 */
namespace Orv.Networking;

/// <summary>The connecting side of the in-memory transport.</summary>
internal sealed class MemoryClient : TransportClient
{
    private static int s_clients;

    private readonly MemoryNetwork _network;
    private readonly List<MemoryPipe.Packet> _received = new();
    private MemoryLink? _link;
    /// <summary>
    /// Clock time at which a connect that found no server fails; NaN when none is pending.
    /// </summary>
    private double _giveUpAt = double.NaN;
    private bool _connected;

    public MemoryClient(MemoryNetwork network)
    {
        _network = network;
        Now = network.Now;
    }

    /// <summary>This side's clock, in seconds: the network's when it was made, then moved by <see cref="Poll"/>.</summary>
    public double Now { get; private set; }

    public override bool Connected => _connected;

    public override bool Connecting => !_connected && (_link is not null || !double.IsNaN(_giveUpAt));

    public override void Connect(string address, int port)
    {
        // Clears any earlier link or deadline, so neither can end the new attempt.
        Disconnect();
        var server = _network.Find(address, port);
        if (server is null)
        {
            // Failure is reported by a later Poll: with the clock at 2 and a timeout of 5, the
            // first Poll to reach 7 raises OnDisconnected.
            _giveUpAt = Now + _network.Link.ConnectTimeout;
            return;
        }

        var link = new MemoryLink(_network.NewPipe(), _network.NewPipe(), $"memory-client-{Interlocked.Increment(ref s_clients)}");
        _link = link;
        server.Accept(link);
        link.ToServer.Send(Now, MemoryPipe.Kind.Connect, Channels.Reliable, default);
    }

    public override void Send(ArraySegment<byte> data, int channel)
    {
        if (_connected && _link is { } link)
        {
            link.ToServer.Send(Now, MemoryPipe.Kind.Data, channel, data);
        }
    }

    public override void Disconnect()
    {
        _link?.ToServer.Send(Now, MemoryPipe.Kind.Disconnect, Channels.Reliable, default);
        _link = null;
        _connected = false;
        _giveUpAt = double.NaN;
    }

    public override void Poll(float elapsedSeconds)
    {
        Now += Math.Max(0f, elapsedSeconds);
        _network.Reached(Now);
        if (!double.IsNaN(_giveUpAt) && Now >= _giveUpAt)
        {
            _giveUpAt = double.NaN;
            OnDisconnected?.Invoke();
            return;
        }

        if (_link is not { } link)
        {
            return;
        }

        _received.Clear();
        link.ToClient.Receive(Now, _received);
        foreach (var packet in _received)
        {
            // A handler may have disconnected or connected anew; the rest of this batch belongs to
            // the old link and is dropped.
            if (!ReferenceEquals(_link, link))
            {
                break;
            }

            switch (packet.Kind)
            {
                case MemoryPipe.Kind.Accept:
                    // Set before the event so that a handler can already send.
                    _connected = true;
                    OnConnected?.Invoke();
                    break;
                case MemoryPipe.Kind.Data when _connected:
                    OnData?.Invoke(new ArraySegment<byte>(packet.Data), packet.Channel);
                    break;
                case MemoryPipe.Kind.Disconnect:
                    _link = null;
                    _connected = false;
                    OnDisconnected?.Invoke();
                    break;
            }
        }
    }

    public override int GetMaxPacketSize(int channel) => _network.Link.Mtu;
}
