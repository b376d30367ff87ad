namespace Orv.Networking.Diagnostics;

/// <summary>What a transport itself reports about one connection, its own headers, acks and resends included.</summary>
/// <param name="RoundTripMs">The last round trip time it measured (ms).</param>
/// <param name="PacketsSent">UDP datagrams sent.</param>
/// <param name="PacketsReceived">UDP datagrams received.</param>
/// <param name="BytesSent">Their bytes, sent.</param>
/// <param name="BytesReceived">Their bytes, received.</param>
/// <param name="PacketLoss">Reliable packets it had to send again (how LiteNetLib counts its losses).</param>
public readonly record struct LinkStatistics(int RoundTripMs, long PacketsSent, long PacketsReceived, long BytesSent, long BytesReceived, long PacketLoss);
