/*
 * Simulates one direction of a link by deciding each datagram's fate when it is sent and holding
 * it until the receiver's clock reaches its delivery time. Send draws losses, delays and copies
 * from one seeded generator and puts the survivors in flight. Receive takes out what is due, sorts
 * the unreliable packets by time, and releases reliable ones strictly by sequence number. The
 * order of draws is part of the behaviour: adding, removing or moving one changes the outcome a
 * seed gives.
 */
namespace Orv.Networking;

/// <summary>One direction of an in-memory link: delays, loses and duplicates datagrams; keeps the reliable stream
/// complete and in order.</summary>
internal sealed class MemoryPipe
{
    internal enum Kind : byte { Data, Connect, Accept, Disconnect }

    internal readonly record struct Packet(double DeliverAt, long Order, Kind Kind, int Channel, long Sequence, byte[] Data);

    /// <summary>
    /// Bounds the resend loop when every draw is a loss: attempts 0 to 1000 make 1001 tries before
    /// Send gives up.
    /// </summary>
    private const int MaxResends = 1000;

    private readonly MemoryLinkOptions _link;
    private readonly System.Random _random;
    private readonly MemoryStatistics _stats;
    private readonly List<Packet> _inFlight = new();
    private readonly SortedDictionary<long, Packet> _reliableArrived = new();
    private long _order;
    private long _nextSendSequence;
    private long _nextDeliverSequence;

    public MemoryPipe(MemoryLinkOptions link, int seed, MemoryStatistics stats)
    {
        _link = link;
        _random = new System.Random(seed);
        _stats = stats;
    }

    public int Mtu => _link.Mtu;

    public void Send(double now, Kind kind, int channel, ReadOnlySpan<byte> data)
    {
        // Connect, Accept and Disconnect are reliable whatever channel is passed.
        var reliable = kind != Kind.Data || channel == Channels.Reliable;
        if (!reliable && data.Length > _link.Mtu)
        {
            return;
        }

        // Copied because the packet outlives this call and the span may be over a buffer the
        // caller reuses.
        var bytes = data.ToArray();
        if (!reliable)
        {
            _stats.PacketsSent++;
            _stats.BytesSent += bytes.Length;
            if (Lost())
            {
                return;
            }

            // Sequence -1 marks an unreliable packet, which Receive hands over without waiting for
            // others.
            Enqueue(now + Delay(), kind, channel, -1, bytes);
            if (Duplicated())
            {
                // The copy draws its own delay, so with jitter it may arrive before the first one.
                Enqueue(now + Delay(), kind, channel, -1, bytes);
            }

            return;
        }

        // Resend until one copy gets through; the whole history is drawn now so a seed fixes it. A link that loses
        // everything never delivers it, and the stream behind it waits, as on a dead wire.
        var sequence = _nextSendSequence++;
        var at = now;
        for (var attempt = 0; ; attempt++)
        {
            _stats.PacketsSent++;
            _stats.BytesSent += bytes.Length;
            if (!Lost())
            {
                break;
            }

            if (attempt == MaxResends)
            {
                return;
            }

            // Each loss postpones departure: two losses with a delay of 0.1 make the datagram
            // leave at now + 0.2.
            at += _link.ResendDelay;
        }

        Enqueue(at + Delay(), kind, channel, sequence, bytes);
        if (Duplicated())
        {
            Enqueue(at + Delay(), kind, channel, sequence, bytes);
        }
    }

    /// <summary>Hands over every packet due at <paramref name="now"/>: unreliable ones by arrival time, then the
    /// reliable stream in sending order (a reliable packet waits for every earlier one).</summary>
    public void Receive(double now, List<Packet> into)
    {
        var start = into.Count;
        for (var i = 0; i < _inFlight.Count;)
        {
            var p = _inFlight[i];
            if (p.DeliverAt > now)
            {
                i++;
                continue;
            }

            // The last packet fills the gap, so the index stays put to examine it next; the list
            // loses its order, which the sort below makes good.
            _inFlight[i] = _inFlight[^1];
            _inFlight.RemoveAt(_inFlight.Count - 1);
            if (p.Sequence < 0)
            {
                into.Add(p);
            }
            else if (p.Sequence >= _nextDeliverSequence)
            {
                // Two checks drop duplicates: the comparison above catches a copy of a delivered
                // packet, TryAdd a copy of one still waiting.
                _reliableArrived.TryAdd(p.Sequence, p);
            }
        }

        // Sorts only what this call added, leaving entries already in the caller's list in place.
        into.Sort(start, into.Count - start, PacketOrder.Instance);
        // If 3 is next and 3, 4 and 6 have arrived, 3 and 4 are released and 6 waits for 5.
        while (_reliableArrived.Remove(_nextDeliverSequence, out var next))
        {
            into.Add(next);
            _nextDeliverSequence++;
        }
    }

    public void Clear()
    {
        _inFlight.Clear();
        _reliableArrived.Clear();
    }

    private void Enqueue(double at, Kind kind, int channel, long sequence, byte[] bytes)
    {
        _inFlight.Add(new Packet(at, _order++, kind, channel, sequence, bytes));
    }

    private double Delay() => _link.Latency + (_link.Jitter > 0 ? _random.NextDouble() * _link.Jitter : 0);

    private bool Lost()
    {
        // NextDouble stays below 1, so a chance of 1 loses everything; a chance of 0 consumes no
        // draw.
        var lost = _link.Loss > 0 && _random.NextDouble() < _link.Loss;
        if (lost)
        {
            _stats.PacketsLost++;
        }

        return lost;
    }

    private bool Duplicated()
    {
        var dup = _link.Duplication > 0 && _random.NextDouble() < _link.Duplication;
        if (dup)
        {
            _stats.PacketsDuplicated++;
        }

        return dup;
    }

    /// <summary>
    /// Equal delivery times fall back to enqueue order, since List.Sort is not stable.
    /// </summary>
    private sealed class PacketOrder : IComparer<Packet>
    {
        public static readonly PacketOrder Instance = new();

        public int Compare(Packet x, Packet y)
        {
            var c = x.DeliverAt.CompareTo(y.DeliverAt);
            return c != 0 ? c : x.Order.CompareTo(y.Order);
        }
    }
}
