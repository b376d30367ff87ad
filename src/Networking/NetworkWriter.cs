using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;
using Orv.Networking.Identities;

namespace Orv.Networking;

/// <summary>Writes a message body: little-endian primitives and the library's string encoding into a growing buffer.</summary>
/// <remarks>Strings are a 16-bit unsigned count equal to the UTF-8 byte count plus 1 (0 for null), then the bytes.</remarks>
public sealed class NetworkWriter
{
    /// <summary>The longest string in UTF-8 bytes; longer ones are refused by the writer and the reader.</summary>
    public const int MaxStringLength = 32767;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] _buffer;

    /// <summary>Creates an empty writer.</summary>
    public NetworkWriter(int initialCapacity = 64)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        _buffer = new byte[Math.Max(initialCapacity, 1)];
    }

    /// <summary>The write position, which is also the number of bytes written.</summary>
    public int Position { get; private set; }

    /// <summary>Forgets what was written, keeping the buffer.</summary>
    public void Reset() => Position = 0;

    /// <summary>The bytes written so far (a copy).</summary>
    public byte[] ToArray() => _buffer.AsSpan(0, Position).ToArray();

    /// <summary>The bytes written so far, without copying; valid until the next write.</summary>
    public ArraySegment<byte> ToArraySegment() => new(_buffer, 0, Position);

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte value) => Reserve(1)[0] = value;

    /// <summary>Writes a signed byte.</summary>
    public void WriteSByte(sbyte value) => WriteByte(unchecked((byte)value));

    /// <summary>Writes a boolean as one byte, 1 or 0.</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes a 16-bit signed integer.</summary>
    public void WriteShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    /// <summary>Writes a 16-bit unsigned integer.</summary>
    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    /// <summary>Writes a 32-bit signed integer.</summary>
    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    /// <summary>Writes a 32-bit unsigned integer.</summary>
    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    /// <summary>Writes a 64-bit signed integer.</summary>
    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    /// <summary>Writes a 64-bit unsigned integer.</summary>
    public void WriteULong(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);

    /// <summary>Writes a 32-bit float.</summary>
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    /// <summary>Writes a 64-bit float.</summary>
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>Writes a string: its UTF-8 byte count plus 1 as a 16-bit count (0 for null), then the bytes.</summary>
    /// <exception cref="ArgumentException">The string is longer than <see cref="MaxStringLength"/> bytes or is not
    /// valid UTF-16.</exception>
    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteUShort(0);
            return;
        }

        var size = s_utf8.GetByteCount(value);
        if (size > MaxStringLength)
        {
            throw new ArgumentException($"A network string holds at most {MaxStringLength} UTF-8 bytes, not {size}.", nameof(value));
        }

        WriteUShort(checked((ushort)(size + 1)));
        s_utf8.GetBytes(value, Reserve(size));
    }

    /// <summary>Writes raw bytes without a count.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Writes a byte array as a 32-bit count plus 1 (0 for null), then the bytes.</summary>
    public void WriteBytesAndSize(byte[]? bytes)
    {
        if (bytes is null)
        {
            WriteUInt(0);
            return;
        }

        WriteUInt(checked((uint)bytes.Length + 1));
        WriteBytes(bytes);
    }

    /// <summary>Writes a byte segment in the form of <see cref="WriteBytesAndSize"/> (a default segment as none).</summary>
    public void WriteBytesSegment(ArraySegment<byte> bytes)
    {
        if (bytes.Array is null)
        {
            WriteUInt(0);
            return;
        }

        WriteUInt(checked((uint)bytes.Count + 1));
        WriteBytes(bytes);
    }

    /// <summary>Writes an identity reference as its 32-bit network id: 0 for none, and 0 with a warning for an
    /// object that is not spawned yet.</summary>
    public void WriteNetworkIdentity(NetworkIdentity? identity) => NetworkIdentity.Write(this, identity);

    /// <summary>Writes a 3-float vector as x, y, z.</summary>
    public void WriteVector3(Orv.Engine.Vector3 value)
    {
        WriteFloat(value.x);
        WriteFloat(value.y);
        WriteFloat(value.z);
    }

    /// <summary>Writes a 2-float vector as x, y.</summary>
    public void WriteVector2(Orv.Engine.Vector2 value)
    {
        WriteFloat(value.x);
        WriteFloat(value.y);
    }

    /// <summary>Writes a rotation as x, y, z, w.</summary>
    public void WriteQuaternion(Orv.Engine.Quaternion value)
    {
        WriteFloat(value.x);
        WriteFloat(value.y);
        WriteFloat(value.z);
        WriteFloat(value.w);
    }

    /// <summary>Writes an unsigned number in 7-bit groups, low group first (1 byte below 128).</summary>
    internal void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }

        WriteByte((byte)value);
    }

    /// <summary>Writes raw bytes as <see cref="WriteBytes"/> does; a short run (a state message for one more
    /// observer) is moved in two overlapping loads and stores rather than a call.</summary>
    internal void Append(ReadOnlySpan<byte> bytes) => CopyShort(bytes, Reserve(bytes.Length));

    /// <summary>Copies <paramref name="from"/> to the start of <paramref name="to"/>; a run of 8 to 32 bytes in two
    /// overlapping loads and stores.</summary>
    internal static void CopyShort(ReadOnlySpan<byte> from, Span<byte> to)
    {
        var length = from.Length;
        ref var source = ref MemoryMarshal.GetReference(from);
        ref var target = ref MemoryMarshal.GetReference(to);
        if (length is >= 8 and <= 16 && to.Length >= length)
        {
            Unsafe.WriteUnaligned(ref target, Unsafe.ReadUnaligned<ulong>(ref source));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref target, length - 8), Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref source, length - 8)));
        }
        else if (length is > 16 and <= 32 && to.Length >= length)
        {
            Unsafe.WriteUnaligned(ref target, Unsafe.ReadUnaligned<Vector128<byte>>(ref source));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref target, length - 16), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref source, length - 16)));
        }
        else
        {
            from.CopyTo(to);
        }
    }

    /// <summary>Advances the write position by <paramref name="count"/> bytes and returns them to fill, for codecs
    /// that write a fixed-size run at once.</summary>
    public Span<byte> Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var end = Position + count;
        if (end > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(end, _buffer.Length * 2));
        }

        var span = _buffer.AsSpan(Position, count);
        Position = end;
        return span;
    }
}
