/*
 * Runs one outgoing LiteNetLib connection and turns the library's events into the transport's
 * callbacks. Connect builds a fresh manager and peer, Poll pumps the manager, and the listener
 * methods run inside that pump and raise OnConnected, OnData and OnDisconnected. Each of those
 * three first checks that the event's peer is the current _peer, so clearing that field is enough
 * to silence an old connection. Connect only starts the attempt; Connected turns true in a later
 * Poll.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Orv.Networking.Simulation;

namespace Orv.Networking;

/// <summary>The connecting side over LiteNetLib.</summary>
internal sealed class LiteNetLibClient : TransportClient, ILiteNetEventListener
{
    private readonly LiteNetLibTransportOptions _options;
    private readonly NetworkSimulator? _simulator;
    private LiteNetManager? _manager;
    private SimulatorLayer? _layer;
    private LiteNetPeer? _peer;
    private bool _connected;

    public LiteNetLibClient(LiteNetLibTransportOptions options, NetworkSimulator? simulator = null)
    {
        _options = options;
        _simulator = simulator;
    }

    public override bool Connected => _connected;

    /// <summary>
    /// A peer without the connected flag is an attempt in progress; both a failed attempt and a
    /// lost connection clear _peer, which ends this state.
    /// </summary>
    public override bool Connecting => _peer is not null && !_connected;

    internal LiteNetManager? Manager => _manager;

    /// <summary>The port the client's socket is bound to.</summary>
    internal int LocalPort => _manager?.LocalPort ?? 0;

    public override void Connect(string address, int port)
    {
        // Also stops a manager left running by OnPeerDisconnected, which clears the peer but keeps
        // _manager.
        Disconnect();
        var layer = LiteNetLibPeers.Layer(_simulator);
        var manager = LiteNetLibPeers.CreateManager(this, _options, layer);
        var started = _options.ManualMode ? manager.StartInManualMode(0) : manager.Start();
        if (!started)
        {
            // The layer is not in _layer yet, so Disconnect could not reach it; it has to be
            // disposed here.
            layer?.Dispose();
            throw new InvalidOperationException("cannot open a UDP socket");
        }

        layer?.Attach(manager, null);
        _layer = layer;
        _manager = manager;
        _peer = manager.Connect(address, port, _options.ConnectionKey);
        if (_peer is null)
        {
            Disconnect();
            throw new InvalidOperationException($"cannot connect to {address}:{port}");
        }
    }

    public override void Send(ArraySegment<byte> data, int channel)
    {
        // Data sent before the connection is up, or after it is lost, is dropped without an error.
        if (_connected && _peer is { } peer)
        {
            peer.Send(data.AsSpan(), LiteNetLibPeers.Delivery(channel));
        }
    }

    public override void Disconnect()
    {
        // The fields are cleared before Stop, so an event raised for the old peer while stopping
        // fails the reference check and OnDisconnected is not raised for a local disconnect.
        var manager = _manager;
        _manager = null;
        _peer = null;
        _connected = false;
        manager?.Stop(sendDisconnectMessages: true);
        _layer?.Dispose();
        _layer = null;
    }

    public override void Poll(float elapsedSeconds)
    {
        if (_manager is { } manager)
        {
            LiteNetLibPeers.Poll(manager, _options.ManualMode, elapsedSeconds);
        }
    }

    /// <summary>
    /// Without a peer there is no negotiated size, so the answer is SmallestPacket, 1024 - 8 = 1016
    /// bytes.
    /// </summary>
    public override int GetMaxPacketSize(int channel) => _peer?.GetMaxSinglePacketSize(LiteNetLibPeers.Delivery(channel)) ?? LiteNetLibPeers.SmallestPacket;

    public override Diagnostics.LinkStatistics? GetLinkStatistics() => _connected && _peer is { } peer ? LiteNetLibPeers.Statistics(peer) : null;

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (ReferenceEquals(peer, _peer))
        {
            _connected = true;
            OnConnected?.Invoke();
        }
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (!ReferenceEquals(peer, _peer))
        {
            return;
        }

        // Stopping the manager from inside its own event loop is not safe; the next Connect or Dispose stops it.
        _peer = null;
        _connected = false;
        OnDisconnected?.Invoke();
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (_connected && ReferenceEquals(peer, _peer))
        {
            // The segment points into the reader's own buffer, which AutoRecycle takes back after
            // this event, so a handler must copy whatever it keeps.
            OnData?.Invoke(LiteNetLibPeers.Segment(reader), LiteNetLibPeers.Channel(deliveryMethod));
        }
    }

    /// <summary>
    /// This side only dials out, so incoming connection requests are turned down.
    /// </summary>
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.RejectForce();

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
