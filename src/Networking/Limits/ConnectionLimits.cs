namespace Orv.Networking;

/// <summary>What one client connection may cost a server; immutable. The defaults fit a game on the open internet:
/// a player's client stays far below every limit.</summary>
public sealed record ConnectionLimits
{
    /// <summary>The defaults.</summary>
    public static ConnectionLimits Default { get; } = new();

    /// <summary>Messages a connection may send per second (a burst of one second's worth is allowed); the excess is dropped.</summary>
    public int MessagesPerSecond { get; init; } = 600;

    /// <summary>Bytes a connection may send per second (a burst of one second's worth is allowed); the excess is dropped.</summary>
    public int BytesPerSecond { get; init; } = 256 * 1024;

    /// <summary>Seconds in a row a connection may stay over its budget before it is disconnected.</summary>
    public int SecondsOverBudget { get; init; } = 2;

    /// <summary>Datagrams of one connection that may wait between the transport's thread and the frame; more are dropped.</summary>
    public int MaxQueuedDatagrams { get; init; } = 1024;

    /// <summary>Bytes of one connection that may wait between the transport's thread and the frame; more are dropped.</summary>
    public int MaxQueuedBytes { get; init; } = 256 * 1024;

    /// <summary>Reliable datagrams that may wait for a connection's acknowledgement; a connection that lets more pile up is disconnected.</summary>
    public int MaxReliableBacklog { get; init; } = 512;

    /// <summary>Connections one address may hold at once.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 8;

    /// <summary>Connections that may be open at once without having logged in (apart from the player limit).</summary>
    public int MaxPendingLogins { get; init; } = 32;

    /// <summary>This, when every limit is at least 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A limit below 1 (it would refuse everything).</exception>
    internal ConnectionLimits Checked()
    {
        (string Name, int Value)[] all =
        [
            (nameof(MessagesPerSecond), MessagesPerSecond), (nameof(BytesPerSecond), BytesPerSecond), (nameof(SecondsOverBudget), SecondsOverBudget),
            (nameof(MaxQueuedDatagrams), MaxQueuedDatagrams), (nameof(MaxQueuedBytes), MaxQueuedBytes), (nameof(MaxReliableBacklog), MaxReliableBacklog),
            (nameof(MaxConnectionsPerAddress), MaxConnectionsPerAddress), (nameof(MaxPendingLogins), MaxPendingLogins),
        ];
        foreach (var (name, value) in all)
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(name, value, $"the connection limit {name} must be at least 1");
            }
        }

        return this;
    }
}
