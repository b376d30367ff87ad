namespace Orv.Networking.Diagnostics;

/// <summary>Bytes (batches as handed to and taken from the transport) and messages of one channel, each way.</summary>
public sealed class ChannelTotals
{
    /// <summary>Bytes that arrived.</summary>
    public long BytesIn { get; internal set; }

    /// <summary>Bytes sent.</summary>
    public long BytesOut { get; internal set; }

    /// <summary>Messages that arrived.</summary>
    public long MessagesIn { get; internal set; }

    /// <summary>Messages sent.</summary>
    public long MessagesOut { get; internal set; }
}
