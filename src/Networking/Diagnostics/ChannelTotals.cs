namespace Orv.Networking.Diagnostics;

/// <summary>Bytes (batches as handed to and taken from the transport) and messages of one channel, each way.</summary>
public sealed class ChannelTotals
{
    private readonly TrafficCounters? _owner;
    private long _messagesIn;
    private long _messagesOut;

    /// <summary>Empty totals.</summary>
    public ChannelTotals()
    {
    }

    internal ChannelTotals(TrafficCounters owner) => _owner = owner;

    /// <summary>Bytes that arrived.</summary>
    public long BytesIn { get; private set; }

    /// <summary>Bytes sent.</summary>
    public long BytesOut { get; private set; }

    /// <summary>Messages that arrived.</summary>
    public long MessagesIn
    {
        get
        {
            _owner?.Fold();
            return _messagesIn;
        }
    }

    /// <summary>Messages sent.</summary>
    public long MessagesOut
    {
        get
        {
            _owner?.Fold();
            return _messagesOut;
        }
    }

    internal void AddBytesIn(int bytes) => BytesIn += bytes;

    internal void AddBytesOut(int bytes) => BytesOut += bytes;

    internal void AddMessagesIn(long count) => _messagesIn += count;

    internal void AddMessagesOut(long count) => _messagesOut += count;
}
