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

    /// <summary>What the transport itself counts about one connection; none when unknown or it keeps no figures.</summary>
    public virtual Diagnostics.LinkStatistics? GetLinkStatistics(int connectionId) => null;

    /// <summary>Stops the server.</summary>
    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }
}
