using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Orv.Networking.Simulation;

/// <summary>Puts a simulator's conditions on one LiteNetLib manager's UDP datagrams, under its reliability layer.</summary>
/// <remarks>A lost datagram never reaches the socket (outbound: it goes to a loopback sink instead) or is emptied on
/// arrival. A held-back one is kept here and let go by a thread of its own: an outbound one through the manager's own
/// socket (an unconnected send whose bytes this layer swaps back), an inbound one as a small loopback datagram from
/// the sink socket carrying a ticket, which this layer swaps back for the kept bytes and sender. An inner layer (the
/// server's fragment guard) sees inbound datagrams as they come off the simulated wire.</remarks>
internal sealed class SimulatorLayer : PacketLayerBase, IDisposable
{
    /// <summary>Datagrams held back at once; more are dropped so a flood cannot grow memory.</summary>
    public const int MaxHeld = 16_384;

    private const int TicketSize = 16;

    [ThreadStatic]
    private static byte[]? t_releasing;

    private static readonly byte[] ReleaseStandIn = [0];

    private readonly NetworkSimulator _simulator;
    private readonly PacketLayerBase? _inner;
    private readonly Socket _sink;
    private readonly IPEndPoint _sinkEndPoint;
    private readonly long _ticketKey = BinaryPrimitives.ReadInt64LittleEndian(RandomNumberGenerator.GetBytes(8));
    private readonly object _gate = new();
    private readonly PriorityQueue<Held, (long Due, long Order)> _held = new();
    private readonly Dictionary<long, Held> _arrived = new();
    private readonly byte[] _ticket = new byte[TicketSize];
    private LiteNetManager? _manager;
    private IPEndPoint? _self;
    private Thread? _releaser;
    private bool _disposed;
    private long _order;
    private long _nextTicket;
    private long _lastDueIn;
    private long _lastDueOut;
    private int _burstIn;
    private int _burstOut;

