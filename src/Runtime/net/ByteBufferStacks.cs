using System.Numerics;

namespace Orv.OrvMGSDK;

/// <summary>Closed received buffers by size: one stack per power of two of the capacity (payloads are under 64 KB),
/// so payload sizes of a kind land together. Not thread-safe; its owner guards it.</summary>
internal sealed class ByteBufferStacks
{
    /// <summary>What one kept buffer is counted as besides its array: the buffer and the array's header.</summary>
    internal const int kPerBufferBytes = 96;

    private const int kClasses = 16;

    // Each buffer's array and capacity beside it: the I/O thread choosing and filling a buffer only stores into the
    // object the main thread just closed, and a store to a line another core holds does not stall it.
    private readonly ByteBuffer[][] stacks = new ByteBuffer[kClasses][];
    private readonly byte[][][] arrays = new byte[kClasses][][];
    private readonly int[][] capacities = new int[kClasses][];
    private readonly int[] counts = new int[kClasses];

    public ByteBufferStacks()
    {
        for (var i = 0; i < kClasses; i++)
        {
            stacks[i] = [];
            arrays[i] = [];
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

    public void Push(ByteBuffer buffer, byte[] array)
    {
        var capacity = array.Length;
        var c = Class(capacity);
        ref var stack = ref stacks[c];
        if (counts[c] == stack.Length)
        {
            Array.Resize(ref stack, Math.Max(16, stack.Length * 2));
            Array.Resize(ref arrays[c], stack.Length);
            Array.Resize(ref capacities[c], stack.Length);
        }
        arrays[c][counts[c]] = array;
        capacities[c][counts[c]] = capacity;
        stack[counts[c]++] = buffer;
        Count++;
        Bytes += capacity + kPerBufferBytes;
    }

    /// <summary>A buffer that can carry <paramref name="length"/> bytes: the newest of its class when that one
    /// fits, else the newest of the class above; none otherwise (never from further up, which would waste more than
    /// it saves).</summary>
    public ByteBuffer? Pop(int length, out byte[] array)
    {
        var c = Class(length);
        return Pop(c, length, out array) ?? (c + 1 < kClasses ? Pop(c + 1, length, out array) : null);
    }

    public void Clear()
    {
        for (var i = 0; i < kClasses; i++)
        {
            stacks[i] = [];
            arrays[i] = [];
            capacities[i] = [];
            counts[i] = 0;
        }
        Count = 0;
        Bytes = 0;
    }

    private ByteBuffer? Pop(int c, int length, out byte[] array)
    {
        array = [];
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
        array = arrays[c][n - 1];
        stacks[c][n - 1] = null!;
        arrays[c][n - 1] = null!;
        counts[c] = n - 1;
        Count--;
        Bytes -= capacity + kPerBufferBytes;
        return top;
    }
}
