/*
 * Pins the byte format of NetworkWriter and NetworkReader, and how both behave at their limits.
 * The wire-form cases compare exact bytes, while the round-trip test writes a run of values and
 * reads them back in the same order, as the stream carries no type marks. Further tests feed
 * hand-made bytes to the reader to tell apart its two errors: EndOfStreamException when data runs
 * out, and InvalidDataException when the bytes are there but not acceptable. The last two check
 * that a reused writer shows no stale bytes and that Append touches nothing beyond its run.
 */
using Orv.Engine;

namespace Orv.Networking.Tests;

public sealed class ReaderWriterTests
{
    /// <summary>
    /// Strings and byte arrays carry a count of bytes plus one, so that 0 can mean null and 1
    /// empty. "ab" is therefore written with count 3, and "é", two bytes in UTF-8, also with 3. The
    /// count takes two bytes for a string and four for an array.
    /// </summary>
    public static TheoryData<string, Action<NetworkWriter>, byte[]> WireForms => new()
    {
        { "int", w => w.WriteInt(0x01020304), [4, 3, 2, 1] },
        { "negative short", w => w.WriteShort(-2), [0xFE, 0xFF] },
        { "ushort", w => w.WriteUShort(0xABCD), [0xCD, 0xAB] },
        { "uint", w => w.WriteUInt(0xDEADBEEF), [0xEF, 0xBE, 0xAD, 0xDE] },
        { "long", w => w.WriteLong(1L << 40), [0, 0, 0, 0, 0, 1, 0, 0] },
        { "float 1", w => w.WriteFloat(1f), [0, 0, 0x80, 0x3F] },
        { "bool", w => { w.WriteBool(true); w.WriteBool(false); }, [1, 0] },
        { "null string", w => w.WriteString(null), [0, 0] },
        { "empty string", w => w.WriteString(""), [1, 0] },
        { "ascii string", w => w.WriteString("ab"), [3, 0, (byte)'a', (byte)'b'] },
        { "utf-8 string counts bytes, not chars", w => w.WriteString("é"), [3, 0, 0xC3, 0xA9] },
        { "null byte array", w => w.WriteBytesAndSize(null), [0, 0, 0, 0] },
        { "byte array", w => w.WriteBytesAndSize([9]), [2, 0, 0, 0, 9] },
    };

    [Theory]
    [MemberData(nameof(WireForms))]
    public void Values_have_their_little_endian_wire_form(string what, Action<NetworkWriter> write, byte[] expected)
    {
        // Starts with a capacity of 1, so the wider values also make the buffer grow.
        var writer = new NetworkWriter(1);
        write(writer);

        Assert.True(expected.AsSpan().SequenceEqual(writer.ToArray()), what);
    }

    [Fact]
    public void Everything_written_reads_back_in_order()
    {
        var writer = new NetworkWriter();
        writer.WriteByte(200);
        writer.WriteSByte(-5);
        writer.WriteBool(true);
        writer.WriteShort(short.MinValue);
        writer.WriteUShort(ushort.MaxValue);
        writer.WriteInt(int.MinValue);
        writer.WriteUInt(uint.MaxValue);
        writer.WriteLong(long.MinValue);
        writer.WriteULong(ulong.MaxValue);
        writer.WriteFloat(-0.25f);
        writer.WriteDouble(Math.PI);
        writer.WriteString("héllo, 世界");
        writer.WriteString(null);
        writer.WriteString("");
        writer.WriteBytesAndSize([1, 2, 3]);
        writer.WriteBytesAndSize(null);
        writer.WriteVector3(new Vector3(1, 2, 3));
        writer.WriteVector2(new Vector2(-1, 4));
        writer.WriteQuaternion(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f));

        var reader = new NetworkReader(writer.ToArray());

