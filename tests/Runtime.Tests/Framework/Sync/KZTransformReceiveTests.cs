/*
 * Checks how a KZTransform takes in states and turns them into motion. HandleMsg filters a state
 * by its index and moves the targets localPos and localAngle; a later fixed step then moves the
 * transform part of the way there. Tests therefore read the targets straight after HandleMsg, and
 * the transform only after stepping the world. The last tests cover the other way in, the
 * serialised variables and the spawn block, where the transform is placed without any step.
 */
using Framework;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Runtime.Tests.Framework.Sync;

public sealed class KZTransformReceiveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// world or objects.
    /// </summary>
    private readonly World _world = new("receiver");

    /// <summary>
    /// With this value one Step(0.02f) is exactly one fixed step, which the expected lerp fractions
    /// rely on.
    /// </summary>
    public KZTransformReceiveTests() => _world.Clock.fixedDeltaTime = 0.02f;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Indices are 16 bits wide and compared by their wrapped distance, not by size. From 65535, 2
    /// is 3 ahead and thus newer, while 65534 is behind. From 0, 40000 counts as 25536 behind and
    /// is ignored; from 40000, 1000 is 26536 ahead and is applied.
    /// </summary>
    public static TheoryData<ushort[], ushort> Sequences => new()
    {
        // indices in arrival order, the index applied at the end
        { [9, 7], 9 },
        { [9, 9], 9 },
        { [9, 10, 8], 10 },
        { [65534, 65535, 0, 1], 1 },
        { [65535, 2, 65534], 2 },
        { [0, 40000], 0 },
        { [40000, 1000], 1000 },
        { [30000], 30000 },
        { [0], 0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Newer_states_replace_older_ones_across_the_wrap_and_stale_ones_are_ignored(ushort[] arrivals, ushort applied)
    {
        var copy = Make();
        foreach (var index in arrivals)
        {
            // The position carries the index, so the target shows which state was really applied.
            copy.HandleMsg(new KZTransformState { index = index, mask = 0x001, posX = index });
        }

        Assert.Equal(applied, copy.state.index);
        Assert.Equal((float)applied, copy.localPos.x);
    }

    // A repeat (a duplicated datagram, a resend) may carry other values than the state first applied with its index.
    [Theory]
    [InlineData((ushort)0)]
    [InlineData((ushort)9)]
    [InlineData((ushort)65535)]
    public void A_repeated_index_is_not_applied_again_whatever_it_carries(ushort index)
    {
        var copy = Make();
        // The first state is taken whatever its index: 0 equals the default index and 65535 would
        // count as one behind it, yet both must be applied.
        copy.HandleMsg(new KZTransformState { index = index, mask = 0x001, posX = 1f });
        copy.HandleMsg(new KZTransformState { index = index, mask = 0x007, posX = 2f, posY = 3f, posZ = 4f });

        // The repeat would have set y and z as well, so zeros there show that none of it got
        // through.
        Assert.Equal(new Vector3(1f, 0f, 0f), copy.localPos);
        Assert.Equal(0x001, copy.state.mask);
    }

    [Fact]
    public void A_state_with_every_component_masked_out_still_advances_the_index()
    {
        var copy = Make();
        copy.HandleMsg(new KZTransformState { index = 5, mask = 0xFFFF, posX = 1f });
        // With no bit set the 9 must not reach the target, but the index still moves on, so that
        // older states are recognised as stale afterwards.
        copy.HandleMsg(new KZTransformState { index = 6, mask = 0, posX = 9f });
        Assert.Equal(6, copy.state.index);
        Assert.Equal(1f, copy.localPos.x);
        Assert.True(copy.recvdMsg);
    }

    /// <summary>
    /// Bits 0 to 2 select position x, y, z and bits 3 to 5 angle x, y, z. For example 0x0034 is
    /// bits 2, 4 and 5: position z becomes 7, angle y 45 and angle z 60. Bits 6 to 8 (0x01C0) touch
    /// neither target.
    /// </summary>
    public static TheoryData<ushort, bool, Vector3, Vector3> Masks => new()
    {
        // mask, syncScale, position target, angle target (from (1, 2, 3) and (10, 20, 30))
        { 0x0008, false, new Vector3(1f, 2f, 3f), new Vector3(90f, 20f, 30f) },
        { 0x0003, false, new Vector3(5f, 6f, 3f), new Vector3(10f, 20f, 30f) },
        { 0x0034, false, new Vector3(1f, 2f, 7f), new Vector3(10f, 45f, 60f) },
        { 0x01C0, true, new Vector3(1f, 2f, 3f), new Vector3(10f, 20f, 30f) },
        { 0xFFFF, false, new Vector3(5f, 6f, 7f), new Vector3(90f, 45f, 60f) },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Only_the_masked_components_move_their_targets(ushort mask, bool syncScale, Vector3 pos, Vector3 angle)
    {
        var copy = Make();
        copy.syncScale = syncScale;
        // A whole state first gives every component a known value, so a component that the mask
        // leaves out can be told from one that was set.
        copy.HandleMsg(Whole(1, new Vector3(1f, 2f, 3f), new Vector3(10f, 20f, 30f), Vector3.one));
        var next = Whole(2, new Vector3(5f, 6f, 7f), new Vector3(90f, 45f, 60f), new Vector3(2f, 3f, 4f));
        // Whole sets all bits, so the mask under test has to be put in afterwards.
        next.mask = mask;
        copy.HandleMsg(next);
        Assert.Equal(pos, copy.localPos);
        Assert.Equal(angle, copy.localAngle);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scale_components_are_ignored_unless_scale_is_synchronised(bool syncScale)
    {
        var copy = Make();
        copy.syncScale = syncScale;
        copy.HandleMsg(Whole(1, Vector3.zero, Vector3.zero, new Vector3(2f, 3f, 4f)));
        _world.Step(0.02f);
        // One step covers 0.02 * 13 = 0.26 of the way from scale one, so the synchronised case
        // ends at (1.26, 1.52, 1.78).
        Assert.Equal(syncScale ? Vector3.one + (new Vector3(2f, 3f, 4f) - Vector3.one) * 0.26f : Vector3.one, copy.transform.localScale);
    }

    /// <summary>
    /// The fraction left is 1 - 0.02 * ration, with the step capped at the whole way: 13 leaves
    /// 0.74, 25 leaves 0.5, and 60 would give 1.2 and so leaves 0. Without interpolation a single
    /// step arrives whatever the ration is.
    /// </summary>
    [Theory]
    [InlineData(13f, false, 0.74f)]
    [InlineData(60f, false, 0f)]
    [InlineData(1f, true, 0f)]
    [InlineData(25f, false, 0.5f)]
    public void One_fixed_step_covers_the_lerp_fraction_of_the_way(float ration, bool disableInterpol, float left)
    {
        var copy = Make();
        copy.SetTargetLerpRation(ration);
        copy.disableInterpol = disableInterpol;
        Assert.Equal((ration, ration), (copy.lerpRation, copy.targetLerpRation));
        copy.HandleMsg(Whole(1, new Vector3(1f, 0f, 0f), new Vector3(0f, 90f, 0f), Vector3.one));
        _world.Step(0.02f);
        Assert.Equal(left, 1f - copy.transform.localPosition.x, 5);
        var expected = Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f), disableInterpol ? 1f : 0.02f * ration);
        Assert.True(Quaternion.Angle(expected, copy.transform.localRotation) < 0.01f);
    }

    [Fact]
    public void A_lock_freezes_interpolation()
    {
        var copy = Make();
        copy.locking = true;
        // A locked copy still stores the target; only the movement towards it waits.
        copy.HandleMsg(Whole(1, new Vector3(1f, 0f, 0f), Vector3.zero, Vector3.one));
        _world.Step(0.02f);
        Assert.Equal(Vector3.zero, copy.transform.localPosition);
        copy.locking = false;
        _world.Step(0.02f);
        // The first step after the release covers the usual 0.26, with no catching up for the time
        // spent locked.
        Assert.Equal(0.26f, copy.transform.localPosition.x, 5);
    }

    [Fact]
    public void The_frame_of_a_parent_change_is_not_interpolated()
    {
        var copy = Make();
        copy.HandleMsg(Whole(1, new Vector3(1f, 0f, 0f), Vector3.zero, Vector3.one));
        var writer = new NetworkWriter();
        // A delta of the synchronised variables as the server writes it: the dirty mask, then the parent id.
        writer.WriteULong(0x1);
        writer.WriteUInt(42);
        using (_world.Enter())
        {
            copy.OnDeserialize(new NetworkReader(writer.ToArray()), initialState: false);
        }

        Assert.Equal(42u, copy.parentId);
        // This step is skipped because the parent has just changed: local coordinates under the
        // old and the new parent cannot be blended. The next one interpolates as usual.
        _world.Step(0.02f);
        Assert.Equal(Vector3.zero, copy.transform.localPosition);
        _world.Step(0.02f);
        Assert.Equal(0.26f, copy.transform.localPosition.x, 5);
    }

    [Fact]
    public void The_spawn_block_is_forty_bytes_after_the_variables_and_places_the_copy_at_once()
    {
        KZTransform source;
        using (_world.Enter())
        {
            source = SyncNet.MakeMoving(withAnimator: false).GetComponent<KZTransform>()!;
            source.transform.localPosition = new Vector3(1f, 2f, 3f);
            source.transform.localEulerAngles = new Vector3(0f, 90f, 0f);
            source.transform.localScale = new Vector3(2f, 2f, 2f);
            source.OnStartServer();
            source.disableInterpol = true;
            source.syncScale = true;
            source.SetParentId(7);
            source.SetLock(true);
        }

        var writer = new NetworkWriter();
        Assert.True(source.OnSerialize(writer, initialState: true));
        var bytes = writer.ToArray();
        // Five bytes of variables (a four-byte parent id and the lock), then one flag byte, nine
        // floats and three flag bytes: 1 + 36 + 3 = 40.
        Assert.Equal(5 + 40, bytes.Length);
        Assert.Equal("07000000" + "01" + "01", Convert.ToHexString(bytes, 0, 6));
        Assert.Equal("010101", Convert.ToHexString(bytes, 42, 3));
        // The floats start at byte 6 in the order position, angle, scale. Angle y is the fifth, at
        // 6 + 4 * 4 = 22, and scale z the ninth, at 6 + 8 * 4 = 38.
        Assert.Equal(1f, BitConverter.ToSingle(bytes, 6));
        Assert.Equal(2f, BitConverter.ToSingle(bytes, 10));
        Assert.Equal(90f, BitConverter.ToSingle(bytes, 22), 3);
        Assert.Equal(2f, BitConverter.ToSingle(bytes, 38));

        var copy = Make();
        // Set to the opposite of the source, so the later check shows that the flag was read from
        // the block.
        copy.syncPos = false;
        using (_world.Enter())
        {
            copy.OnDeserialize(new NetworkReader(bytes), initialState: true);
        }

        Assert.Equal((7u, true, true, true, true, true), (copy.parentId, copy.locking, copy.disableInterpol, copy.syncPos, copy.syncRot, copy.syncScale));
        // No step has run since the read, so the values were put on the transform directly.
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.transform.localPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), copy.transform.localScale);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 90f, 0f), copy.transform.localRotation) < 0.01f);

        // A delta carries only the variables: the mask as stored, then the dirty ones.
        var delta = new NetworkWriter();
        source.OnSerialize(delta, initialState: false);
        // The mask is eight bytes, low byte first: 0x1 for the parent id and 0x2 for the lock give
        // 3. Both bits are still set, so writing the whole state earlier did not clear them.
        Assert.Equal("0300000000000000" + "07000000" + "01", Convert.ToHexString(delta.ToArray()));
    }

    [Fact]
    public void Lock_and_origin_calls_follow_their_rules()
    {
        var copy = Make();
        using var scope = _world.Enter();
        var origin = copy.originParent!;
        var other = new GameObject("other").transform;
        copy.transform.SetParent(other);
        copy.BackToOrigin();
        Assert.Same(origin, copy.transform.parent);
        Assert.Equal(0u, copy.parentId);
        // The parent id was 0 all along, so going back changes no variable and marks nothing to
        // send.
        Assert.Equal(0ul, copy.syncVarDirtyBits);
        copy.SetParentId(3);
        copy.BackToOrigin();
        // Here an id had been set first, so the parent id is marked as changed.
        Assert.Equal(0x1ul, copy.syncVarDirtyBits);
        Assert.False(copy.DoPredcit());
    }

    /// <summary>
    /// Builds a copy under a parent called "origin", without a server or client, so states reach it
    /// only through direct calls.
    /// </summary>
    private KZTransform Make()
    {
        using var scope = _world.Enter();
        var parent = new GameObject("origin");
        var go = SyncNet.MakeMoving(withAnimator: false);
        go.transform.SetParent(parent.transform);
        return go.GetComponent<KZTransform>()!;
    }

    /// <summary>
    /// Builds a state with every component selected. It names no object, which is enough here
    /// because it is handed straight to the copy.
    /// </summary>
    private static KZTransformState Whole(ushort index, Vector3 pos, Vector3 angle, Vector3 scale)
    {
        var state = new KZTransformState { index = index, mask = 0xFFFF };
        state.ConvertPos(pos);
        state.ConvertAngle(angle);
        state.ConvertScale(scale);
        return state;
    }
}
