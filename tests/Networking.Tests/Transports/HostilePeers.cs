using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Orv.Networking.Tests.Transports;

/// <summary>Raw LiteNetLib peers that speak our wire by hand, each from an address of its own choice on loopback,
/// pumped together on one attacker thread for a bounded time.</summary>
internal sealed class HostilePeers : IDisposable
{
    private readonly List<Peer> _peers = new();
    private readonly int _port;
    private long _datagrams;
    private long _connects;

    public HostilePeers(int port, int count, Func<int, IPAddress> address, Func<PacketLayerBase?>? layer = null)
    {
        _port = port;
        for (var i = 0; i < count; i++)
        {
            _peers.Add(new Peer(address(i), layer?.Invoke()));
        }
    }

    /// <summary>UDP datagrams the peers sent (LiteNetLib's count: handshakes, acks and fragments included); read it
    /// once the attack is over.</summary>
    public long Datagrams => _peers.Sum(p => p.PacketsSent);

    /// <summary>Connections the server accepted.</summary>
    public long Connects => Interlocked.Read(ref _connects);

    /// <summary>Peers connected now.</summary>
    public int Connected => _peers.Count(p => p.Net is not null);

    /// <summary>Runs the attack on a thread of its own until <paramref name="seconds"/> have passed: each peer connects
    /// (again after each drop when <paramref name="reconnect"/>), <paramref name="opened"/> runs once per connection
    /// and <paramref name="tick"/> every millisecond or so. While <paramref name="unfinished"/> holds it goes on past
    /// that, up to <paramref name="maxSeconds"/>.</summary>
    public Task Run(double seconds, bool reconnect, Action<Peer>? opened = null, Action<Peer>? tick = null, Func<bool>? unfinished = null,
        double maxSeconds = 0) => Task.Factory.StartNew(() =>
    {
        var clock = Stopwatch.StartNew();
        foreach (var p in _peers)
        {
            p.Connect(_port);
        }

        var last = clock.Elapsed;
        while (clock.Elapsed.TotalSeconds < seconds || (unfinished?.Invoke() == true && clock.Elapsed.TotalSeconds < maxSeconds))
        {
            var now = clock.Elapsed;
            var ms = (float)(now - last).TotalMilliseconds;
            last = now;
            foreach (var p in _peers)
            {
                p.Pump(ms);
                if (p.JustOpened)
                {
                    p.JustOpened = false;
                    Interlocked.Increment(ref _connects);
                    opened?.Invoke(p);
                }

                if (p.Net is not null)
                {
                    tick?.Invoke(p);
                }
                else if (reconnect && !p.Connecting)
                {
                    p.Connect(_port);
                }
            }

            Thread.Sleep(1);
        }
    }, TaskCreationOptions.LongRunning);

    /// <summary>Counts messages an attack sent (datagrams of ours, before LiteNetLib splits or merges them).</summary>
    public void Sent(long n = 1) => Interlocked.Add(ref _datagrams, n);

    /// <summary>Datagrams of ours the attack sent.</summary>
    public long Messages => Interlocked.Read(ref _datagrams);

    public void Dispose()
    {
        foreach (var p in _peers)
        {
            p.Dispose();
        }
    }

    /// <summary>One raw peer.</summary>
    public sealed class Peer : IDisposable
    {
        private readonly EventBasedLiteNetListener _listener = new();
        private readonly LiteNetManager _manager;

        public Peer(IPAddress address, PacketLayerBase? layer)
        {
            _listener.PeerConnectedEvent += p => { Net = p; JustOpened = true; Connecting = false; };
            _listener.PeerDisconnectedEvent += (_, _) => { Net = null; Connecting = false; };
            _manager = new LiteNetManager(_listener, layer) { IPv6Enabled = false, DisconnectTimeout = 5000, EnableStatistics = true };
            Assert.True(_manager.StartInManualMode(address, IPAddress.IPv6None, 0), $"cannot bind {address}");
        }

        public LiteNetPeer? Net { get; private set; }

        public long PacketsSent => _manager.Statistics.PacketsSent;

        public bool JustOpened { get; set; }

        public bool Connecting { get; private set; }

        /// <summary>Anything the attack keeps per peer.</summary>
        public int Counter { get; set; }

        public void Connect(int port)
        {
            Connecting = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), "orv") is not null;
        }

        public void Pump(float ms)
        {
            _manager.ManualUpdate(ms);
            _manager.PollEvents();
        }

        public void Send(byte[] datagram, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Net?.Send(datagram, method);

        public void Dispose() => _manager.Stop();
    }

    /// <summary>Messages (id and body) in one of our datagrams.</summary>
    public static byte[] Batch(params byte[][] messages)
    {
        var w = new NetworkWriter();
        w.WriteByte(Networking.Batch.Header);
        foreach (var m in messages)
        {
            w.WriteVarUInt((uint)m.Length);
            w.WriteBytes(m);
        }

        return w.ToArray();
    }

    /// <summary>One message as it travels: its id, then its body as its codec writes it.</summary>
    public static byte[] Message<T>(T message) where T : struct
    {
        var w = new NetworkWriter();
        NetworkConnection.WriteMessage(w, message);
        return w.ToArray();
    }

    /// <summary>A message of an id no type has, with a body.</summary>
    public static byte[] Unknown(ushort id, int body) => [(byte)id, (byte)(id >> 8), .. new byte[body]];
}

/// <summary>An attacker's layer: never acknowledges what it receives (its own packets still go out). An ack, alone or
/// merged with other packets, is turned into an empty packet of the same size.</summary>
internal sealed class NoAcks : PacketLayerBase
{
    public NoAcks()
        : base(0)
    {
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (length < 1)
        {
            return;
        }

        if ((data[offset] & 0x1F) != 13)
        {
            Blank(data, offset);
            return;
        }

        for (var at = offset + 1; at + 2 <= offset + length;)
        {
            var size = BitConverter.ToUInt16(data, at);
            at += 2;
            if (size == 0 || at + size > offset + length)
            {
                break;
            }

            Blank(data, at);
            at += size;
        }
    }

    private static void Blank(byte[] data, int at)
    {
        if ((data[at] & 0x1F) == 3)
        {
            data[at] = (byte)((data[at] & 0xE0) | 18);
        }
    }
}

/// <summary>An attacker's layer: never sends the last part of a fragmented message, so the server holds the rest.</summary>
internal sealed class NoLastFragment : PacketLayerBase
{
    public NoLastFragment()
        : base(0)
    {
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (length >= 10 && (data[offset] & 0x9F) == 0x81
            && BitConverter.ToUInt16(data, offset + 6) == BitConverter.ToUInt16(data, offset + 8) - 1)
        {
            length = 0;
        }
    }
}
