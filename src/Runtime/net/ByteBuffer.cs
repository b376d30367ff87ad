using System.Buffers.Binary;
using System.Text;

namespace Orv.OrvMGSDK;

/// <summary>
/// A socket message payload, either being written (no-argument constructor) or being read (over received bytes).
/// Numbers are big-endian; <see cref="WriteString"/> writes a little-endian 16-bit byte count, <see cref="ReadString"/>
/// reads none, and <see cref="ReadBytes()"/> reads a big-endian 32-bit count that <see cref="WriteBytes"/> never writes.
/// Peers rely on these forms exactly as they are.
/// </summary>
public sealed class ByteBuffer
{
    /// <summary>The longest UTF-8 form <see cref="WriteString"/> can count in its 16 bits.</summary>
    public const int kMaxStringBytes = ushort.MaxValue;

    private MemoryStream? stream;
    private BinaryWriter? writer;

    // A reading buffer reads its bytes in place: no stream or reader for each message received. Its bytes are the
    // first `length` of `data`.
    private byte[]? data;
    private int length;
    private int position;

    // A received message's buffer goes back to the pool it came from when the game closes it (its array with it),
    // while `data` stays empty so every use fails as after any Close.
    private readonly ReceivedBufferPool? pool;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A reading buffer over exactly <paramref name="data"/> (not copied); a writing buffer when it is null.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
            return;
        }
        this.data = data;
        length = data.Length;
    }

    /// <summary>A buffer of the receive pool over <paramref name="array"/>, holding a copy of <paramref name="payload"/>.</summary>
    internal ByteBuffer(ReceivedBufferPool pool, byte[] array, ReadOnlySpan<byte> payload)
    {
        this.pool = pool;
        Carry(array, payload);
    }

    /// <summary>How long a payload this open buffer's array can carry.</summary>
    internal int Capacity => data?.Length ?? 0;

    /// <summary>Ends the buffer: any use after it is a caller error and fails while the buffer lies unused.</summary>
    /// <remarks>A buffer <see cref="OrvSocket"/> handed to OnMessage is taken back when closed and may carry a later
    /// message, so nothing may be kept of it past this call; a received buffer never closed stays as it arrived.</remarks>
    public void Close()
    {
        writer?.Close();
        stream?.Close();
        writer = null;
        stream = null;
        var array = data;
        data = null;
        // Only the first Close of an open buffer gives it back: a second one cannot put it in the pool twice.
        if (pool != null && array != null)
        {
            pool.Return(this, array);
        }
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteShort(ushort v) => WriteBigEndian(v, 2);

    public void WriteInt(int v) => WriteBigEndian((uint)v, 4);

    /// <summary>The same four bytes as <see cref="WriteInt"/>; the argument is signed, as peers expect.</summary>
    public void WriteUInt(int v) => WriteBigEndian((uint)v, 4);

    public void WriteLong(long v) => WriteBigEndian((ulong)v, 8);

    public void WriteFloat(float v) => WriteBigEndian(BitConverter.SingleToUInt32Bits(v), 4);

    public void WriteDouble(double v) => WriteBigEndian(BitConverter.DoubleToUInt64Bits(v), 8);

    /// <summary>A 2-byte little-endian count of the UTF-8 bytes, then the bytes.</summary>
    /// <exception cref="ArgumentException">The UTF-8 form is longer than 65,535 bytes; nothing is written, since a
    /// wrapped count would make the peer misread everything behind it.</exception>
    public void WriteString(string v)
    {
        var w = Writer;
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > kMaxStringBytes)
        {
            throw new ArgumentException($"string of {bytes.Length} UTF-8 bytes does not fit the 16-bit count (at most {kMaxStringBytes})", nameof(v));
        }
        Span<byte> count = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(count, (ushort)bytes.Length);
        w.Write(count);
        w.Write(bytes);
    }

    /// <summary>The bytes with no count.</summary>
    public void WriteBytes(byte[] v) => Writer.Write(v ?? []);

    public byte ReadByte() => Take(1)[0];

    public ushort ReadShort() => (ushort)ReadBigEndian(2);

    public ushort ReadShortN2H() => ReadShort();

    public int ReadInt() => (int)ReadBigEndian(4);

    public int ReadIntN2H() => ReadInt();

    public long ReadLong() => (long)ReadBigEndian(8);

    public long ReadLongN2H() => ReadLong();

    public float ReadFloat() => BitConverter.UInt32BitsToSingle((uint)ReadBigEndian(4));

    public double ReadDouble() => BitConverter.UInt64BitsToDouble(ReadBigEndian(8));

    /// <summary><paramref name="len"/> bytes as UTF-8 (fewer when fewer remain); reads no count.</summary>
    public string ReadString(int len) => Encoding.UTF8.GetString(ReadBytes(len));

    /// <summary>A 4-byte big-endian count, then that many bytes (fewer when fewer remain).</summary>
    public byte[] ReadBytes() => ReadBytes(ReadInt());

    /// <summary><paramref name="len"/> bytes, or the bytes that remain when fewer are left.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="len"/> is negative.</exception>
    public byte[] ReadBytes(int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        var bytes = Reading;
        // A count read off the wire is capped by what is really there before anything is allocated.
        var count = Math.Min(len, length - position);
        var taken = count == 0 ? [] : bytes.AsSpan(position, count).ToArray();
        position += count;
        return taken;
    }

    /// <summary>A copy of all the bytes (for a reading buffer: all of them, whatever has been read).</summary>
    public byte[] ToBytes() => WrittenSpan().ToArray();

    public void Flush() => Writer.Flush();

    /// <summary>The bytes <see cref="ToBytes"/> would copy, without copying them; valid until the next write.</summary>
    internal ReadOnlySpan<byte> WrittenSpan()
    {
        if (data != null)
        {
            return data.AsSpan(0, length);
        }
        var s = Stream;
        writer?.Flush();
        return s.TryGetBuffer(out var written) ? written : s.ToArray();
    }

    /// <summary>Opens a closed pooled buffer over <paramref name="array"/>, holding a copy of <paramref name="payload"/>
    /// read from its start.</summary>
    internal void Carry(byte[] array, ReadOnlySpan<byte> payload)
    {
        payload.CopyTo(array);
        length = payload.Length;
        position = 0;
        data = array;
    }

    /// <summary>The UTF-8 bytes of <paramref name="msg"/>.</summary>
    public byte[] StringToBytes(string msg) => Encoding.UTF8.GetBytes(msg ?? "");

    private MemoryStream Stream => stream ?? throw new ObjectDisposedException(nameof(ByteBuffer));

    private BinaryWriter Writer
    {
        get
        {
            if (data != null)
            {
                throw new InvalidOperationException("a reading ByteBuffer cannot be written");
            }
            _ = Stream;
            return writer!;
        }
    }

    private byte[] Reading
    {
        get
        {
            if (data != null)
            {
                return data;
            }
            _ = Stream;
            throw new InvalidOperationException("a writing ByteBuffer cannot be read");
        }
    }

    private ReadOnlySpan<byte> Take(int size)
    {
        var bytes = Reading;
        if (length - position < size)
        {
            throw EndOfData();
        }
        var taken = bytes.AsSpan(position, size);
        position += size;
        return taken;
    }

    private void WriteBigEndian(ulong v, int size)
    {
        var w = Writer;
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, v << (8 * (8 - size)));
        w.Write(bytes[..size]);
    }

    private ulong ReadBigEndian(int size)
    {
        var taken = Take(size);
        ulong value = 0;
        foreach (var b in taken)
        {
            value = (value << 8) | b;
        }
        return value;
    }

    private static EndOfStreamException EndOfData() => new("not enough bytes left in the ByteBuffer");
}
