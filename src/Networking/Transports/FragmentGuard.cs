using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Orv.Networking;

/// <summary>Sees every datagram before LiteNetLib does and keeps its reassembly of fragmented messages within bounds:
/// LiteNetLib caps the parts of one message and the messages a peer may leave unfinished, but every part it holds
/// keeps a whole packet buffer, so a peer that never sends the last part of each message costs megabytes.</summary>
/// <remarks>Runs on LiteNetLib's receive thread (inside <c>ManualUpdate</c> in manual mode). A part it refuses drops
/// the whole datagram and reports the peer once.</remarks>
internal sealed class FragmentGuard : PacketLayerBase
{
    // LiteNetLib's header: property in the low 5 bits of byte 0, fragmented flag in bit 7; a channeled packet's
    // fragment id, part and total are 16-bit at 4, 6 and 8. A merged packet holds packets, each after a 16-bit size.
    private const int Channeled = 1;
    private const int Merged = 13;
    private const int FragmentHeader = 10;

    /// <summary>What LiteNetLib keeps per held part: a receive buffer of its largest packet, and the packet object.</summary>
    public static readonly int PartCost = NetConstants.MaxPacketSize + 64;

    private readonly object _gate = new();
    private readonly Dictionary<object, PeerState> _peers = new(ReferenceEqualityComparer.Instance);
    private readonly int _perPeer;
    private readonly int _overall;
    private long _held;

    public FragmentGuard(int perPeer, int overall)
        : base(0)
    {
        _perPeer = perPeer;
        _overall = overall;
    }

    /// <summary>A peer must be disconnected (peer, why); raised on the receive thread, outside the guard's lock.</summary>
    public Action<object, string>? Refused;

    /// <summary>Bytes of parts held for unfinished messages, all peers together (an estimate from above).</summary>
    public long Held
    {
        get
        {
            lock (_gate)
            {
                return _held;
            }
        }
    }

    /// <summary>Bytes held for <paramref name="peer"/>'s unfinished messages.</summary>
    public long HeldBy(object peer)
    {
        lock (_gate)
        {
            return _peers.TryGetValue(peer, out var state) ? state.Held : 0;
        }
    }

    public void SetTrusted(object peer, bool trusted)
    {
        lock (_gate)
        {
            State(peer).Trusted = trusted;
        }
    }

    public void Forget(object peer)
    {
        lock (_gate)
        {
            if (_peers.Remove(peer, out var state))
            {
                _held -= state.Held;
            }
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        // A datagram from an address that is not a peer yet is LiteNetLib's to refuse.
        if (endPoint is LiteNetPeer peer && Inspect(peer, data.AsSpan(0, length)) is { } refusal)
        {
            length = 0;
            if (refusal.Length > 0)
            {
                Refused?.Invoke(peer, refusal);
            }
        }
    }

    /// <summary>Accounts one datagram of <paramref name="peer"/>.</summary>
    /// <returns>Null to let it through; "" to drop it quietly; else why the peer must go (said once per peer).</returns>
    public string? Inspect(object peer, ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length < 1 || (datagram[0] & 0x1F) != Merged)
        {
            return Check(peer, datagram);
        }

        for (var at = 1; at + 2 <= datagram.Length;)
        {
            var size = BinaryPrimitives.ReadUInt16LittleEndian(datagram[at..]);
            at += 2;
            if (size == 0 || size > datagram.Length - at)
            {
                break;
            }

            if (Check(peer, datagram.Slice(at, size)) is { } refusal)
            {
                return refusal;
            }

            at += size;
        }

        return null;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    private string? Check(object peer, ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 1 || (packet[0] & 0x1F) != Channeled || (packet[0] & 0x80) == 0 || packet.Length < FragmentHeader)
        {
            return null;
        }

        var id = BinaryPrimitives.ReadUInt16LittleEndian(packet[4..]);
        var part = BinaryPrimitives.ReadUInt16LittleEndian(packet[6..]);
        var total = BinaryPrimitives.ReadUInt16LittleEndian(packet[8..]);
        if (total == 0 || part >= total || total > 4096)
        {
            return null;
        }

        lock (_gate)
        {
            var state = State(peer);
            if (state.Refused)
            {
                return "";
            }

            var refusal = Admit(state, id, part, total);
            state.Refused = refusal is not null;
            return refusal;
        }
    }

    private string? Admit(PeerState state, ushort id, ushort part, ushort total)
    {
        if (!state.Trusted)
        {
            return "sent a fragmented message before it was authenticated";
        }

        if (!state.Unfinished.TryGetValue(id, out var message))
        {
            message = new Message(total);
            state.Unfinished.Add(id, message);
        }

        // LiteNetLib drops a part it has, or one that does not match its message.
        if (message.Total != total || message.Has(part))
        {
            return null;
        }

        if (state.Held + PartCost > _perPeer)
        {
            return $"left more than {_perPeer} bytes of fragmented messages unfinished";
        }

        if (_held + PartCost > _overall)
        {
            return $"sent a fragment while all peers' unfinished fragmented messages held {_overall} bytes";
        }

        message.Add(part);
        state.Held += PartCost;
        _held += PartCost;
        if (message.Count == message.Total)
        {
            state.Unfinished.Remove(id);
            state.Held -= (long)message.Count * PartCost;
            _held -= (long)message.Count * PartCost;
        }

        return null;
    }

    private PeerState State(object peer)
    {
        if (!_peers.TryGetValue(peer, out var state))
        {
            state = new PeerState();
            _peers.Add(peer, state);
        }

        return state;
    }

    private sealed class PeerState
    {
        public bool Trusted;
        public bool Refused;
        public long Held;
        public readonly Dictionary<ushort, Message> Unfinished = new();
    }

    private sealed class Message(ushort total)
    {
        private readonly ulong[] _parts = new ulong[(total + 63) / 64];

        public ushort Total { get; } = total;

        public int Count { get; private set; }

        public bool Has(int part) => (_parts[part >> 6] & (1UL << (part & 63))) != 0;

        public void Add(int part)
        {
            _parts[part >> 6] |= 1UL << (part & 63);
            Count++;
        }
    }
}
