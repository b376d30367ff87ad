using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Net;

/// <summary>Received message buffers the game closed, carrying later messages: what a closed buffer still refuses,
/// what a kept one keeps, and what the pool holds at most.</summary>
public sealed class ReceivedBufferPoolTests
{
    private readonly object gate = new();
    private readonly ReceivedBufferPool pool;
    private ByteBufferStacks cache = new();

    public ReceivedBufferPoolTests() => pool = new ReceivedBufferPool(gate);

    // As a connection does: what the game closed reaches its cache when it next queues messages.
    private ByteBuffer Take(params byte[] payload)
    {
        lock (gate)
        {
            pool.Refill(ref cache);
        }
        return pool.Take(cache, payload);
    }

    [Fact]
    public void A_closed_buffer_carries_the_next_message_that_fits_and_refuses_every_use_until_then()
    {
        var first = Take(1, 2, 3, 4);
        Assert.Equal(0x01020304, first.ReadInt());
        first.Close();
        Assert.Equal(1, pool.Count);

        // Waiting in the pool, it fails as any closed buffer does.
        Assert.Throws<ObjectDisposedException>(() => first.ReadByte());
        Assert.Throws<ObjectDisposedException>(() => first.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => first.ReadBytes(1));
        Assert.Throws<ObjectDisposedException>(() => first.WriteByte(1));

        // A shorter payload: read from the start, no byte of the old one visible.
        var second = Take(9, 8);
        Assert.Same(first, second);
        Assert.Equal(0, pool.Count + cache.Count);
        Assert.Equal("0908", Convert.ToHexString(second.ToBytes()));
        Assert.Equal(9, second.ReadByte());
        Assert.Equal(8, second.ReadByte());
        Assert.Throws<EndOfStreamException>(() => second.ReadByte());
        Assert.Empty(second.ReadBytes(5));
        Assert.Equal("", second.ReadString(3));
    }

    [Fact]
    public void Closing_twice_returns_a_buffer_once_and_a_kept_buffer_is_never_handed_out_again()
    {
        var closed = Take(1);
        closed.Close();
        closed.Close();
        Assert.Equal(1, pool.Count);

        var kept = Take(2);
        Assert.Same(closed, kept);
        var other = Take(3);
        Assert.NotSame(kept, other);
        for (var i = 0; i < 50; i++)
        {
            Take((byte)i).Close();
        }
        Assert.Equal("02", Convert.ToHexString(kept.ToBytes()));
        Assert.Equal(2, kept.ReadByte());
    }

    // Each case: payload sizes taken and closed in order, then the size asked for, and whether a closed one serves it.
    public static TheoryData<string, int[], int, bool> Fits => new()
    {
        { "same size", [66], 66, true },
        { "smaller in the same power of two", [100], 70, true },
        { "larger than any kept", [70], 100, false },
        { "from the next power of two", [130], 100, true },
        { "never from two powers up", [300], 100, false },
        { "empty payloads", [0], 0, true },
        { "the largest payload", [ushort.MaxValue - 2], ushort.MaxValue - 2, true },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_message_takes_a_kept_buffer_only_when_it_fits_and_wastes_little(string name, int[] closedSizes, int size, bool reused)
    {
        _ = name;
        var closed = closedSizes.Select(n => Take(new byte[n])).ToList();
        closed.ForEach(b => b.Close());
        var payload = new byte[size];
        Array.Fill(payload, (byte)0x5A);
        var taken = Take(payload);
        Assert.Equal(reused, closed.Contains(taken));
        Assert.Equal(payload, taken.ToBytes());
    }

    [Fact]
    public void A_size_class_that_sees_varied_payloads_makes_buffers_that_fit_any_of_them()
    {
        // 70 bytes kept, 100 asked: the new buffer takes the class's largest size, so it serves 127 bytes later.
        var first = Take(new byte[70]);
        Assert.Equal(70, first.Capacity);
        first.Close();
        var varied = Take(new byte[100]);
        Assert.Equal(127, varied.Capacity);
        Assert.Equal(100, varied.ToBytes().Length);
    }

    [Fact]
    public void The_pool_keeps_at_most_its_bound_and_clearing_it_lets_go_of_everything()
    {
        var taken = Enumerable.Range(0, 2000).Select(_ => Take(new byte[1000])).ToList();
        taken.ForEach(b => b.Close());
        Assert.InRange(pool.Count, 1, ReceivedBufferPool.kMaxBytes / 1000);

        // A connection's cache takes them all at once; what it leaves is gathered again when the pool has more.
        var reused = Take(new byte[1000]);
        Assert.Contains(reused, taken);
        Assert.Equal(0, pool.Count);
        Assert.True(cache.Bytes <= ReceivedBufferPool.kMaxBytes);
        Take(new byte[1000]).Close();
        Take(new byte[1000]).Close();
        Assert.Equal(2, pool.Count);

        pool.Clear();
        Assert.Equal(0, pool.Count);
        cache = new ByteBufferStacks();
        Assert.DoesNotContain(Take(new byte[1000]), taken);
    }
}
