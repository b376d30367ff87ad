namespace Orv.Networking;

/// <summary>The connecting side of a transport: one connection to a server.</summary>
/// <remarks>Every event is raised on the thread that calls <see cref="Poll"/>. A data segment is valid only during
/// the event.</remarks>
public abstract class TransportClient : IDisposable
{
    /// <summary>The server accepted the connection.</summary>
    public Action? OnConnected;

    /// <summary>A datagram arrived: bytes, channel.</summary>
    public Action<ArraySegment<byte>, int>? OnData;

    /// <summary>The connection closed, failed or timed out.</summary>
    public Action? OnDisconnected;

    /// <summary>True once connected, until disconnected.</summary>
    public abstract bool Connected { get; }

    /// <summary>True from <see cref="Connect"/> until connected or failed.</summary>
    public abstract bool Connecting { get; }

    /// <summary>Starts connecting to a server.</summary>
    public abstract void Connect(string address, int port);

    /// <summary>Sends one datagram; dropped while not connected.</summary>
    public abstract void Send(ArraySegment<byte> data, int channel);

    /// <summary>Closes the connection. No <see cref="OnDisconnected"/> follows.</summary>
    public abstract void Disconnect();

    /// <summary>Receives what arrived and sends what is due, raising the events.</summary>
    public abstract void Poll(float elapsedSeconds);

    /// <summary>The largest datagram that travels unsplit on <paramref name="channel"/>.</summary>
    public abstract int GetMaxPacketSize(int channel);

    /// <summary>What the transport itself counts about the connection; none when it keeps no figures.</summary>
    public virtual Diagnostics.LinkStatistics? GetLinkStatistics() => null;

    /// <summary>Disconnects.</summary>
    public void Dispose()
    {
        Disconnect();
        GC.SuppressFinalize(this);
    }
}
