/*
 * Checks how NetworkCodecs turns message structs into bytes and back: the layout of the default
 * codec, codecs registered by hand or by a static constructor, field types that are refused, and
 * the forgetting of types. Most tests write through a NetworkWriter, then compare the bytes or
 * read them again; RoundTrip and Same do this for any message struct. The codec table is static
 * and outlives a test, so each test that needs a codec for Handmade registers its own first.
 */
using Orv.Engine;
using static Orv.Networking.Fuzz.FuzzMessages;

namespace Orv.Networking.Tests.Messages;

public sealed class CodecTests
{
    /// <summary>
    /// The values set here differ from their types' defaults, so a field that is skipped or read
    /// out of order shows up. The long needs more than 32 bits, and the text is not ASCII.
    /// </summary>
    private static readonly EveryField Sample = new()
    {
        b = 200, sb = -3, flag = true, s = -2, us = 0xABCD, i = -7, ui = 9, l = 1L << 40, ul = ulong.MaxValue,
        f = 1.5f, d = -0.25, text = "é", bytes = [4, 5], v2 = new Vector2(1, 2), v3 = new Vector3(3, 4, 5),
        q = new Quaternion(0, 0, 0, 1), mood = Mood.Angry, nested = new Inner { value = 77 },
    };

    [Fact]
    public void The_default_codec_writes_public_fields_in_declaration_order_in_their_standard_encodings()
    {
        // Spelled out by hand, because a round trip alone would still pass if writing and reading
        // changed their order together.
        var expected = new NetworkWriter();
        expected.WriteByte(200);
        expected.WriteSByte(-3);
        expected.WriteBool(true);
        expected.WriteShort(-2);
        expected.WriteUShort(0xABCD);
        expected.WriteInt(-7);
        expected.WriteUInt(9);
        expected.WriteLong(1L << 40);
        expected.WriteULong(ulong.MaxValue);
        expected.WriteFloat(1.5f);
        expected.WriteDouble(-0.25);
        expected.WriteString("é");
        expected.WriteBytesAndSize([4, 5]);
        expected.WriteVector2(new Vector2(1, 2));
        expected.WriteVector3(new Vector3(3, 4, 5));
        expected.WriteQuaternion(new Quaternion(0, 0, 0, 1));
        // An enum field goes out as its number, here a single byte 7 for Mood.Angry. The nested
        // struct follows as its bare int, with no header around it.
        expected.WriteByte(7);
        expected.WriteInt(77);

        var actual = new NetworkWriter();
        NetworkCodecs.Get<EveryField>().Write(actual, Sample);

        Assert.Equal(expected.ToArray(), actual.ToArray());
    }

