namespace Orv.Host.Replay;

/// <summary>One transport event of a recording: which client side, in which of its polls, and a datagram's bytes.</summary>
internal sealed record RecordedEvent(RecordKind Kind, int Client, int Poll, ArraySegment<byte> Data, int Channel);
