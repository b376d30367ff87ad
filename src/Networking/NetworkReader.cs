using System.Buffers.Binary;
using System.Text;
using Orv.Networking.Identities;

namespace Orv.Networking;

/// <summary>Reads a message body written by <see cref="NetworkWriter"/>.</summary>
/// <remarks>A read past the end throws <see cref="EndOfStreamException"/>; counts read from the wire are checked
/// against the bytes left (and fixed caps) before anything is allocated, so a hostile count cannot exhaust memory.</remarks>
public sealed class NetworkReader
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The data as array, offset and count: a pooled reader pointed at the next message of the same datagram
    // changes two numbers, not the array reference.
    private byte[] _array;
    private int _offset;
    private int _count;

    /// <summary>Reads from a whole array (not copied).</summary>
    public NetworkReader(byte[] bytes)
        : this(new ArraySegment<byte>(bytes ?? throw new ArgumentNullException(nameof(bytes))))
    {
    }

    /// <summary>Reads from a segment (not copied).</summary>
    public NetworkReader(ArraySegment<byte> segment)
    {
        if (segment.Array is null)
        {
            throw new ArgumentException("The segment has no array.", nameof(segment));
        }

        _array = segment.Array;
        _offset = segment.Offset;
        _count = segment.Count;
    }

    /// <summary>Points a pooled reader at new data, from its start.</summary>
    internal void SetData(ArraySegment<byte> segment)
    {
        var array = segment.Array ?? [];
        if (!ReferenceEquals(array, _array))
        {
            _array = array;
        }

        _offset = segment.Offset;
        _count = segment.Count;
        Position = 0;
    }

    internal void SetPosition(int position) => Position = position;

    /// <summary>The read position from the start of the data.</summary>
    public int Position { get; private set; }

    /// <summary>Number of bytes of the data.</summary>
    public int Length => _count;

    /// <summary>Number of bytes not read yet.</summary>
    public int Remaining => _count - Position;

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Take(1, "byte")[0];

    /// <summary>Reads a signed byte.</summary>
    public sbyte ReadSByte() => unchecked((sbyte)ReadByte());

    /// <summary>Reads a boolean: any byte other than 0 is true.</summary>
    public bool ReadBool() => ReadByte() != 0;

    /// <summary>Reads a 16-bit signed integer.</summary>
    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2, "short"));

    /// <summary>Reads a 16-bit unsigned integer.</summary>
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "ushort"));

    /// <summary>Reads a 32-bit signed integer.</summary>
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "int"));

    /// <summary>Reads a 32-bit unsigned integer.</summary>
    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, "uint"));

    /// <summary>Reads a 64-bit signed integer.</summary>
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8, "long"));

    /// <summary>Reads a 64-bit unsigned integer.</summary>
    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, "ulong"));

    /// <summary>Reads a 32-bit float.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4, "float"));

    /// <summary>Reads a 64-bit float.</summary>
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8, "double"));

    /// <summary>Reads a string written by <see cref="NetworkWriter.WriteString"/>; null for a count of 0.</summary>
    /// <exception cref="EndOfStreamException">The count asks for more bytes than are left.</exception>
    /// <exception cref="InvalidDataException">The bytes are not valid UTF-8, or more than
    /// <see cref="NetworkWriter.MaxStringLength"/>.</exception>
    public string? ReadString()
    {
        var count = ReadUShort();
        if (count == 0)
        {
            return null;
        }

        // Take checks the count against what is left before anything is decoded.
        var bytes = Take(count - 1, "string");
        if (bytes.Length > NetworkWriter.MaxStringLength)
        {
            throw new InvalidDataException($"A network string holds at most {NetworkWriter.MaxStringLength} UTF-8 bytes, not {bytes.Length}.");
        }

        try
        {
            return s_utf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("A network string is not valid UTF-8.", e);
        }
    }

    /// <summary>Reads <paramref name="count"/> raw bytes into a new array.</summary>
    public byte[] ReadBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return Take(count, "bytes").ToArray();
    }

    /// <summary>Reads a byte array written by <see cref="NetworkWriter.WriteBytesAndSize"/>; null for a count of 0.</summary>
    /// <exception cref="EndOfStreamException">The count asks for more bytes than are left.</exception>
    public byte[]? ReadBytesAndSize()
    {
        var count = ReadUInt();
        if (count == 0)
        {
            return null;
        }

        var size = count - 1;
        if (size > (uint)Remaining)
        {
            throw Overrun(size, "byte array");
        }

        return Take((int)size, "byte array").ToArray();
    }

    /// <summary>Reads a byte array written by <see cref="NetworkWriter.WriteBytesAndSize"/> as a view of the data
    /// (no copy; valid as long as the data); empty for a count of 0.</summary>
    /// <exception cref="EndOfStreamException">The count asks for more bytes than are left.</exception>
    public ArraySegment<byte> ReadBytesSegment()
    {
        var count = ReadUInt();
        if (count == 0)
        {
            return ArraySegment<byte>.Empty;
        }

        var size = count - 1;
        if (size > (uint)Remaining)
        {
            throw Overrun(size, "byte array");
        }

        var segment = new ArraySegment<byte>(_array, _offset + Position, (int)size);
        Position += (int)size;
        return segment;
    }

    /// <summary>Reads a number written in 7-bit groups (at most 5 bytes).</summary>
    internal uint ReadVarUInt()
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }

        throw new InvalidDataException("NetworkReader: a 7-bit-group number longer than 5 bytes.");
    }

    /// <summary>Reads an identity reference: the object of that network id in the active server's spawned table,
    /// else the active client's; none for 0 or an id not spawned there.</summary>
    public NetworkIdentity? ReadNetworkIdentity() => NetworkIdentity.Read(this);

    /// <summary>Reads a 3-float vector written as x, y, z.</summary>
    public Orv.Engine.Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads a 2-float vector written as x, y.</summary>
    public Orv.Engine.Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    /// <summary>Reads a rotation written as x, y, z, w.</summary>
    public Orv.Engine.Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads <paramref name="count"/> raw bytes as a view of the data (no copy; valid as long as the data).</summary>
    /// <exception cref="EndOfStreamException">Fewer bytes than that are left.</exception>
    public ReadOnlySpan<byte> ReadSpan(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return Take(count, "bytes");
    }

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        if (count > Remaining)
        {
            throw Overrun((uint)count, what);
        }

        var span = _array.AsSpan(_offset + Position, count);
        Position += count;
        return span;
    }

    private EndOfStreamException Overrun(uint wanted, string what)
        => new($"NetworkReader: reading a {what} of {wanted} byte(s) at position {Position} goes past the end ({Length} bytes).");
}
