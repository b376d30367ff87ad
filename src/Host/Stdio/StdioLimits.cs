namespace Orv.Host.Stdio;

/// <summary>Bounds of the stdio mode: how far the input reader reads ahead, how much input one frame applies, how
/// long a line may be, and how much of each payload the traffic log keeps.</summary>
internal sealed record StdioLimits
{
    /// <summary>Lines the reader may queue before it waits.</summary>
    public int QueuedLines { get; init; } = 1024;

    /// <summary>Characters the reader may queue before it waits (one longer line is still taken alone).</summary>
    public long QueuedChars { get; init; } = 16L * 1024 * 1024;

    /// <summary>Lines applied in one frame at most, so a burst cannot stall the frames.</summary>
    public int LinesPerFrame { get; init; } = 256;

    /// <summary>Characters applied in one frame at most (one longer line is still applied alone).</summary>
    public long CharsPerFrame { get; init; } = 4L * 1024 * 1024;

    /// <summary>Longest line taken; a longer one is reported and skipped.</summary>
    public int LineChars { get; init; } = 32 * 1024 * 1024;

    /// <summary>Payload characters each traffic entry keeps: nothing shows the traffic in this mode but its log lines.</summary>
    public int TrafficPayloadChars { get; init; } = 200;
}
