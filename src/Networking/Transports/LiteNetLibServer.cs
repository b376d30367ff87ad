using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Orv.Networking.Simulation;

namespace Orv.Networking;

/// <summary>The listening side over LiteNetLib; connection ids are LiteNetLib's peer ids.</summary>
internal sealed class LiteNetLibServer : TransportServer, ILiteNetEventListener
{
    private readonly LiteNetLibTransportOptions _options;
    private readonly Dictionary<int, LiteNetPeer> _peers = new();
    private readonly NetworkSimulator? _simulator;
    private LiteNetManager? _manager;
    private SimulatorLayer? _layer;

    public LiteNetLibServer(LiteNetLibTransportOptions options, NetworkSimulator? simulator = null)
    {
        _options = options;
        _simulator = simulator;
    }

    public override bool Active => _manager?.IsRunning == true;

    /// <summary>The port bound (useful with port 0).</summary>
    public int LocalPort => _manager?.LocalPort ?? 0;

    internal LiteNetManager? Manager => _manager;

    public override void Start()
    {
        if (Active)
        {
            return;
        }

        var ipv4 = IPAddress.Parse(_options.ListenAddress);
        var layer = LiteNetLibPeers.Layer(_simulator);
        var manager = LiteNetLibPeers.CreateManager(this, _options, layer);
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
        _manager = manager;
    }

    public override void Stop()
    {
        _manager?.Stop(sendDisconnectMessages: true);
        _manager = null;
        _layer?.Dispose();
        _layer = null;
        _peers.Clear();
    }

    public override void Send(int connectionId, ArraySegment<byte> data, int channel)
    {
        if (_peers.TryGetValue(connectionId, out var peer))
        {
            peer.Send(data.AsSpan(), LiteNetLibPeers.Delivery(channel));
        }
    }

    public override void Disconnect(int connectionId)
    {
        if (_peers.Remove(connectionId, out var peer))
        {
            peer.Disconnect();
        }
    }

    public override void Poll(float elapsedSeconds)
    {
        if (_manager is { } manager)
        {
            LiteNetLibPeers.Poll(manager, _options.ManualMode, elapsedSeconds);
        }
    }

    public override int GetMaxPacketSize(int connectionId, int channel)
        => _peers.TryGetValue(connectionId, out var peer) ? peer.GetMaxSinglePacketSize(LiteNetLibPeers.Delivery(channel)) : LiteNetLibPeers.SmallestPacket;

    public override Diagnostics.LinkStatistics? GetLinkStatistics(int connectionId)
        => _peers.TryGetValue(connectionId, out var peer) ? LiteNetLibPeers.Statistics(peer) : null;

    /// <summary>Bytes and datagrams this side sent, UDP payload only.</summary>
    internal (long Bytes, long Packets) Sent => _manager is null ? (0, 0) : (_manager.Statistics.BytesSent, _manager.Statistics.PacketsSent);

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (_peers.Count >= _options.MaxConnections)
        {
            request.Reject();
            return;
        }

        request.AcceptIfKey(_options.ConnectionKey);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        _peers[peer.Id] = peer;
        OnConnected?.Invoke(peer.Id, peer.ToString());
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (_peers.Remove(peer.Id))
        {
            OnDisconnected?.Invoke(peer.Id);
        }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (_peers.ContainsKey(peer.Id))
        {
            OnData?.Invoke(peer.Id, LiteNetLibPeers.Segment(reader), LiteNetLibPeers.Channel(deliveryMethod));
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
}
