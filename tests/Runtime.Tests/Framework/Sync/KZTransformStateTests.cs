/*
 * Checks KZTransformState on its own: how it is written and read, how angles and scale are
 * squeezed into shorts, and how the change mask and the flags in syncInfo are worked out. The mask
 * ties these together, since Optimze sets its bits from the differences to a base state and the
 * codec then writes just the components whose bits are set. Most tests work on plain values; only
 * the one that resolves a net id needs a server and a client world.
 */
using Framework;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Runtime.Tests.Framework.Sync;

public sealed class KZTransformStateTests : IDisposable
{
    private readonly MemoryLogSink _log = MemoryLogSink.Install();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Each component has its own non-zero value, so a swapped or missing one shows in the bytes,
    /// and all of them differ from a default state. The sender-side fields are filled too, to prove
    /// that they are not written. With netId unset, the body starts with id 0.
    /// </summary>
    private static KZTransformState Every() => new()
    {
        index = 0x0102,
        posX = 1.5f, posY = -2.25f, posZ = 3f,
        angleX = 100, angleY = -200, angleZ = 300,
        scaleX = 20, scaleY = -40, scaleZ = 60,
        syncInfo = 0x0F, lastPos = Vector3.one, lastAngle = Vector3.one, lastScale = Vector3.one, sameValTime = 5f,
    };

    /// <summary>
    /// Numbers are little-endian: index 0x0102 is written as 0201 and -200, which is 0xFF38, as
    /// 38FF. Bits 0x001 to 0x100 stand for position, angle and scale, x to z in each. The bit
    /// 0x0200 lies above them, so it travels in the mask but adds no bytes.
    /// </summary>
    public static TheoryData<ushort, string> Bodies => new()
    {
        // mask, expected body (hex): net id 0, index 0x0102, mask, then the present components
        { 0x0000, "00000000" + "0201" + "0000" },
        { 0xFFFF, "00000000" + "0201" + "FFFF" + "0000C03F" + "000010C0" + "00004040" + "6400" + "38FF" + "2C01" + "1400" + "D8FF" + "3C00" },
        { 0x0041, "00000000" + "0201" + "4100" + "0000C03F" + "1400" },
        { 0x0200, "00000000" + "0201" + "0002" },
        { 0x0124, "00000000" + "0201" + "2401" + "00004040" + "2C01" + "3C00" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_body_holds_the_masked_components_in_wire_order(ushort mask, string hex)
    {
        var state = Every();
        state.mask = mask;
        var writer = new NetworkWriter();
        KZTransformFunctionHelper.Serialize(writer, state);
        Assert.Equal(hex, Convert.ToHexString(writer.ToArray()));

        var read = KZTransformFunctionHelper.DeSerialize(new NetworkReader(writer.ToArray()));
        Assert.Equal(mask, read.mask);
        Assert.Equal(state.index, read.index);
        // A component whose bit is clear reads as zero, not as the sender's value, so a reader has
        // to look at the mask before using it.
        Assert.Equal((mask & 0x001) != 0 ? state.posX : 0f, read.posX);
        Assert.Equal((mask & 0x002) != 0 ? state.posY : 0f, read.posY);
        Assert.Equal((mask & 0x004) != 0 ? state.posZ : 0f, read.posZ);
        Assert.Equal((mask & 0x008) != 0 ? state.angleX : 0, read.angleX);
        Assert.Equal((mask & 0x010) != 0 ? state.angleY : 0, read.angleY);
        Assert.Equal((mask & 0x020) != 0 ? state.angleZ : 0, read.angleZ);
        Assert.Equal((mask & 0x040) != 0 ? state.scaleX : 0, read.scaleX);
        Assert.Equal((mask & 0x080) != 0 ? state.scaleY : 0, read.scaleY);
        Assert.Equal((mask & 0x100) != 0 ? state.scaleZ : 0, read.scaleZ);
        // Sender-side fields never travel.
        Assert.Equal(0, read.syncInfo);
        Assert.False(read.CheckCanPredict());
        Assert.Equal(0f, read.sameValTime);
        Assert.True(read.lastPos.Equals(Vector3.zero) && read.lastAngle.Equals(Vector3.zero) && read.lastScale.Equals(Vector3.zero));
        Assert.Null(read.netId);
    }

    /// <summary>
    /// Each length is one byte short. The header takes 4 + 2 + 2 = 8 bytes, a position axis 4, an
    /// angle or scale axis 2. The full mask therefore needs 8 + 12 + 6 + 6 = 32, and 0x0041 needs 8
    /// + 4 + 2 = 14.
    /// </summary>
    [Theory]
    [InlineData(0xFFFF, 31)]
    [InlineData(0x0041, 13)]
    [InlineData(0x0001, 11)]
    [InlineData(0x0000, 7)]
    public void A_body_shorter_than_its_mask_fails_in_the_reader(ushort mask, int length)
    {
        var state = Every();
        state.mask = mask;
        var writer = new NetworkWriter();
        KZTransformFunctionHelper.Serialize(writer, state);
        var bytes = writer.ToArray().AsSpan(0, length).ToArray();
        Assert.Throws<EndOfStreamException>(() => KZTransformFunctionHelper.DeSerialize(new NetworkReader(bytes)));
    }

    [Fact]
    public void The_registered_codec_is_the_hand_written_one()
    {
        KZTransformFunctionHelper.Register();
        var state = Every();
        state.mask = 0x0041;
        var writer = new NetworkWriter();
        NetworkCodecs.Get<KZTransformState>().Write(writer, state);
        // 8 header bytes, 4 for posX and 2 for scaleX. A codec that wrote every field whatever the
        // mask would give a longer body.
        Assert.Equal(14, writer.Position);
    }

    [Fact(Timeout = 30_000)]
    public Task The_id_is_resolved_in_the_reading_sides_table_and_an_unknown_one_is_none() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f));
        var moving = net.SpawnMoving(Vector3.zero);
        var writer = new NetworkWriter();
        KZTransformFunctionHelper.Serialize(writer, new KZTransformState { netId = moving.netIdentity, index = 4 });
        var known = writer.ToArray();
        Assert.Equal(moving.netId, BitConverter.ToUInt32(known, 0));
        var unknown = (byte[])known.Clone();
        // The net id fills the first four bytes, so overwriting them changes the id and nothing
        // else. The offset of 1000 makes it one that no object here has.
        BitConverter.GetBytes(moving.netId + 1000).CopyTo(unknown, 0);

