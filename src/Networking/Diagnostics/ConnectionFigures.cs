namespace Orv.Networking.Diagnostics;

/// <summary>The figures of one connection (or of all together) in a snapshot.</summary>
/// <param name="Name">The other end's address, "server" for a client's connection, "total" for the sum.</param>
/// <param name="ConnectionId">The transport's id of the connection (-1 for the sum).</param>
/// <param name="RoundTrip">Round trip times as the transport measures them, when it does.</param>
/// <param name="Reliable">Channel 0.</param>
/// <param name="Unreliable">Channel 1.</param>
/// <param name="Messages">Per message type, busiest first.</param>
/// <param name="PacketLoss">Reliable packets the transport had to send again so far (its count of losses).</param>
/// <param name="PacketsSent">UDP datagrams the transport sent so far, its own included.</param>
/// <param name="PacketsReceived">UDP datagrams it received so far.</param>
public sealed record ConnectionFigures(
    string Name,
    int ConnectionId,
    RoundTripFigures? RoundTrip,
    ChannelFigures Reliable,
    ChannelFigures Unreliable,
    IReadOnlyList<MessageFigures> Messages,
    long PacketLoss,
    long PacketsSent,
    long PacketsReceived);
