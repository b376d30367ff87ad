/*
 * Accepts LiteNetLib connections and carries their events from the library's thread to the game
 * thread. Listener methods update the peer tables and append to _inbox under _gate; Poll swaps
 * that list with _draining and raises the callbacks outside the lock, in arrival order. Each peer
 * is counted per address and, until it is authenticated, as a pending login, and these counts
 * decide who is admitted. A FragmentGuard below LiteNetLib limits unfinished messages and reports
 * offenders through Fault. Payloads sit in pooled arrays that go back once their list is recycled.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Orv.Networking.Diagnostics;
using Orv.Networking.Simulation;

namespace Orv.Networking;

/// <summary>The listening side over LiteNetLib; connection ids are its own, never reused.</summary>
/// <remarks>LiteNetLib's events run on its own thread (inside <c>ManualUpdate</c> in manual mode): requests are
/// admitted there, as they arrive, and what peers send is copied into one bounded queue per connection that
/// <see cref="Poll"/> hands to the frame. Everything the game thread calls takes the same lock.</remarks>
internal sealed class LiteNetLibServer : TransportServer, ILiteNetEventListener
{
    private readonly LiteNetLibTransportOptions _options;
    /// <summary>
    /// Guards the peer tables, the counters, the inbox and the refusals. The guard's own lock may
    /// be taken while this one is held, never the other way round: FragmentGuard raises Refused
    /// after leaving its lock.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<int, Peer> _byId = new();
    /// <summary>
    /// Compared by reference because a LiteNetPeer is an IPEndPoint, whose equality goes by address
    /// and port; a reconnect from the same endpoint must not match the old peer.
    /// </summary>
    private readonly Dictionary<LiteNetPeer, Peer> _byPeer = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private List<Event> _inbox = new();
    private List<Event> _draining = new();
    private readonly List<Peer> _dropping = new();
    /// <summary>
    /// Keyed by reason; the value holds the first address refused for it and the number of refusals
    /// since the last poll.
    /// </summary>
    private Dictionary<string, (string Address, int Count)> _refused = new(StringComparer.Ordinal);
    private Dictionary<string, (string Address, int Count)> _refusedDraining = new(StringComparer.Ordinal);
    private ConnectionLimits _limits = ConnectionLimits.Default;
    private readonly NetworkSimulator? _simulator;
    private FragmentGuard? _guard;
    private SimulatorLayer? _layer;
    private LiteNetManager? _manager;
    /// <summary>
    /// Connections present in the tables that are not authenticated. Changed only together with a
    /// peer's entry or its Authenticated flag, so it must move under the lock.
    /// </summary>
    private int _pendingLogins;
    /// <summary>
    /// Incremented before use, so the first id is 1. Stop leaves it alone, so ids keep rising over
    /// a restart.
    /// </summary>
    private int _nextId;

    public LiteNetLibServer(LiteNetLibTransportOptions options, NetworkSimulator? simulator = null)
    {
        _options = options;
        _simulator = simulator;
    }

    public override bool Active => _manager?.IsRunning == true;

    /// <summary>The port bound (useful with port 0).</summary>
    public int LocalPort => _manager?.LocalPort ?? 0;

    internal LiteNetManager? Manager => _manager;

    /// <summary>Bytes of unfinished fragmented messages LiteNetLib holds for all peers (an estimate from above).</summary>
    internal long FragmentBytesHeld => _guard?.Held ?? 0;

    public override void Start()
    {
        if (Active)
        {
            return;
        }

        // The queue limits are fixed here for OnNetworkReceive, while OnConnectionRequest reads
        // Limits afresh for each request.
        _limits = Limits ?? ConnectionLimits.Default;
        var guard = new FragmentGuard(_options.MaxUnfinishedFragmentBytesPerPeer, _options.MaxUnfinishedFragmentBytes);
        guard.Refused = (peer, reason) => Fault((LiteNetPeer)peer, reason);
        var ipv4 = IPAddress.Parse(_options.ListenAddress);
        var layer = LiteNetLibPeers.Layer(_simulator, guard);
        // With a simulator, its layer wraps the guard; without one the guard is the manager's
        // layer itself. Events are unsynced except in manual mode, where the game thread drives
        // the manager.
        var manager = LiteNetLibPeers.CreateManager(this, _options, layer ?? (LiteNetLib.Layers.PacketLayerBase)guard, unsyncedEvents: !_options.ManualMode);
        var started = _options.ManualMode
            ? manager.StartInManualMode(ipv4, LiteNetLibPeers.Ipv6For(ipv4), _options.Port)
            : manager.Start(ipv4, LiteNetLibPeers.Ipv6For(ipv4), _options.Port);
        if (!started)
        {
            layer?.Dispose();
            throw new InvalidOperationException($"cannot listen on {_options.ListenAddress}:{_options.Port}");
        }

        layer?.Attach(manager, ipv4);
        _layer = layer;
        _guard = guard;
        _manager = manager;
    }

    public override void Stop()
    {
        // Cleared first, so a Poll whose handler called Stop sees null and raises no further
        // events.
        var manager = _manager;
        _manager = null;
        // Called outside the lock, since a callback on LiteNetLib's thread may be waiting for
        // _gate while Stop waits for that thread.
        manager?.Stop(sendDisconnectMessages: true);
        _layer?.Dispose();
        _layer = null;
        lock (_gate)
        {
            _byId.Clear();
            _byPeer.Clear();
            _perAddress.Clear();
            _pendingLogins = 0;
            // Events not yet polled are discarded and their buffers returned, so no OnDisconnected
            // follows for the peers cleared here.
            Recycle(_inbox);
        }
    }

    public override void Send(int connectionId, ArraySegment<byte> data, int channel)
    {
        LiteNetPeer? peer;
        lock (_gate)
        {
            // Only the lookup needs the lock. An unknown id gives null, and the data is then
            // dropped silently.
            peer = _byId.GetValueOrDefault(connectionId)?.Net;
        }

        peer?.Send(data.AsSpan(), LiteNetLibPeers.Delivery(channel));
    }

    public override void Disconnect(int connectionId)
    {
        Peer? peer;
        lock (_gate)
        {
            if (!_byId.TryGetValue(connectionId, out peer))
            {
                return;
            }

            // Forgotten before the network disconnect, so OnPeerDisconnected finds no entry and
            // queues no Disconnected event. Events queued earlier for this id are still raised by
            // Poll.
            Forget(peer);
        }

        peer.Net.Disconnect();
    }

    public override void SetAuthenticated(int connectionId, bool authenticated)
    {
        lock (_gate)
        {
            // Repeating the same value must not move the count: with 3 pending, the first true
            // gives 2 and a second true leaves it at 2.
            if (!_byId.TryGetValue(connectionId, out var peer) || peer.Authenticated == authenticated)
            {
                return;
            }

            peer.Authenticated = authenticated;
            _pendingLogins += authenticated ? -1 : 1;
            // Until this is set, the guard refuses any fragmented message from the peer.
            _guard?.SetTrusted(peer.Net, authenticated);
        }
    }

    public override LinkStatistics? GetLinkStatistics(int connectionId)
    {
        LiteNetPeer? peer;
        lock (_gate)
        {
            peer = _byId.GetValueOrDefault(connectionId)?.Net;
        }

        return peer is null ? null : LiteNetLibPeers.Statistics(peer);
    }

    public override int GetReliableBacklog(int connectionId)
    {
        LiteNetPeer? peer;
        lock (_gate)
        {
            peer = _byId.GetValueOrDefault(connectionId)?.Net;
        }

        // Reliable data travels as ReliableOrdered, so the ordered queue is the one to count.
        return peer?.GetPacketsCountInReliableQueue(ordered: true) ?? 0;
    }

    public override void Poll(float elapsedSeconds)
    {
        if (_manager is not { } manager)
        {
            return;
        }

        // Pumped before the swap, so what a manual update receives is delivered in this same poll.
        LiteNetLibPeers.Poll(manager, _options.ManualMode, elapsedSeconds);
        lock (_gate)
        {
            (_inbox, _draining) = (_draining, _inbox);
            (_refused, _refusedDraining) = (_refusedDraining, _refused);
            // The queued events now belong to _draining, so each peer starts with an empty
            // allowance; the queue limits therefore apply per interval between polls. A peer
            // forgotten before this point has its drops left unreported.
            foreach (var peer in _byId.Values)
            {
                peer.QueuedDatagrams = 0;
                peer.QueuedBytes = 0;
                if (peer.DroppedDatagrams > 0)
                {
                    _dropping.Add(peer);
                }
            }
        }

        try
        {
            foreach (var peer in _dropping)
            {
                int datagrams, bytes;
                // The receive thread may add drops meanwhile, so the pair is read and zeroed in
                // one step; later drops wait for the next poll.
                lock (_gate)
                {
                    (datagrams, bytes) = (peer.DroppedDatagrams, peer.DroppedBytes);
                    peer.DroppedDatagrams = peer.DroppedBytes = 0;
                }

                OnDropped?.Invoke(peer.Id, datagrams, bytes);
            }

            foreach (var (reason, (address, count)) in _refusedDraining)
            {
                OnRefused?.Invoke(address, reason, count);
            }

            foreach (var e in _draining)
            {
                // A handler may have called Stop; the remaining events are skipped, but their
                // buffers still go back below.
                if (_manager is null)
                {
                    break;
                }

                Raise(e);
            }
        }
        finally
        {
            // Runs even when a handler throws. The events after it are then lost, but no list
            // carries old entries or buffers into the next poll.
            _dropping.Clear();
            _refusedDraining.Clear();
            Recycle(_draining);
        }
    }

    public override int GetMaxPacketSize(int connectionId, int channel)
    {
        LiteNetPeer? peer;
        lock (_gate)
        {
            peer = _byId.GetValueOrDefault(connectionId)?.Net;
        }

        return peer?.GetMaxSinglePacketSize(LiteNetLibPeers.Delivery(channel)) ?? LiteNetLibPeers.SmallestPacket;
    }

    /// <summary>Bytes and datagrams this side sent, UDP payload only.</summary>
    internal (long Bytes, long Packets) Sent => _manager is null ? (0, 0) : (_manager.Statistics.BytesSent, _manager.Statistics.PacketsSent);

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        // Held from the checks through the accept, so the counts cannot change in between. An
        // OnPeerConnected raised on this thread re-enters the lock, which C# allows.
        lock (_gate)
        {
            var address = request.RemoteEndPoint.Address;
            var admission = Limits ?? ConnectionLimits.Default;
            // The first matching rule gives the reason. Limits are inclusive: with MaxConnections
            // at 2 and two peers present, 2 >= 2 refuses the third.
            var refusal = !Accepting ? "the server is closing"
                : _byPeer.Count >= _options.MaxConnections ? $"the server is full ({_options.MaxConnections} connections)"
                : _perAddress.GetValueOrDefault(address) >= admission.MaxConnectionsPerAddress ? $"that address holds {admission.MaxConnectionsPerAddress} connections already"
                : _pendingLogins >= admission.MaxPendingLogins ? $"{admission.MaxPendingLogins} connections are logging in already"
                : null;
            if (refusal is null)
            {
                // Accepting raises OnPeerConnected at once, which counts the peer before the next request.
                if (request.AcceptIfKey(_options.ConnectionKey) is null)
                {
                    // AcceptIfKey has already rejected the request, so this only records it for
                    // OnRefused.
                    Refuse(address, "a wrong connection key");
                }

                return;
            }

            // The client gets the same fixed bytes whatever the cause; the actual reason goes to
            // OnRefused.
            request.RejectForce(s_refusal);
            Refuse(address, refusal);
        }
    }

    // Under the lock; a flood of requests costs one entry per reason until the next poll.
    private void Refuse(IPAddress address, string reason)
    {
        // Refusing A, B and A again for one reason leaves a single entry: A's address with a count
        // of 3.
        _refused[reason] = _refused.TryGetValue(reason, out var known) ? (known.Address, known.Count + 1) : (address.ToString(), 1);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        lock (_gate)
        {
            // A repeated event for a known peer would otherwise give it a second id and count it
            // twice.
            if (_byPeer.ContainsKey(peer))
            {
                return;
            }

            var entry = new Peer(++_nextId, peer, peer.Address);
            _byPeer[peer] = entry;
            _byId[entry.Id] = entry;
            _perAddress[entry.Address] = _perAddress.GetValueOrDefault(entry.Address) + 1;
            _pendingLogins++;
            Enqueue(new Event(Kind.Connected, entry.Id, peer.ToString(), null));
        }
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        lock (_gate)
        {
            if (_byPeer.TryGetValue(peer, out var entry))
            {
                // The slot is freed at once, while the Disconnected event queues behind the peer's
                // earlier data, so handlers get that data first.
                Forget(entry);
                Enqueue(new Event(Kind.Disconnected, entry.Id, null, null));
            }
            else
            {
                // Disconnect already removed the entry, but a fragment arriving afterwards can
                // make the guard create state for the peer again; this drops it.
                _guard?.Forget(peer);
            }
        }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        lock (_gate)
        {
            if (!_byPeer.TryGetValue(peer, out var entry))
            {
                return;
            }

            var size = reader.AvailableBytes;
            // With MaxQueuedBytes at 1000 and 900 queued, a datagram of 200 is dropped and
            // counted, while a later one of 100 still fits, as 1000 is not above the limit.
            if (entry.QueuedDatagrams >= _limits.MaxQueuedDatagrams || entry.QueuedBytes + size > _limits.MaxQueuedBytes)
            {
                entry.DroppedDatagrams++;
                entry.DroppedBytes += size;
                return;
            }

            // Copied because the reader is recycled after this event. Rent may return a longer
            // array, so the event carries the real size.
            var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, size));
            reader.GetRemainingBytesSpan().CopyTo(copy);
            entry.QueuedDatagrams++;
            entry.QueuedBytes += size;
            Enqueue(new Event(Kind.Data, entry.Id, null, null, copy, size, LiteNetLibPeers.Channel(deliveryMethod)));
        }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    private static readonly byte[] s_refusal = "refused"u8.ToArray();

    /// <summary>
    /// Called on the receive thread by the guard. It only queues the reason for OnFault; the peer
    /// stays in the tables until it is disconnected.
    /// </summary>
    private void Fault(LiteNetPeer peer, string reason)
    {
        lock (_gate)
        {
            if (_byPeer.TryGetValue(peer, out var entry))
            {
                Enqueue(new Event(Kind.Fault, entry.Id, null, reason));
            }
        }
    }

    // Under the lock.
    private void Forget(Peer peer)
    {
        _byId.Remove(peer.Id);
        _byPeer.Remove(peer.Net);
        // Counts go from 3 to 2, but from 1 the entry is removed, so the table holds only
        // addresses with a live connection.
        var left = _perAddress.GetValueOrDefault(peer.Address) - 1;
        if (left > 0)
        {
            _perAddress[peer.Address] = left;
        }
        else
        {
            _perAddress.Remove(peer.Address);
        }

        // An authenticated peer already left the count in SetAuthenticated; taking it off again
        // would let too many logins in.
        if (!peer.Authenticated)
        {
            _pendingLogins--;
        }

        _guard?.Forget(peer.Net);
    }

    /// <summary>
    /// The caller must hold _gate, because Poll swaps the list under it.
    /// </summary>
    private void Enqueue(Event e) => _inbox.Add(e);

    private void Raise(Event e)
    {
        switch (e.Kind)
        {
            case Kind.Connected:
                OnConnected?.Invoke(e.Id, e.Text!);
                break;
            case Kind.Data:
                // The array returns to the pool when the poll ends, so a handler must copy what it
                // keeps.
                OnData?.Invoke(e.Id, new ArraySegment<byte>(e.Data!, 0, e.Length), e.Channel);
                break;
            case Kind.Disconnected:
                OnDisconnected?.Invoke(e.Id);
                break;
            case Kind.Fault:
                OnFault?.Invoke(e.Id, e.Reason!);
                break;
        }
    }

    private static void Recycle(List<Event> events)
    {
        foreach (var e in events)
        {
            if (e.Data is not null)
            {
                ArrayPool<byte>.Shared.Return(e.Data);
            }
        }

        // Cleared with the return, so no array can go back to the pool twice.
        events.Clear();
    }

    private enum Kind : byte { Connected, Data, Disconnected, Fault }

    private readonly record struct Event(Kind Kind, int Id, string? Text, string? Reason, byte[]? Data = null, int Length = 0, int Channel = 0);

    private sealed class Peer(int id, LiteNetPeer net, IPAddress address)
    {
        public int Id { get; } = id;

        public LiteNetPeer Net { get; } = net;

        public IPAddress Address { get; } = address;

        public bool Authenticated { get; set; }

        public int QueuedDatagrams { get; set; }

        public int QueuedBytes { get; set; }

        public int DroppedDatagrams { get; set; }

        public int DroppedBytes { get; set; }
    }
}