        Assert.Equal((byte)200, reader.ReadByte());
        Assert.Equal((sbyte)-5, reader.ReadSByte());
        Assert.True(reader.ReadBool());
        Assert.Equal(short.MinValue, reader.ReadShort());
        Assert.Equal(ushort.MaxValue, reader.ReadUShort());
        Assert.Equal(int.MinValue, reader.ReadInt());
        Assert.Equal(uint.MaxValue, reader.ReadUInt());
        Assert.Equal(long.MinValue, reader.ReadLong());
        Assert.Equal(ulong.MaxValue, reader.ReadULong());
        Assert.Equal(-0.25f, reader.ReadFloat());
        Assert.Equal(Math.PI, reader.ReadDouble());
        Assert.Equal("héllo, 世界", reader.ReadString());
        Assert.Null(reader.ReadString());
        Assert.Equal("", reader.ReadString());
        Assert.Equal([1, 2, 3], reader.ReadBytesAndSize());
        Assert.Null(reader.ReadBytesAndSize());
        Assert.Equal(new Vector3(1, 2, 3), reader.ReadVector3());
        Assert.Equal(new Vector2(-1, 4), reader.ReadVector2());
        Assert.Equal(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), reader.ReadQuaternion());
        // Nothing may be left over: a value written wider than it is read would show here even if
        // the reads before had passed.
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void The_longest_string_round_trips_and_one_byte_more_is_refused()
    {
        Assert.Equal(32767, NetworkWriter.MaxStringLength);
        var longest = new string('x', NetworkWriter.MaxStringLength);
        var writer = new NetworkWriter();
        writer.WriteString(longest);

        Assert.Equal(longest, new NetworkReader(writer.ToArray()).ReadString());
        Assert.Throws<ArgumentException>(() => writer.WriteString(longest + "x"));
        // The refused string must leave no trace, so the position is still that of the first one:
        // 2 count bytes + 32767 = 32769.
        Assert.Equal(2 + NetworkWriter.MaxStringLength, writer.Position);
    }

    /// <summary>
    /// Counts are stored plus one, so [10, 0] asks for 9 bytes where 1 is left. [0xFF, 0xFF] asks
    /// for 65534, which is over the string cap too, yet the end-of-stream error is expected, so
    /// running out of data takes precedence. The array count 0x80000001 asks for 2147483648 bytes,
    /// one more than an int can hold, and must not pass as a negative length.
    /// </summary>
    public static TheoryData<string, byte[], Func<NetworkReader, object?>> Overruns => new()
    {
        { "int from 3 bytes", [1, 2, 3], r => r.ReadInt() },
        { "byte from nothing", [], r => r.ReadByte() },
        { "string count larger than the rest", [10, 0, (byte)'a'], r => r.ReadString() },
        { "string count at its maximum", [0xFF, 0xFF, 1, 2], r => r.ReadString() },
        { "array count near 4 GiB", [0xFF, 0xFF, 0xFF, 0xFF, 1], r => r.ReadBytesAndSize() },
        { "array count of 2 GiB", [0x01, 0x00, 0x00, 0x80], r => r.ReadBytesAndSize() },
        { "raw bytes past the end", [1, 2], r => r.ReadBytes(3) },
        { "vector cut short", [0, 0, 0x80, 0x3F, 0, 0], r => r.ReadVector3() },
    };

    [Theory]
    [MemberData(nameof(Overruns))]
    public void Reading_past_the_end_is_an_end_of_stream_error_that_names_the_overrun(
        string what, byte[] data, Func<NetworkReader, object?> read)
    {
        var reader = new NetworkReader(data);

        var error = Assert.Throws<EndOfStreamException>(() => read(reader));

        Assert.Contains("past the end", error.Message);
        // A failed read may have consumed some bytes, as a vector cut in its second float can, but
        // it must not move the position beyond the data.
        Assert.True(reader.Position <= data.Length, what);
    }

    [Fact]
    public void The_reader_refuses_a_string_over_the_cap_even_when_its_bytes_are_all_there()
    {
        // One byte over the cap with the full body present, so the cap is the only ground for
        // refusal, unlike the overrun cases.
        var data = new byte[2 + 32768];
        data[0] = 0x01;
        data[1] = 0x80; // count 32769: 32768 bytes
        data.AsSpan(2).Fill((byte)'x');

        var error = Assert.Throws<InvalidDataException>(() => new NetworkReader(data).ReadString());

        Assert.Contains("32767", error.Message);
    }

    [Fact]
    public void A_string_that_is_not_utf8_is_invalid_data()
    {
        // Count 3 means two bytes follow. 0xC3 opens a two-byte sequence, and 0x28 is not a valid
        // continuation.
        var reader = new NetworkReader([3, 0, 0xC3, 0x28]);

        Assert.Throws<InvalidDataException>(() => reader.ReadString());
    }

    [Fact]
    public void A_reader_over_a_segment_sees_only_the_segment()
    {
        // Offset 2 and count 4 cover just the bytes 1, 0, 0, 0. The 9 behind them is in the array
        // but outside the segment, so the next read must fail instead of returning it.
        var reader = new NetworkReader(new ArraySegment<byte>([9, 9, 1, 0, 0, 0, 9], 2, 4));

        Assert.Equal(1, reader.ReadInt());
        Assert.Throws<EndOfStreamException>(() => reader.ReadByte());
    }

    [Fact]
    public void A_reset_writer_writes_over_its_old_bytes()
    {
        var writer = new NetworkWriter();
        writer.WriteInt(-1);
        writer.Reset();
        writer.WriteUShort(7);

        // Four 0xFF bytes were written before the reset; only the two new bytes may count as
        // content.
        Assert.Equal([7, 0], writer.ToArray());
        Assert.Equal(2, writer.ToArraySegment().Count);
    }

    [Fact]
    public void Appended_runs_of_every_length_around_the_short_copies_land_whole_after_what_came_before_and_nothing_past_them()
    {
        for (var length = 0; length <= 40; length++)
        {
            // The values 1, 2, 3 and so on differ from each other, so a byte that is skipped,
            // doubled or misplaced shows up. Length 0 gives an empty run that must add nothing.
            var bytes = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();

            // A small writer that has to grow, with one byte before and one after each run.
            var writer = new NetworkWriter(4);
            writer.WriteByte(0xEE);
            writer.Append(bytes);
            writer.WriteByte(0xFF);
            Assert.Equal([0xEE, .. bytes, 0xFF], writer.ToArray());

            // Over old bytes: those past the run stay as they were.
            writer.Reset();
            writer.WriteBytes(Enumerable.Repeat((byte)0xCC, 64).ToArray());
            writer.Reset();
            writer.WriteByte(0xEE);
            writer.Append(bytes);
            // Looks at the backing array behind the writer's position, which ToArray would not
            // show. With length 40, indexes 41 to 63 must still hold 0xCC, so a copy that rounds
            // its size up is caught.
            var buffer = writer.ToArraySegment().Array!;
            Assert.All(buffer[(1 + length)..64], b => Assert.Equal(0xCC, b));
        }
    }
}
