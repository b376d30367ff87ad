namespace Orv.Networking.Diagnostics;

/// <summary>Messages of one type and their bytes (id and body), each way.</summary>
public sealed class MessageTotals
{
    /// <summary>Messages that arrived.</summary>
    public long MessagesIn { get; internal set; }

    /// <summary>Their bytes.</summary>
    public long BytesIn { get; internal set; }

    /// <summary>Messages sent.</summary>
    public long MessagesOut { get; internal set; }

    /// <summary>Their bytes.</summary>
    public long BytesOut { get; internal set; }
}