    public SimulatorLayer(NetworkSimulator simulator, PacketLayerBase? inner = null)
        : base(inner?.ExtraPacketSizeForLayer ?? 0)
    {
        _simulator = simulator;
        _inner = inner;
        _sink = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4096 };
        _sink.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _sinkEndPoint = (IPEndPoint)_sink.LocalEndPoint!;
    }

    /// <summary>Starts working once the manager has its socket; until then datagrams pass untouched.</summary>
    public void Attach(LiteNetManager manager, IPAddress? boundAddress)
    {
        var address = boundAddress is null || boundAddress.Equals(IPAddress.Any) || boundAddress.Equals(IPAddress.IPv6Any)
            || boundAddress.AddressFamily != AddressFamily.InterNetwork
            ? IPAddress.Loopback
            : boundAddress;
        lock (_gate)
        {
            _self = new IPEndPoint(address, manager.LocalPort);
            _manager = manager;
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (_manager is null || _disposed)
        {
            _inner?.ProcessInboundPacket(ref endPoint, ref data, ref length);
            return;
        }

        if (endPoint.Port == _sinkEndPoint.Port && endPoint.Address.Equals(_sinkEndPoint.Address))
        {
            // A ticket of ours: the kept datagram takes its place; anything else from the sink is nothing.
            if (length == TicketSize && BinaryPrimitives.ReadInt64LittleEndian(data) == _ticketKey)
            {
                var id = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(8));
                lock (_gate)
                {
                    if (_arrived.Remove(id, out var kept))
                    {
                        // Into LiteNetLib's own buffer: it pools that array, and a duplicate shares the kept one.
                        if (data.Length < kept.Data.Length)
                        {
                            data = new byte[kept.Data.Length];
                        }

                        kept.Data.CopyTo(data, 0);
                        endPoint = kept.EndPoint;
                        length = kept.Data.Length;
                        _inner?.ProcessInboundPacket(ref endPoint, ref data, ref length);
                        return;
                    }
                }
            }

            length = 0;
            return;
        }

        var link = _simulator.ConditionsFor(endPoint).Inbound;
        if (!link.IsNone && Hold(link, inbound: true, endPoint, data.AsSpan(0, length)))
        {
            length = 0;
            return;
        }

        _inner?.ProcessInboundPacket(ref endPoint, ref data, ref length);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        _inner?.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
        if (t_releasing is { } released)
        {
            // LiteNetLib pools the array it is handed back: it gets a copy of its own, never the kept one (a
            // duplicate still waits on it).
            t_releasing = null;
            if (data.Length - offset >= released.Length)
            {
                released.CopyTo(data, offset);
            }
            else
            {
                data = (byte[])released.Clone();
                offset = 0;
            }

            length = released.Length;
            return;
        }

        if (_manager is null || _disposed)
        {
            return;
        }

        var link = _simulator.ConditionsFor(endPoint).Outbound;
        if (link.IsNone)
        {
            return;
        }

        if (Hold(link, inbound: false, endPoint, data.AsSpan(offset, length)))
        {
            endPoint = _sinkEndPoint;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _held.Clear();
            _arrived.Clear();
            Monitor.PulseAll(_gate);
        }

        _releaser?.Join(TimeSpan.FromSeconds(2));
        _sink.Dispose();
    }

    /// <summary>True when the datagram is taken (lost or held back), false when it goes on unchanged now.</summary>
    private bool Hold(LinkConditions link, bool inbound, IPEndPoint endPoint, ReadOnlySpan<byte> bytes)
    {
        Span<double> delays = stackalloc double[2];
        lock (_gate)
        {
            ref var burst = ref inbound ? ref _burstIn : ref _burstOut;
            if (!_simulator.Decide(link, ref burst, delays, out var copies, out var reorder))
            {
                return true;
            }

            if (copies == 1 && !reorder && delays[0] <= 0 && _held.Count == 0)
            {
                // Nothing to hold back: the caller sends it on as it is.
                return false;
            }

            if (_held.Count + copies > MaxHeld)
            {
                _simulator.CountOverflow();
                return true;
            }

            var now = Stopwatch.GetTimestamp();
            ref var lastDue = ref inbound ? ref _lastDueIn : ref _lastDueOut;
            // A peer is kept as itself (LiteNetLib and the inner layer know it by reference); any other end point
            // may be LiteNetLib's scratch object and is copied.
            var kept = new Held(endPoint is LiteNetPeer ? endPoint : new IPEndPoint(endPoint.Address, endPoint.Port), bytes.ToArray(), inbound);
            for (var i = 0; i < copies; i++)
            {
                var due = now + (long)(delays[i] * Stopwatch.Frequency / 1000.0);
                if (i == 0 && reorder)
                {
                    // Later datagrams may pass this one; it does not hold them back.
                }
                else
                {
                    // Jitter alone keeps the order: a datagram never leaves before the one sent ahead of it.
                    due = Math.Max(due, lastDue);
                    lastDue = due;
                }

                _held.Enqueue(kept, (due, _order++));
            }

            EnsureReleaser();
            Monitor.Pulse(_gate);
            return true;
        }
    }

    private void EnsureReleaser()
    {
        if (_releaser is null)
        {
            _releaser = new Thread(ReleaseLoop) { IsBackground = true, Name = "orv net simulator" };
            _releaser.Start();
        }
    }

    private void ReleaseLoop()
    {
        var due = new List<Held>();
        while (true)
        {
            lock (_gate)
            {
                while (!_disposed && !TakeDue(due))
                {
                    var wait = _held.TryPeek(out _, out var next)
                        ? Math.Clamp((next.Due - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency, 0, 1000)
                        : 1000;
                    Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Max(wait, 0.5)));
                }

                if (_disposed)
                {
                    return;
                }
            }

            foreach (var held in due)
            {
                Release(held);
            }

            due.Clear();
        }
    }

    private bool TakeDue(List<Held> due)
    {
        var now = Stopwatch.GetTimestamp();
        while (_held.TryPeek(out var held, out var at) && at.Due <= now)
        {
            _held.Dequeue();
            due.Add(held);
        }

        return due.Count > 0;
    }

    private void Release(Held held)
    {
        try
        {
            if (held.Inbound)
            {
                long id;
                lock (_gate)
                {
                    if (_disposed || _self is null)
                    {
                        return;
                    }

                    id = _nextTicket++;
                    _arrived[id] = held;
                    if (_arrived.Count > MaxHeld)
                    {
                        // Tickets that never came back (the socket closed under them) must not pile up.
                        _arrived.Remove(id - MaxHeld);
                    }

                    BinaryPrimitives.WriteInt64LittleEndian(_ticket, _ticketKey);
                    BinaryPrimitives.WriteInt64LittleEndian(_ticket.AsSpan(8), id);
                }

                _sink.SendTo(_ticket, _self);
            }
            else if (_manager is { IsRunning: true } manager)
            {
                t_releasing = held.Data;
                manager.SendUnconnectedMessage(ReleaseStandIn, held.EndPoint);
            }
        }
        catch (Exception)
        {
            // The manager or the sink closed while it was held (or LiteNetLib refused the send): the datagram is lost
            // like any on a closed socket, and this thread, which nothing else would catch, goes on.
        }
        finally
        {
            t_releasing = null;
        }
    }

    private sealed record Held(IPEndPoint EndPoint, byte[] Data, bool Inbound);
}
