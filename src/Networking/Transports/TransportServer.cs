namespace Orv.Networking;

/// <summary>The listening side of a transport: accepts connections and moves datagrams to and from them.</summary>
/// <remarks>Every event is raised on the thread that calls <see cref="Poll"/>. A data segment is valid only during
/// the event.</remarks>
public abstract class TransportServer : IDisposable
{
    /// <summary>A client connected: its connection id and address.</summary>
    public Action<int, string>? OnConnected;

    /// <summary>A datagram arrived: connection id, bytes, channel.</summary>
    public Action<int, ArraySegment<byte>, int>? OnData;

    /// <summary>A connection closed (by either side or by a timeout).</summary>
    public Action<int>? OnDisconnected;

    /// <summary>The transport refused a connection's traffic (connection id, why); the connection is to be closed.</summary>
    public Action<int, string>? OnFault;

    /// <summary>A connection's datagrams were dropped before the frame saw them (connection id, datagrams, bytes).</summary>
    public Action<int, int, int>? OnDropped;

    /// <summary>Connection requests were refused: the first requester's address, why, how many for that reason.</summary>
    public Action<string, string, int>? OnRefused;

    /// <summary>The limits a transport that can enforce them applies (queues, admission, send backlog); a change while
    /// listening applies to the next connection requests.</summary>
    public ConnectionLimits Limits { get; set; } = ConnectionLimits.Default;

    /// <summary>Whether connection requests are accepted; a transport that can refuses them at the door while false.
    /// Safe to change while listening.</summary>
    public bool Accepting
    {
        get => Volatile.Read(ref _accepting);
        set => Volatile.Write(ref _accepting, value);
    }

    private bool _accepting = true;

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public abstract bool Active { get; }

    /// <summary>Starts listening.</summary>
    public abstract void Start();

    /// <summary>Closes every connection and stops listening.</summary>
    public abstract void Stop();

    /// <summary>Sends one datagram; a datagram to an unknown connection is dropped.</summary>
    public abstract void Send(int connectionId, ArraySegment<byte> data, int channel);

    /// <summary>Closes one connection. No <see cref="OnDisconnected"/> follows for it.</summary>
    public abstract void Disconnect(int connectionId);

    /// <summary>Receives what arrived and sends what is due, raising the events.</summary>
    public abstract void Poll(float elapsedSeconds);

    /// <summary>The largest datagram that travels unsplit to <paramref name="connectionId"/> on <paramref name="channel"/>.</summary>
    public abstract int GetMaxPacketSize(int connectionId, int channel);

    /// <summary>Tells the transport whether a connection has logged in (it may allow one that has not less).</summary>
    public virtual void SetAuthenticated(int connectionId, bool authenticated)
    {
    }

    /// <summary>Reliable datagrams to <paramref name="connectionId"/> not acknowledged yet (0 when the transport cannot tell).</summary>
    public virtual int GetReliableBacklog(int connectionId) => 0;

    /// <summary>What the transport itself counts about one connection; none when unknown or it keeps no figures.</summary>
    public virtual Diagnostics.LinkStatistics? GetLinkStatistics(int connectionId) => null;

    /// <summary>Stops the server.</summary>
    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }
}
