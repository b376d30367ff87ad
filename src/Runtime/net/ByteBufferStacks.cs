using System.Numerics;

namespace Orv.OrvMGSDK;

/// <summary>Closed received buffers by size: one stack per power of two of the capacity (payloads are under 64 KB),
/// so payload sizes of a kind land together. Not thread-safe; its owner guards it.</summary>
internal sealed class ByteBufferStacks
{
    /// <summary>What one kept buffer is counted as besides its array: the buffer and the array's header.</summary>
    internal const int kPerBufferBytes = 96;

    private const int kClasses = 16;

    private readonly ByteBuffer[][] stacks = new ByteBuffer[kClasses][];

    // Each buffer's capacity beside it, so choosing one reads no buffer the main thread just closed.
    private readonly int[][] capacities = new int[kClasses][];
    private readonly int[] counts = new int[kClasses];

    public ByteBufferStacks()
    {
        for (var i = 0; i < kClasses; i++)
        {
            stacks[i] = [];
            capacities[i] = [];
        }
    }

    public int Count { get; private set; }

    /// <summary>Capacity held, each buffer counted with <see cref="kPerBufferBytes"/>.</summary>
    public long Bytes { get; private set; }

    /// <summary>The size class of a capacity or payload length.</summary>
    public static int Class(int length) => length == 0 ? 0 : BitOperations.Log2((uint)length);

    /// <summary>True when the class of <paramref name="c"/> holds no buffer.</summary>
    public bool IsEmpty(int c) => counts[c] == 0;

    public void Push(ByteBuffer buffer, int capacity)
    {
        var c = Class(capacity);
        ref var stack = ref stacks[c];
        if (counts[c] == stack.Length)
        {
            Array.Resize(ref stack, Math.Max(16, stack.Length * 2));
            Array.Resize(ref capacities[c], stack.Length);
        }
        capacities[c][counts[c]] = capacity;
        stack[counts[c]++] = buffer;
        Count++;
        Bytes += capacity + kPerBufferBytes;
    }

    /// <summary>A buffer that can carry <paramref name="length"/> bytes: the newest of its class when that one
    /// fits, else the newest of the class above; none otherwise (never from further up, which would waste more than
    /// it saves).</summary>
    public ByteBuffer? Pop(int length)
    {
        var c = Class(length);
        return Pop(c, length) ?? (c + 1 < kClasses ? Pop(c + 1, length) : null);
    }

    public void Clear()
    {
        for (var i = 0; i < kClasses; i++)
        {
            stacks[i] = [];
            capacities[i] = [];
            counts[i] = 0;
        }
        Count = 0;
        Bytes = 0;
    }

    private ByteBuffer? Pop(int c, int length)
    {
        var n = counts[c];
        if (n == 0)
        {
            return null;
        }
        var capacity = capacities[c][n - 1];
        if (capacity < length)
        {
            return null;
        }
        var top = stacks[c][n - 1];
        stacks[c][n - 1] = null!;
        counts[c] = n - 1;
        Count--;
        Bytes -= capacity + kPerBufferBytes;
        return top;
    }
}
