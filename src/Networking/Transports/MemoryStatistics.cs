namespace Orv.Networking;

/// <summary>Counts of an in-memory network's traffic.</summary>
public sealed class MemoryStatistics
{
    /// <summary>Datagrams sent (each resend of a lost reliable datagram counts).</summary>
    public long PacketsSent { get; internal set; }

    /// <summary>Datagrams lost on the way.</summary>
    public long PacketsLost { get; internal set; }

    /// <summary>Extra copies delivered.</summary>
    public long PacketsDuplicated { get; internal set; }

    /// <summary>Payload bytes sent.</summary>
    public long BytesSent { get; internal set; }
}