        // The same bytes are read in two worlds, and the entered world decides which table is
        // searched: the client finds its own copy, the server its original object. An unknown id
        // gives null without a warning.
        using (net.Clients[0].World.Enter())
        {
            Assert.Same(net.Clients[0].Client.spawned[moving.netId], KZTransformFunctionHelper.DeSerialize(new NetworkReader(known)).netId);
            Assert.Null(KZTransformFunctionHelper.DeSerialize(new NetworkReader(unknown)).netId);
        }

        using (net.ServerWorld.Enter())
        {
            Assert.Same(moving.netIdentity, KZTransformFunctionHelper.DeSerialize(new NetworkReader(known)).netId);
        }

        Assert.Empty(_log.Lines(LogType.Warning));
    });

    [Fact]
    public void The_state_type_itself_registers_the_codec_for_the_first_lookup()
    {
        // A client can read a state before it made any transform or manager (whose initializers register it too);
        // the layer runs the message type's initializer before it would build a field-by-field codec.
        var initializer = typeof(KZTransformState).TypeInitializer;
        Assert.NotNull(initializer);
        // The runtime runs a static initializer at most once, so this call is harmless if an
        // earlier test has already touched the type.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(KZTransformState).TypeHandle);
        var writer = new NetworkWriter();
        NetworkCodecs.Get<KZTransformState>().Write(writer, new KZTransformState { mask = 0x0001 });
        // 8 header bytes and 4 for posX, the size that the hand-written codec gives for mask
        // 0x0001.
        Assert.Equal(12, writer.Position);
    }

    /// <summary>
    /// The value is multiplied by 50 and cut towards zero: -90.019 * 50 = -4500.95 becomes -4500.
    /// Angles have no range check, so 655.36 * 50 = 32768 wraps to -32768 and decodes with the
    /// opposite sign.
    /// </summary>
    public static TheoryData<float, short, float> Angles => new()
    {
        // degrees, stored, decoded
        { 359.99f, 17999, 359.98f },
        { -0.015f, 0, 0f },
        { 0.03f, 1, 0.02f },
        { -90.019f, -4500, -90f },
        { 180f, 9000, 180f },
        { 655.34f, 32767, 655.34f },
        { 655.36f, -32768, -655.36f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Angles_are_truncated_to_fiftieths_of_a_degree(float degrees, short stored, float decoded)
    {
        var state = new KZTransformState();
        state.ConvertAngle(new Vector3(degrees, 0f, -degrees));
        Assert.Equal(stored, state.angleX);
        Assert.Equal(unchecked((short)(int)(-degrees * 50f)), state.angleZ);
        Assert.Equal(decoded, state.GetAngle().x, 4);
    }

    /// <summary>
    /// The factor is 20, so 2.07 * 20 = 41.4 is stored as 41. The limits are 32767 / 20 = 1638.35
    /// and -32768 / 20 = -1638.4. One axis beyond them is enough to leave all three as they were.
    /// </summary>
    public static TheoryData<Vector3, bool, short, short, short> Scales => new()
    {
        // scale, accepted, stored x, y, z (the earlier 1, 2, 3 when refused)
        { new Vector3(1f, 0.5f, 2.07f), true, 20, 10, 41 },
        { new Vector3(-1638.4f, 0f, 0f), true, -32768, 0, 0 },
        { new Vector3(1638.35f, 1f, 1f), true, 32767, 20, 20 },
        { new Vector3(1638.4f, 1f, 1f), false, 1, 2, 3 },
        { new Vector3(1f, 1f, 1638.4f), false, 1, 2, 3 },
        { new Vector3(1f, -1638.45f, 1f), false, 1, 2, 3 },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Scale_outside_sixteen_bits_is_refused_whole(Vector3 scale, bool accepted, short x, short y, short z)
    {
        var state = new KZTransformState { scaleX = 1, scaleY = 2, scaleZ = 3 };
        state.ConvertScale(scale);
        Assert.Equal((x, y, z), (state.scaleX, state.scaleY, state.scaleZ));
        Assert.Equal(!accepted, _log.Errors.Contains("Can not convert scale"));
    }

    /// <summary>
    /// The float is tested before it is truncated, so 32767.5 is refused although cutting it would
    /// give 32767. NaN passes, as comparisons with it are false and none can put it outside the
    /// limits.
    /// </summary>
    [Theory]
    [InlineData(-32768f, true)]
    [InlineData(32767f, true)]
    [InlineData(32767.5f, false)]
    [InlineData(-32769f, false)]
    [InlineData(float.NaN, true)]
    public void Short_range_test(float value, bool fits) => Assert.Equal(fits, new KZTransformState().CheckValCanBeShort(value));

    public static TheoryData<byte, ushort> ChangeMasks => new()
    {
        // syncInfo, mask when every component changed
        { 0x00, 0x0000 },
        { 0x01, 0x0007 },
        { 0x02, 0x0038 },
        { 0x04, 0x01C0 },
        { 0x07, 0x01FF },
        { 0x08, 0x0000 },
    };

    [Theory]
    [MemberData(nameof(ChangeMasks))]
    public void Only_synchronised_kinds_that_changed_get_their_bits(byte syncInfo, ushort expected)
    {
        var state = Every();
        state.syncInfo = syncInfo;
        // Every() has no zero component, so against a default base all nine count as changed and
        // only syncInfo limits the mask.
        state.Optimze(default);
        Assert.Equal(expected, state.mask);

        var same = state;
        state.Optimze(same);
        // The mask is built anew on each call: the bits set by the first comparison are gone after
        // one against equal values.
        Assert.Equal(0, state.mask);
    }

    [Fact]
    public void A_NaN_position_always_counts_as_changed()
    {
        var state = new KZTransformState { posY = float.NaN };
        state.SetSyncPos();
        // NaN is unequal even to itself, so posY differs from its own base and sets 0x002, while
        // the zeros in posX and posZ do not.
        state.Optimze(state);
        Assert.Equal(0x002, state.mask);
    }

    [Fact]
    public void Sync_flags_are_set_once_and_predict_toggles()
    {
        var state = new KZTransformState();
        state.SetSyncRot();
        state.SetCanPredict(true);
        Assert.Equal((false, true, false, true), (state.CheckSyncPos(), state.CheckSyncRot(), state.CheckSyncScale(), state.CheckCanPredict()));
        state.SetCanPredict(false);
        state.SetSyncScale();
        state.SetSyncPos();
        // Rotation and predict gave 0x02 + 0x08 = 0x0A; clearing predict leaves 0x02, and scale
        // and position add 0x04 and 0x01.
        Assert.Equal(0x07, state.syncInfo);
    }
}
