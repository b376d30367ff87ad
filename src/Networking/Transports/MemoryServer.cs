/*
 * Listens at one address and port of an in-memory network and serves the links that clients hand
 * to it. Start registers it so clients can find it; Accept only stores a link, and a later Poll
 * reads the connect request, assigns an id and answers. A closed link leaves the id map at once
 * but stays in the list until Poll sweeps it out, and Send and Disconnect ignore ids not in the
 * map. Closing from this side raises no event; a connected client's goodbye does.
 */
namespace Orv.Networking;

/// <summary>The listening side of the in-memory transport.</summary>
internal sealed class MemoryServer : TransportServer
{
    private readonly MemoryNetwork _network;
    private readonly string _address;
    private readonly int _port;
    private readonly List<MemoryLink> _links = new();
    private readonly Dictionary<int, MemoryLink> _byId = new();
    private readonly List<MemoryPipe.Packet> _received = new();
    /// <summary>
    /// Last id given out; the first is 1, as 0 marks a link not yet connected. Stop does not reset
    /// it, so a restart continues the count.
    /// </summary>
    private int _nextId;
    private bool _active;

    public MemoryServer(MemoryNetwork network, string address, int port)
    {
        _network = network;
        Now = network.Now;
        _address = address;
        _port = port;
    }

    /// <summary>This side's clock, in seconds: the network's when it was made, then moved by <see cref="Poll"/>.</summary>
    public double Now { get; private set; }

    public override bool Active => _active;

    public override void Start()
    {
        if (_active)
        {
            return;
        }

        // Throws when the address is taken, before the flag is set, so a failed start leaves the
        // server inactive.
        _network.Listen(_address, _port, this);
        _active = true;
    }

    public override void Stop()
    {
        if (!_active)
        {
            return;
        }

        foreach (var link in _links)
        {
            Close(link);
        }

        _links.Clear();
        _byId.Clear();
        _network.Unlisten(_address, _port, this);
        _active = false;
    }

    public override void Send(int connectionId, ArraySegment<byte> data, int channel)
    {
        if (_byId.TryGetValue(connectionId, out var link))
        {
            link.ToClient.Send(Now, MemoryPipe.Kind.Data, channel, data);
        }
    }

    public override void Disconnect(int connectionId)
    {
        if (_byId.Remove(connectionId, out var link))
        {
            Close(link);
        }
    }

    public override void Poll(float elapsedSeconds)
    {
        Now += Math.Max(0f, elapsedSeconds);
        _network.Reached(Now);
        if (!_active)
        {
            return;
        }

        // Index loop: events may connect, disconnect or stop while it runs.
        for (var i = 0; i < _links.Count && _active; i++)
        {
            var link = _links[i];
            _received.Clear();
            link.ToServer.Receive(Now, _received);
            foreach (var packet in _received)
            {
                if (link.ClosedByServer || !_active)
                {
                    break;
                }

                Handle(link, packet);
            }
        }

        // Swept only after the loop, as removing a link from inside a handler would shift the
        // indexes and skip another.
        _links.RemoveAll(static l => l.ClosedByServer);
    }

    public override int GetMaxPacketSize(int connectionId, int channel) => _network.Link.Mtu;

    internal void Accept(MemoryLink link) => _links.Add(link);

    private void Handle(MemoryLink link, MemoryPipe.Packet packet)
    {
        switch (packet.Kind)
        {
            case MemoryPipe.Kind.Connect when link.ConnectionId == 0:
                link.ConnectionId = ++_nextId;
                // Registered and answered before the event, so a handler can already send or
                // disconnect by this id.
                _byId[link.ConnectionId] = link;
                link.ToClient.Send(Now, MemoryPipe.Kind.Accept, Channels.Reliable, default);
                OnConnected?.Invoke(link.ConnectionId, link.ClientAddress);
                break;
            case MemoryPipe.Kind.Data when link.ConnectionId != 0:
                OnData?.Invoke(link.ConnectionId, new ArraySegment<byte>(packet.Data), packet.Channel);
                break;
            case MemoryPipe.Kind.Disconnect:
                link.ClosedByServer = true;
                // Only an id still in the map raises the event; a link that never got one is
                // closed silently.
                if (link.ConnectionId != 0 && _byId.Remove(link.ConnectionId))
                {
                    OnDisconnected?.Invoke(link.ConnectionId);
                }

                break;
        }
    }

    private void Close(MemoryLink link)
    {
        // The flag keeps the goodbye to one per link and makes Poll drop what the client still had
        // on the way.
        if (!link.ClosedByServer)
        {
            link.ClosedByServer = true;
            link.ToClient.Send(Now, MemoryPipe.Kind.Disconnect, Channels.Reliable, default);
        }
    }
}
