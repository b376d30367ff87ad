namespace Orv.Networking;

/// <summary>One connection's inbound allowance: token buckets of messages and bytes that fill at the limits' rates
/// and hold one second's worth, and the count of what was dropped in the current second.</summary>
internal sealed class InboundBudget
{
    private double _messages = double.NaN;
    private double _bytes;
    private double _filledAt;
    private double _secondStart = double.NaN;

    /// <summary>Messages dropped in the current second.</summary>
    public long DroppedMessages { get; private set; }

    /// <summary>Bytes dropped in the current second.</summary>
    public long DroppedBytes { get; private set; }

    /// <summary>Seconds in a row, the current one included once it is over, that dropped something.</summary>
    public int SecondsOver { get; private set; }

    /// <summary>Takes one datagram's bytes; false when they do not fit (the datagram is dropped).</summary>
    public bool TakeBytes(int bytes, ConnectionLimits limits, double now)
    {
        Fill(limits, now);
        if (_bytes < bytes)
        {
            DroppedBytes += bytes;
            return false;
        }

        _bytes -= bytes;
        return true;
    }

    /// <summary>Takes one message; false when none is left (the message is dropped).</summary>
    public bool TakeMessage()
    {
        if (_messages < 1)
        {
            DroppedMessages++;
            return false;
        }

        _messages--;
        return true;
    }

    /// <summary>Counts bytes the transport dropped while the connection's queue was full.</summary>
    public void QueueDropped(int bytes) => DroppedBytes += bytes;

    /// <summary>Counts messages dropped without asking (the rest of a datagram whose budget ran out).</summary>
    public void Dropped(int messages) => DroppedMessages += messages;

    /// <summary>Closes the current second once it is over: true when it dropped something (the caller writes one line).</summary>
    public bool EndSecond(double now, out long messages, out long bytes)
    {
        messages = DroppedMessages;
        bytes = DroppedBytes;
        if (double.IsNaN(_secondStart))
        {
            _secondStart = now;
        }

        if (now - _secondStart < 1.0)
        {
            return false;
        }

        _secondStart = now;
        var over = messages > 0 || bytes > 0;
        SecondsOver = over ? SecondsOver + 1 : 0;
        DroppedMessages = 0;
        DroppedBytes = 0;
        return over;
    }

    private void Fill(ConnectionLimits limits, double now)
    {
        if (double.IsNaN(_messages))
        {
            _messages = limits.MessagesPerSecond;
            _bytes = limits.BytesPerSecond;
            _filledAt = now;
            return;
        }

        var elapsed = Math.Max(0, now - _filledAt);
        _filledAt = now;
        _messages = Math.Min(limits.MessagesPerSecond, _messages + elapsed * limits.MessagesPerSecond);
        _bytes = Math.Min(limits.BytesPerSecond, _bytes + elapsed * limits.BytesPerSecond);
    }
}
