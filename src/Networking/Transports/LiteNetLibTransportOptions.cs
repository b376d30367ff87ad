namespace Orv.Networking;

/// <summary>Settings of the UDP transport; immutable.</summary>
public sealed record LiteNetLibTransportOptions
{
    /// <summary>The server address a client connects to by default.</summary>
    public string Address { get; init; } = "localhost";

    /// <summary>The port a server listens on (0 picks a free one) and a client connects to by default.</summary>
    public int Port { get; init; } = 7777;

    /// <summary>Listen and connect over IPv6 as well as IPv4.</summary>
    public bool UseIPv6 { get; init; }

    /// <summary>The IPv4 address a server binds (the IPv6 one follows: loopback for loopback, any for any).</summary>
    public string ListenAddress { get; init; } = "0.0.0.0";

    /// <summary>No socket thread: each <c>Poll</c> receives and sends, stepped by the caller's clock (tests).</summary>
    public bool ManualMode { get; init; }

    /// <summary>Milliseconds without a packet after which a connection is closed.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Milliseconds between keep-alive pings.</summary>
    public int PingIntervalMs { get; init; } = 1000;

    /// <summary>The key a connection request must carry; not a secret, it only keeps strangers' traffic out.</summary>
    public string ConnectionKey { get; init; } = "orv";

    /// <summary>Connections a server accepts at once.</summary>
    public int MaxConnections { get; init; } = 256;

    /// <summary>Bytes of unfinished fragmented messages one logged-in connection may leave with the transport (each
    /// part held costs a whole packet buffer); a connection that leaves more is disconnected. One that has not logged
    /// in may not send fragmented messages at all.</summary>
    public int MaxUnfinishedFragmentBytesPerPeer { get; init; } = 256 * 1024;

    /// <summary>Bytes of unfinished fragmented messages all connections together may leave with the transport.</summary>
    public int MaxUnfinishedFragmentBytes { get; init; } = 8 * 1024 * 1024;
}
