using System.Runtime.CompilerServices;
using Orv.Networking.Servers;

namespace Orv.Networking.Diagnostics;

/// <summary>What one connection has carried since it opened, counted where the game's messages meet the transport:
/// bytes and messages each way per channel, and per message id. Main thread only.</summary>
/// <remarks>Messages are counted in runs of one id and channel each way and added to the totals when the run ends,
/// the connection flushes or closes, or any total is read: a read always sees every message queued or handled.</remarks>
public sealed class TrafficCounters
{
    /// <summary>Message ids counted apart at most; the rest share id <see cref="OtherMessages"/>, so a peer inventing
    /// ids cannot grow the table.</summary>
    public const int MaxMessageIds = 256;

    /// <summary>The id the messages past <see cref="MaxMessageIds"/> are counted under.</summary>
    public const ushort OtherMessages = 0;

    private readonly ChannelTotals _reliable;
    private readonly ChannelTotals _unreliable;
    private readonly Dictionary<ushort, MessageTotals> _messages = new();

    // The runs not yet in the totals: a state pass or a datagram of one type costs two increments a message. The
    // outgoing run lives in fields of its own: a state pass counts it once per observer, and a field of this object
    // costs no address of a struct inside it (nor the null check that comes with one).
    private MessageRun _in;
    private int _outKey;
    private long _outCount;
    private long _outBytes;

    /// <summary>Empty counters.</summary>
    public TrafficCounters()
    {
        _reliable = new ChannelTotals(this);
        _unreliable = new ChannelTotals(this);
    }

    /// <summary>The totals of <paramref name="channel"/> (0 reliable, 1 unreliable).</summary>
    public ChannelTotals Channel(int channel) => ChannelOf(channel);

    /// <summary>The totals per message id.</summary>
    public IReadOnlyDictionary<ushort, MessageTotals> messages
    {
        get
        {
            Fold();
            return _messages;
        }
    }

    /// <summary>The server-wide counts the messages sent add to, if any.</summary>
    internal ServerTraffic? Server { get; set; }

    internal void DatagramIn(int channel, int bytes) => ChannelOf(channel).AddBytesIn(bytes);

    internal void DatagramOut(int channel, int bytes) => ChannelOf(channel).AddBytesOut(bytes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MessageIn(int channel, ushort id, int bytes)
    {
        if (!_in.TryAdd(channel, id, bytes))
        {
            StartIn(channel, id, bytes);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MessageOut(int channel, ushort id, int bytes)
    {
        if (_outKey == MessageRun.KeyOf(channel, id))
        {
            _outCount++;
            _outBytes += bytes;
            return;
        }

        StartOut(channel, id, bytes);
    }

    /// <summary>Adds the runs counted so far to the totals.</summary>
    internal void Fold()
    {
        if (_in.Count != 0)
        {
            FoldIn();
        }

        if (_outCount != 0)
        {
            FoldOut();
        }
    }

    private ChannelTotals ChannelOf(int channel) => channel == Channels.Unreliable ? _unreliable : _reliable;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StartIn(int channel, ushort id, int bytes)
    {
        FoldIn();
        _in = new MessageRun(channel, id, bytes);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StartOut(int channel, ushort id, int bytes)
    {
        FoldOut();
        _outKey = MessageRun.KeyOf(channel, id);
        _outCount = 1;
        _outBytes = bytes;
    }

    private void FoldIn()
    {
        var run = _in;
        _in = default;
        if (run.Count != 0)
        {
            ChannelOf(run.Channel).AddMessagesIn(run.Count);
            Lookup(run.Id).AddIn(run.Count, run.Bytes);
        }
    }

    private void FoldOut()
    {
        var (key, count, bytes) = (_outKey, _outCount, _outBytes);
        (_outKey, _outCount, _outBytes) = (0, 0, 0);
        if (count != 0)
        {
            ChannelOf(MessageRun.ChannelOf(key)).AddMessagesOut(count);
            Lookup(MessageRun.IdOf(key)).AddOut(count, bytes);
            Server?.AddMessagesOut(count);
        }
    }

    private MessageTotals Lookup(ushort id)
    {
        if (!_messages.TryGetValue(id, out var totals))
        {
            if (_messages.Count >= MaxMessageIds)
            {
                id = OtherMessages;
                if (_messages.TryGetValue(id, out totals))
                {
                    return totals;
                }
            }

            totals = new MessageTotals(this);
            _messages[id] = totals;
        }

        return totals;
    }
}
