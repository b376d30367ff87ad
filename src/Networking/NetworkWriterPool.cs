namespace Orv.Networking;

/// <summary>Reusable writers, one pool per thread, so sending a message allocates nothing in steady state.</summary>
public static class NetworkWriterPool
{
    private const int MaxPooled = 64;

    [ThreadStatic]
    private static Stack<NetworkWriter>? t_pool;

    /// <summary>An empty writer; give it back with <see cref="Return"/>.</summary>
    public static NetworkWriter Get()
    {
        var pool = t_pool ??= new Stack<NetworkWriter>();
        if (pool.TryPop(out var writer))
        {
            writer.Reset();
            return writer;
        }

        return new NetworkWriter(256);
    }

    /// <summary>Gives a writer back; it must not be used afterwards.</summary>
    public static void Return(NetworkWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var pool = t_pool ??= new Stack<NetworkWriter>();
        if (pool.Count < MaxPooled)
        {
            pool.Push(writer);
        }
    }
}
