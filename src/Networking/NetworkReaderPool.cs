/*
 * Get hands out a pooled or new reader set to the start of the data; the caller gives it back
 * through Return and must not use it afterwards.
 */
namespace Orv.Networking;

/// <summary>Reusable readers, one pool per thread, so receiving a message allocates no reader.</summary>
internal static class NetworkReaderPool
{
    [ThreadStatic]
    private static Stack<NetworkReader>? t_pool;

    public static NetworkReader Get(ArraySegment<byte> data)
    {
        var pool = t_pool ??= new Stack<NetworkReader>();
        if (pool.TryPop(out var reader))
        {
            reader.SetData(data);
            return reader;
        }

        return new NetworkReader(data);
    }

    public static void Return(NetworkReader reader)
    {
        // Drops the reference to the message's array, so an idle reader does not keep it alive.
        reader.SetData(ArraySegment<byte>.Empty);
        var pool = t_pool ??= new Stack<NetworkReader>();
        // With 16 already idle, a further reader is left to the garbage collector.
        if (pool.Count < 16)
        {
            pool.Push(reader);
        }
    }
}
