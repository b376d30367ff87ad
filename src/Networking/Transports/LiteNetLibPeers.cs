using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using Orv.Networking.Simulation;

namespace Orv.Networking;

/// <summary>What both LiteNetLib sides share: the manager's settings, polling and the channel mapping.</summary>
internal static class LiteNetLibPeers
{
    /// <summary>A manager with our settings. With <paramref name="unsyncedEvents"/> the listener runs on LiteNetLib's
    /// own thread (a server queues what it hears itself, within bounds); otherwise inside <c>PollEvents</c>.</summary>
    public static LiteNetManager CreateManager(ILiteNetEventListener listener, LiteNetLibTransportOptions options, PacketLayerBase? layer = null, bool unsyncedEvents = false) => new(listener, layer)
    {
        AutoRecycle = true,
        IPv6Enabled = options.UseIPv6,
        DisconnectTimeout = options.DisconnectTimeoutMs,
        PingInterval = options.PingIntervalMs,
        EnableStatistics = true,
        UnsyncedEvents = unsyncedEvents,

        // A reliable datagram is reassembled from fragments before we see it: cap it near our largest batch so a
        // peer cannot make LiteNetLib gather more.
        MaxFragmentsCount = Batch.MaxDatagramSize / (SmallestPacket - 64) + 1,
    };

    /// <summary>LiteNetLib's smallest MTU less its largest header: what fits before a peer is known.</summary>
    public const int SmallestPacket = 1024 - 8;

    public static DeliveryMethod Delivery(int channel)
        => channel == Channels.Unreliable ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered;

    public static int Channel(DeliveryMethod method)
        => method == DeliveryMethod.Unreliable ? Channels.Unreliable : Channels.Reliable;

    public static void Poll(LiteNetManager manager, bool manual, float elapsedSeconds)
    {
        if (!manager.IsRunning)
        {
            return;
        }

        if (manual)
        {
            manager.ManualUpdate(Math.Max(0f, elapsedSeconds) * 1000f);
        }

        manager.PollEvents();
    }

    /// <summary>The simulator layer for a side (over <paramref name="inner"/>), when the transport has a simulator.</summary>
    public static SimulatorLayer? Layer(NetworkSimulator? simulator, PacketLayerBase? inner = null)
        => simulator is null ? null : new SimulatorLayer(simulator, inner);

    public static Diagnostics.LinkStatistics Statistics(LiteNetPeer peer) => new(peer.RoundTripTime,
        peer.Statistics.PacketsSent, peer.Statistics.PacketsReceived, peer.Statistics.BytesSent, peer.Statistics.BytesReceived, peer.Statistics.PacketLoss);

    public static IPAddress Ipv6For(IPAddress ipv4) => IPAddress.IsLoopback(ipv4) ? IPAddress.IPv6Loopback : IPAddress.IPv6Any;

    public static ArraySegment<byte> Segment(NetPacketReader reader) => new(reader.RawData, reader.Position, reader.AvailableBytes);
}
