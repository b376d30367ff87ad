namespace Orv.Networking.Servers;

/// <summary>What a server's remote connections moved since it was made, departed connections included; counts only
/// grow. The host's own local client is not counted.</summary>
/// <remarks>Written and read on the main thread; copy it into a snapshot there for other threads.</remarks>
public sealed class ServerTraffic
{
    private long _messagesOut;

    /// <summary>Game and built-in messages received and handed to a handler.</summary>
    public long messagesIn { get; internal set; }

    /// <summary>Bytes of message batches received (transport headers not counted).</summary>
    public long bytesIn { get; internal set; }

    /// <summary>Messages queued for a client.</summary>
    public long messagesOut
    {
        get
        {
            // The connections count in runs: theirs are added first, so a read sees every message queued.
            PendingOut?.Invoke();
            return _messagesOut;
        }
    }

    /// <summary>Bytes of message batches handed to the transport (transport headers, acks and pings not counted).</summary>
    public long bytesOut { get; internal set; }

    /// <summary>Connections the authenticator refused.</summary>
    public long loginsRefused { get; internal set; }

    /// <summary>Adds the messages its connections counted but have not added yet.</summary>
    internal Action? PendingOut { get; set; }

    internal void AddMessagesOut(long count) => _messagesOut += count;
}
