namespace Orv.Networking;

/// <summary>What a server refused or dropped, for one connection or for all of them; counts only grow.</summary>
/// <remarks>Written on the main thread (and by a transport's thread through <see cref="Interlocked"/>), safe to read
/// from any thread.</remarks>
public sealed class DropCounters
{
    private long _messages;
    private long _bytes;
    private long _datagrams;
    private long _connections;

    /// <summary>Messages dropped because their connection was over its budget.</summary>
    public long Messages => Interlocked.Read(ref _messages);

    /// <summary>Bytes dropped because their connection was over its budget or its queue was full.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Datagrams dropped whole: over the byte budget, or while the queue to the frame was full.</summary>
    public long Datagrams => Interlocked.Read(ref _datagrams);

    /// <summary>Connection requests refused at the door (server only): full, too many from one address, too many logging in.</summary>
    public long Connections => Interlocked.Read(ref _connections);

    internal void AddMessages(long n) => Interlocked.Add(ref _messages, n);

    internal void AddDatagrams(long datagrams, long bytes)
    {
        Interlocked.Add(ref _datagrams, datagrams);
        Interlocked.Add(ref _bytes, bytes);
    }

    internal void AddBytes(long n) => Interlocked.Add(ref _bytes, n);

    internal void AddConnections(long n) => Interlocked.Add(ref _connections, n);
}
