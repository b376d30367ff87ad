namespace Orv.OrvMGSDK;

/// <summary>
/// Received message buffers the game closed, kept to carry later messages whose payload fits, so a game that closes
/// what it read allocates nothing per message once warm. A buffer the game keeps never comes back and stays as it is.
/// </summary>
/// <remarks>Closed buffers gather here under the socket layer's lock (the game closes them on the main thread, which
/// holds that lock while callbacks run). Each connection's I/O thread takes buffers from a cache of its own without
/// any lock and, while it holds the lock to queue a read's messages, swaps that cache for what was closed meanwhile.
/// Both sides are bounded by <see cref="kMaxBytes"/>: past it a closed buffer is left to the collector.</remarks>
internal sealed class ReceivedBufferPool
{
    /// <summary>Capacity kept for later messages, each side at most: the closed buffers gathered here and each
    /// connection's cache.</summary>
    internal const int kMaxBytes = 512 * 1024;

    private readonly object gate;
    private ByteBufferStacks closed = new();

    public ReceivedBufferPool(object gate) => this.gate = gate;

    /// <summary>Closed buffers gathered and not handed to a connection yet.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return closed.Count;
            }
        }
    }

    /// <summary>A reading buffer over a copy of <paramref name="payload"/>: one of <paramref name="cache"/> that fits,
    /// or a new one. Needs no lock: the cache is the calling connection's own.</summary>
    public ByteBuffer Take(ByteBufferStacks cache, ReadOnlySpan<byte> payload)
    {
        var buffer = cache.Pop(payload.Length, out var array);
        if (buffer == null)
        {
            // A class that holds buffers too small for this one sees payloads of varied sizes: a new buffer there
            // takes the class's largest size, so it fits whatever the class carries next.
            var c = ByteBufferStacks.Class(payload.Length);
            var capacity = cache.IsEmpty(c) ? payload.Length : Math.Min((2 << c) - 1, ushort.MaxValue);
            return new ByteBuffer(this, capacity == 0 ? [] : new byte[capacity], payload);
        }
        buffer.Carry(array, payload);
        return buffer;
    }

    /// <summary>Swaps a connection's cache for the buffers closed since its last swap when those are more; what the
    /// cache still held is gathered here again. A swap, not a move: the lock is held for a few stores whatever the
    /// count. The caller holds the socket layer's lock.</summary>
    public void Refill(ref ByteBufferStacks cache)
    {
        System.Diagnostics.Debug.Assert(Monitor.IsEntered(gate));
        if (closed.Count > cache.Count)
        {
            (closed, cache) = (cache, closed);
        }
    }

    /// <summary>Keeps a buffer the game closed, unless the gathered buffers are at the bound.</summary>
    public void Return(ByteBuffer buffer, byte[] array)
    {
        // A callback closing its message runs under the lock already: no second enter per message.
        if (Monitor.IsEntered(gate))
        {
            Keep(buffer, array);
            return;
        }
        lock (gate)
        {
            Keep(buffer, array);
        }
    }

    private void Keep(ByteBuffer buffer, byte[] array)
    {
        if (closed.Bytes + array.Length + ByteBufferStacks.kPerBufferBytes <= kMaxBytes)
        {
            closed.Push(buffer, array);
        }
    }

    /// <summary>Lets go of every gathered buffer.</summary>
    public void Clear()
    {
        lock (gate)
        {
            closed.Clear();
        }
    }
}
