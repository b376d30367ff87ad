namespace Orv.Networking.Diagnostics;

/// <summary>What one connection has carried since it opened, counted where the game's messages meet the transport:
/// bytes and messages each way per channel, and per message id. Main thread only.</summary>
public sealed class TrafficCounters
{
    /// <summary>Message ids counted apart at most; the rest share id <see cref="OtherMessages"/>, so a peer inventing
    /// ids cannot grow the table.</summary>
    public const int MaxMessageIds = 256;

    /// <summary>The id the messages past <see cref="MaxMessageIds"/> are counted under.</summary>
    public const ushort OtherMessages = 0;

    private readonly ChannelTotals _reliable = new();
    private readonly ChannelTotals _unreliable = new();
    private readonly Dictionary<ushort, MessageTotals> _messages = new();

    // The last id asked and its totals: a run of one message type (a state pass) skips the table.
    private ushort _lastId;
    private MessageTotals? _lastTotals;

    /// <summary>The totals of <paramref name="channel"/> (0 reliable, 1 unreliable).</summary>
    public ChannelTotals Channel(int channel) => channel == Channels.Unreliable ? _unreliable : _reliable;

    /// <summary>The totals per message id.</summary>
    public IReadOnlyDictionary<ushort, MessageTotals> messages => _messages;

    internal void DatagramIn(int channel, int bytes) => Channel(channel).BytesIn += bytes;

    internal void DatagramOut(int channel, int bytes) => Channel(channel).BytesOut += bytes;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void MessageIn(int channel, ushort id, int bytes)
    {
        Channel(channel).MessagesIn++;
        var totals = Of(id);
        totals.MessagesIn++;
        totals.BytesIn += bytes;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void MessageOut(int channel, ushort id, int bytes)
    {
        Channel(channel).MessagesOut++;
        var totals = Of(id);
        totals.MessagesOut++;
        totals.BytesOut += bytes;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private MessageTotals Of(ushort id) => _lastTotals is { } last && _lastId == id ? last : Remember(id);

    private MessageTotals Remember(ushort id)
    {
        var totals = Lookup(id);
        _lastId = id;
        _lastTotals = totals;
        return totals;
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

            totals = new MessageTotals();
            _messages[id] = totals;
        }

        return totals;
    }
}
