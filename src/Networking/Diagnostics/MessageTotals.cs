namespace Orv.Networking.Diagnostics;

/// <summary>Messages of one type and their bytes (id and body), each way.</summary>
public sealed class MessageTotals
{
    private readonly TrafficCounters? _owner;
    private long _messagesIn;
    private long _bytesIn;
    private long _messagesOut;
    private long _bytesOut;

    /// <summary>Empty totals.</summary>
    public MessageTotals()
    {
    }

    internal MessageTotals(TrafficCounters owner) => _owner = owner;

    /// <summary>Messages that arrived.</summary>
    public long MessagesIn => Folded(ref _messagesIn);

    /// <summary>Their bytes.</summary>
    public long BytesIn => Folded(ref _bytesIn);

    /// <summary>Messages sent.</summary>
    public long MessagesOut => Folded(ref _messagesOut);

    /// <summary>Their bytes.</summary>
    public long BytesOut => Folded(ref _bytesOut);

    internal void AddIn(long count, long bytes)
    {
        _messagesIn += count;
        _bytesIn += bytes;
    }

    internal void AddOut(long count, long bytes)
    {
        _messagesOut += count;
        _bytesOut += bytes;
    }

    private long Folded(ref long figure)
    {
        _owner?.Fold();
        return figure;
    }
}
