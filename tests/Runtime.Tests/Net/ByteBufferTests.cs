/*
 * Pins the byte layout of the buffer and its behaviour at the edges. Three tables drive the
 * theories: what a write appends, what a read returns, and which exception a bad call raises. A
 * buffer made without an array, or with null, is for writing; one made from an array is for
 * reading and refuses writes. The remaining tests cover the read position after a failure, the
 * limit on string length, and exact floating-point bits.
 */
using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Net;

public sealed class ByteBufferTests
{
    /// <summary>
    /// Numbers go out high byte first: 258 is 0x0102 and gives 01 02. The count before a string is
    /// the exception, low byte first, and counts UTF-8 bytes rather than characters: "abc" gives 03
    /// 00, and two characters of three bytes each give 06 00. WriteBytes adds no count.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "byte", b => b.WriteByte(7), "07" },
        { "short 258", b => b.WriteShort(258), "0102" },
        { "short max", b => b.WriteShort(ushort.MaxValue), "FFFF" },
        { "int 1", b => b.WriteInt(1), "00000001" },
        { "int -1", b => b.WriteInt(-1), "FFFFFFFF" },
        { "uint is int", b => b.WriteUInt(0x01020304), "01020304" },
        { "uint negative", b => b.WriteUInt(-2), "FFFFFFFE" },
        { "long", b => b.WriteLong(0x0102030405060708), "0102030405060708" },
        { "long -1", b => b.WriteLong(-1), "FFFFFFFFFFFFFFFF" },
        { "float 1", b => b.WriteFloat(1f), "3F800000" },
        { "float -2.5", b => b.WriteFloat(-2.5f), "C0200000" },
        { "double 1", b => b.WriteDouble(1d), "3FF0000000000000" },
        { "string abc: little-endian count", b => b.WriteString("abc"), "0300616263" },
        { "string empty", b => b.WriteString(""), "0000" },
        { "string non-ASCII counts UTF-8 bytes", b => b.WriteString("你好"), "0600E4BDA0E5A5BD" },
        { "bytes: no count", b => b.WriteBytes([1, 2, 3]), "010203" },
        { "byte then short", b => { b.WriteByte(7); b.WriteShort(1); }, "070001" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_append_their_tabulated_bytes(string name, Action<ByteBuffer> write, string hex)
    {
        // The name only labels the case in the test output.
        _ = name;
        var buffer = new ByteBuffer();
        write(buffer);
        Assert.Equal(hex, Convert.ToHexString(buffer.ToBytes()));
    }

    /// <summary>
    /// Variable-length reads stop at the end of the data instead of failing: a count of 7FFFFFFF
    /// with two bytes left returns those two. ReadString takes its length from the caller and reads
    /// no count, so it does not by itself undo WriteString. ReadBytes without an argument first
    /// reads a four-byte count, high byte first: 00000002 4142 gives 41 42.
    /// </summary>
    public static TheoryData<string, string, Func<ByteBuffer, object>, object> Reads => new()
    {
        { "byte", "05", b => b.ReadByte(), (byte)5 },
        { "short", "0102", b => b.ReadShort(), (ushort)258 },
        { "short n2h", "0102", b => b.ReadShortN2H(), (ushort)258 },
        { "int", "00000002", b => b.ReadInt(), 2 },
        { "int -1", "FFFFFFFF", b => b.ReadIntN2H(), -1 },
        { "long", "0102030405060708", b => b.ReadLong(), 0x0102030405060708L },
        { "long n2h", "FFFFFFFFFFFFFFFE", b => b.ReadLongN2H(), -2L },
        { "float", "3F800000", b => b.ReadFloat(), 1f },
        { "double", "3FF0000000000000", b => b.ReadDouble(), 1d },
        { "string reads no count", "616263", b => b.ReadString(2), "ab" },
        { "string cut short", "6162", b => b.ReadString(10), "ab" },
        { "bytes with a big-endian count", "000000024142", b => Convert.ToHexString(b.ReadBytes()), "4142" },
        { "bytes count over what is left", "7FFFFFFF4142", b => Convert.ToHexString(b.ReadBytes()), "4142" },
        { "bytes by length", "414243", b => Convert.ToHexString(b.ReadBytes(2)), "4142" },
        { "bytes by length over what is left", "41", b => Convert.ToHexString(b.ReadBytes(5)), "41" },
        { "int then what remains", "000000024142", b => b.ReadInt() + ":" + Convert.ToHexString(b.ReadBytes(9)), "2:4142" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reads_consume_their_tabulated_bytes(string name, string hex, Func<ByteBuffer, object> read, object expected)
    {
        _ = name;
        Assert.Equal(expected, read(new ByteBuffer(Convert.FromHexString(hex))));
    }

    /// <summary>
    /// Fixed-size reads need all their bytes and throw at the end of the data, and so does a count
    /// that is itself cut short. Negative lengths are refused rather than clipped; FFFFFFFF read as
    /// a count is -1.
    /// </summary>
    public static TheoryData<string, string, Action<ByteBuffer>, Type> Failures => new()
    {
        { "short from one byte", "05", b => b.ReadShort(), typeof(EndOfStreamException) },
        { "byte from nothing", "", b => b.ReadByte(), typeof(EndOfStreamException) },
        { "int from three", "000000", b => b.ReadInt(), typeof(EndOfStreamException) },
        { "long from seven", "00000000000000", b => b.ReadLong(), typeof(EndOfStreamException) },
        { "double from four", "00000000", b => b.ReadDouble(), typeof(EndOfStreamException) },
        { "count that cannot be read", "0000", b => b.ReadBytes(), typeof(EndOfStreamException) },
        { "negative count", "FFFFFFFF41", b => b.ReadBytes(), typeof(ArgumentOutOfRangeException) },
        { "negative length", "41", b => b.ReadBytes(-1), typeof(ArgumentOutOfRangeException) },
        { "negative string length", "41", b => b.ReadString(-1), typeof(ArgumentOutOfRangeException) },
        { "write on a reading buffer", "41", b => b.WriteByte(1), typeof(InvalidOperationException) },
        { "flush on a reading buffer", "41", b => b.Flush(), typeof(InvalidOperationException) },
        { "read after close", "41", b => { b.Close(); b.ReadByte(); }, typeof(ObjectDisposedException) },
        { "bytes after close", "41", b => { b.Close(); b.ToBytes(); }, typeof(ObjectDisposedException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_reads_and_misuse_fail_with_a_clear_error(string name, string hex, Action<ByteBuffer> act, Type error)
    {
        _ = name;
        // IsType wants the exact type. That matters here because ObjectDisposedException derives
        // from InvalidOperationException, so a looser check could not tell a closed buffer from a
        // misused one.
        Assert.IsType(error, Record.Exception(() => act(new ByteBuffer(Convert.FromHexString(hex)))));
    }

    [Fact]
    public void A_failed_fixed_read_leaves_the_position_where_it_was()
    {
        var buffer = new ByteBuffer([0x05]);
        // The short needs two bytes and finds one. That byte must still be unread, so the next
        // read returns 5.
        Assert.Throws<EndOfStreamException>(() => buffer.ReadShort());
        Assert.Equal(5, buffer.ReadByte());
    }

    [Fact]
    public void A_string_over_65535_utf8_bytes_is_refused_and_nothing_is_written()
    {
        var buffer = new ByteBuffer();
        buffer.WriteByte(1);
        // The longest string allowed still goes in: one byte from before, two for the count, then
        // one per 'a'.
        buffer.WriteString(new string('a', ByteBuffer.kMaxStringBytes));
        Assert.Equal(1 + 2 + ByteBuffer.kMaxStringBytes, buffer.ToBytes().Length);

        // 21,846 three-byte characters are 65,538 UTF-8 bytes, though only 21,846 chars.
        var e = Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('你', 21_846)));
        Assert.Contains("65538", e.Message);
        // An unchanged length shows that the refusal comes before even the count is written.
        Assert.Equal(1 + 2 + ByteBuffer.kMaxStringBytes, buffer.ToBytes().Length);
    }

    [Fact]
    public void Floats_and_doubles_keep_their_exact_bits_and_a_null_array_makes_a_writing_buffer()
    {
        // A NaN with extra bits set. Comparing it as a float could not show a changed bit, and -0
        // equals 0 as a number, so both are compared as raw integers.
        var odd = BitConverter.UInt32BitsToSingle(0x7FC12345);
        var writer = new ByteBuffer(null);
        writer.WriteFloat(odd);
        writer.WriteDouble(-0d);
        var reader = new ByteBuffer(writer.ToBytes());
        Assert.Equal(0x7FC12345u, BitConverter.SingleToUInt32Bits(reader.ReadFloat()));
        Assert.Equal(0x8000000000000000ul, BitConverter.DoubleToUInt64Bits(reader.ReadDouble()));
        // Four bytes of float and eight of double: ToBytes gives the whole content even after
        // everything has been read.
        Assert.Equal(12, reader.ToBytes().Length);
        Assert.Equal(new byte[] { 0xE4, 0xBD, 0xA0 }, reader.StringToBytes("你"));
    }
}