    /// <summary>
    /// The string is a label for the failure message. The messages are boxed because each row has
    /// another type; the null token has to come back as null, not as an empty value.
    /// </summary>
    public static TheoryData<string, object> Messages => new()
    {
        { "every field kind", Sample },
        { "defaults", new EveryField() },
        { "ping", new Ping { value = int.MinValue, text = "世界" } },
        { "state", new State12 { netId = 5, x = -1, y = float.MaxValue } },
        { "nested name 1", new Outer1.AuthRequestMessage { uid = "u" } },
        { "nested name 2", new Outer2.AuthRequestMessage { uid = "u", token = null } },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_message_type_round_trips_and_reads_exactly_what_was_written(string what, object message)
    {
        // The type is known only at run time, so the private generic helper is found by reflection
        // and closed over the message's own type.
        var roundTrip = typeof(CodecTests).GetMethod(nameof(RoundTrip), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(message.GetType());

        var (back, left) = ((object, int))roundTrip.Invoke(null, [message])!;

        // Unread bytes would mean that the codec writes more than it reads.
        Assert.Equal(0, left);
        Assert.True(Same(message, back), what);
    }

    [Fact]
    public void A_registered_codec_replaces_the_default_one()
    {
        // The added 1 marks this codec's work: 41 is written as the byte 42 and read back as 41.
        NetworkCodecs.Register<Handmade>((w, m) => w.WriteByte((byte)(m.value + 1)), r => new Handmade { value = r.ReadByte() - 1 });
        var writer = new NetworkWriter();

        NetworkCodecs.Get<Handmade>().Write(writer, new Handmade { value = 41 });

        Assert.Equal([42], writer.ToArray());
        Assert.Equal(41, NetworkCodecs.Get<Handmade>().Read(new NetworkReader(writer.ToArray())).value);
    }

    [Fact]
    public void A_type_that_registers_its_codec_in_its_static_constructor_gets_it_on_first_use()
    {
        var writer = new NetworkWriter();

        NetworkCodecs.Get<SelfRegistered>().Write(writer, new SelfRegistered { value = 7, ignored = 99 });

        // The leading 0xEE and the missing 99 show that the codec from the static constructor was
        // used; the default one would have written both fields.
        Assert.Equal([0xEE, 7], writer.ToArray());
    }

    [Fact]
    public void A_field_type_without_a_codec_and_a_read_only_field_are_refused_with_their_names()
    {
        // The message has to name type and field, so that whoever declared the struct can find the
        // field.
        var list = Assert.Throws<NotSupportedException>(() => NetworkCodecs.Get<WithList>());
        var readOnly = Assert.Throws<NotSupportedException>(() => NetworkCodecs.Get<WithReadOnly>());

        Assert.Contains("WithList.items", list.Message);
        Assert.Contains("WithReadOnly.fixedValue", readOnly.Message);
    }

    [Fact]
    public void Forgetting_a_type_drops_its_codec_and_the_codecs_built_on_it()
    {
        NetworkCodecs.Register<Handmade>((w, m) => w.WriteByte((byte)m.value), r => new Handmade { value = r.ReadByte() });
        // Looking this codec up builds it on Handmade's, which is why forgetting Handmade must
        // drop it too. Pong is fetched as the control that has to survive.
        NetworkCodecs.Get<HoldsHandmade>();
        NetworkCodecs.Get<Pong>();

        NetworkCodecs.Forget(t => t == typeof(Handmade));

        Assert.False(NetworkCodecs.Has<Handmade>());
        Assert.False(NetworkCodecs.Has<HoldsHandmade>());
        Assert.True(NetworkCodecs.Has<Pong>());
    }

    private static (object, int) RoundTrip<T>(T message) where T : struct
    {
        var writer = new NetworkWriter();
        NetworkCodecs.Get<T>().Write(writer, message);
        var reader = new NetworkReader(writer.ToArray());
        // Tuple elements are evaluated left to right, so Remaining is taken after the read.
        return (NetworkCodecs.Get<T>().Read(reader), reader.Remaining);
    }

    private static bool Same(object a, object b)
    {
        foreach (var field in a.GetType().GetFields())
        {
            var x = field.GetValue(a);
            var y = field.GetValue(b);
            // Arrays compare by reference under Equals, so byte arrays are compared by content.
            // When either side is null this falls through to Equals, where null matches only null.
            var equal = x is byte[] xa && y is byte[] ya ? xa.SequenceEqual(ya) : Equals(x, y);
            if (!equal)
            {
                return false;
            }
        }

        return true;
    }

    public struct Handmade
    {
        public int value;
    }

    /// <summary>Registers its codec from its static constructor, which nothing but the codec lookup runs.</summary>
    public struct SelfRegistered
    {
        public byte value;
        public int ignored;

        /// <summary>
        /// Reads both bytes and keeps the second, stepping over the marker; ignored comes back as
        /// 0.
        /// </summary>
        static SelfRegistered() => NetworkCodecs.Register<SelfRegistered>((w, m) => { w.WriteByte(0xEE); w.WriteByte(m.value); }, r => new SelfRegistered { value = r.ReadBytes(2)[1] });
    }

    public struct HoldsHandmade
    {
        public Handmade inner;
    }

    public struct WithList
    {
        public List<int> items;
    }

    public struct WithReadOnly
    {
        public readonly int fixedValue;
    }
}
