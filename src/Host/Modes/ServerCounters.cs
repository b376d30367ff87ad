using Orv.Networking.Servers;

namespace Orv.Host.Modes;

/// <summary>What a dedicated server's network moved and refused since it started; counts only grow.</summary>
/// <param name="MessagesIn">Messages received from clients and handled.</param>
/// <param name="BytesIn">Bytes of message batches received.</param>
/// <param name="MessagesOut">Messages queued for clients.</param>
/// <param name="BytesOut">Bytes of message batches sent.</param>
/// <param name="LoginsRefused">Connections the game's authenticator refused.</param>
/// <param name="DroppedMessages">Messages dropped by the inbound budget.</param>
/// <param name="DroppedDatagrams">Datagrams dropped whole by the inbound budget or a full queue.</param>
/// <param name="DroppedBytes">Bytes of those drops.</param>
/// <param name="RefusedConnections">Connection requests refused at the door (limits, or closing).</param>
internal sealed record ServerCounters(
    long MessagesIn,
    long BytesIn,
    long MessagesOut,
    long BytesOut,
    long LoginsRefused,
    long DroppedMessages,
    long DroppedDatagrams,
    long DroppedBytes,
    long RefusedConnections)
{
    public static readonly ServerCounters Zero = new(0, 0, 0, 0, 0, 0, 0, 0, 0);

    /// <summary>The counts of <paramref name="server"/> now; main thread only.</summary>
    public static ServerCounters Of(NetworkServer server)
    {
        var t = server.traffic;
        var d = server.dropped;
        return new ServerCounters(t.messagesIn, t.bytesIn, t.messagesOut, t.bytesOut, t.loginsRefused, d.Messages, d.Datagrams, d.Bytes, d.Connections);
    }
}
