using System.Numerics;

namespace Orv.OrvMGSDK;

/// <summary>
/// Received message buffers the game closed, kept to carry later messages whose payload fits, so a game that closes
/// what it read allocates nothing per message once the pool has filled. Bounded by <see cref="kMaxBytes"/>; a closed
/// buffer past the bound is left to the collector. A buffer the game keeps never comes back and stays as it is.
/// </summary>
/// <remarks>Guarded by the socket layer's lock, which the I/O thread holds while it queues a read's messages and the
/// main thread holds while callbacks run, so neither side takes a lock of its own per message.</remarks>
internal sealed class ReceivedBufferPool
{
    /// <summary>Capacity kept, counting each buffer's array and its two objects.</summary>
    internal const int kMaxBytes = 1024 * 1024;

    private const int kPerBufferBytes = 96;

    // One stack per power of two of the capacity (payloads are under 64 KB): payload sizes of a kind land together.
    private const int kClasses = 16;

    private readonly object gate;
    private readonly ByteBuffer[][] stacks = new ByteBuffer[kClasses][];
    private readonly int[] counts = new int[kClasses];
    private long keptBytes;

    public ReceivedBufferPool(object gate)
    {
        this.gate = gate;
        for (var i = 0; i < kClasses; i++)
        {
            stacks[i] = [];
        }
    }

    /// <summary>Buffers waiting to be handed out again.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return counts.Sum();
            }
        }
    }

    /// <summary>A reading buffer over a copy of <paramref name="payload"/>: a kept one that fits, or a new one.</summary>
    /// <remarks>The caller holds the socket layer's lock.</remarks>
    public ByteBuffer Take(ReadOnlySpan<byte> payload)
    {
        System.Diagnostics.Debug.Assert(Monitor.IsEntered(gate));
        var c = Class(payload.Length);
        var buffer = Pop(c, payload.Length) ?? (c + 1 < kClasses ? Pop(c + 1, payload.Length) : null);
        if (buffer == null)
        {
            // A class that holds buffers too small for this one sees payloads of varied sizes: a new buffer there
            // takes the class's largest size, so it fits whatever the class carries next.
            var capacity = counts[c] == 0 ? payload.Length : Math.Min((2 << c) - 1, ushort.MaxValue);
            buffer = new ByteBuffer(this, capacity == 0 ? [] : new byte[capacity]);
        }
        buffer.Carry(payload);
        return buffer;
    }

    /// <summary>Keeps a buffer the game closed, unless the pool is full.</summary>
    public void Return(ByteBuffer buffer, int capacity)
    {
        lock (gate)
        {
            var cost = capacity + kPerBufferBytes;
            if (keptBytes + cost > kMaxBytes)
            {
                return;
            }
            var c = Class(capacity);
            ref var stack = ref stacks[c];
            if (counts[c] == stack.Length)
            {
                Array.Resize(ref stack, Math.Max(16, stack.Length * 2));
            }
            stack[counts[c]++] = buffer;
            keptBytes += cost;
        }
    }

    /// <summary>Lets go of every kept buffer.</summary>
    public void Clear()
    {
        lock (gate)
        {
            for (var i = 0; i < kClasses; i++)
            {
                stacks[i] = [];
                counts[i] = 0;
            }
            keptBytes = 0;
        }
    }

    private static int Class(int capacity) => capacity == 0 ? 0 : BitOperations.Log2((uint)capacity);

    private ByteBuffer? Pop(int c, int length)
    {
        var n = counts[c];
        if (n == 0)
        {
            return null;
        }
        var top = stacks[c][n - 1];
        if (top.Capacity < length)
        {
            return null;
        }
        stacks[c][n - 1] = null!;
        counts[c] = n - 1;
        keptBytes -= top.Capacity + kPerBufferBytes;
        return top;
    }
}
