/*
 * Checks when a KZTransform sends its state, to whom, and what each message holds. The first tests
 * call the decision steps directly: interval by distance, distance tables, movement thresholds and
 * angle wrapping. The later ones run a server with in-memory observers, move an object frame by
 * frame, and look at the received states and at the record kept per connection in
 * ConnStateParamDic. The object's state index grows by one with each pass, so index differences
 * are used to measure time in passes.
 */
using Framework;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Identities;

namespace Orv.Runtime.Tests.Framework.Sync;

public sealed class KZTransformSendTests : IDisposable
{
    /// <summary>
    /// Installed for each test, since xUnit makes a new instance per case; the last test reads the
    /// warnings from it.
    /// </summary>
    private readonly MemoryLogSink _log = MemoryLogSink.Install();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// A row of the distance table begins exactly at its limit: 19.99 units still gives 0.02 s, 20
    /// units gives 0.03 s. A fixed interval ignores the distance and reports 1. A value unchanged
    /// for more than 0.05 s gives 1 s and reports 0, but at exactly 0.05 s the distance still
    /// decides.
    /// </summary>
    public static TheoryData<float, bool, float, float, float> Intervals => new()
    {
        // player distance (units), fixedSyncInterval, object's sameValTime, interval, recorded squared distance
        { 10f, false, 0f, 0.02f, 100f },
        { 19.99f, false, 0f, 0.02f, 19.99f * 19.99f },
        { 20f, false, 0f, 0.03f, 400f },
        { 30f, false, 0f, 0.03f, 900f },
        { 60f, false, 0f, 0.05f, 3600f },
        { 120f, false, 0f, 0.1f, 14400f },
        { 300f, false, 0f, 0.5f, 90000f },
        { 600f, false, 0f, 2.0f, 360000f },
        { 600f, true, 0f, 0.03f, 1f },
        { 10f, false, 0.06f, 1.0f, 0f },
        { 10f, false, 0.05f, 0.02f, 100f },
    };

    [Theory]
    [MemberData(nameof(Intervals))]
    public void The_interval_follows_the_observer_distance(float distance, bool fixedInterval, float sameValTime, float interval, float sqrDistance)
    {
        using var world = new World("intervals");
        using var scope = world.Enter();
        var moving = SyncNet.MakeMoving(withAnimator: false).GetComponent<KZTransform>()!;
        var conn = new NetworkConnectionToClient(1) { fixedSyncInterval = fixedInterval };
        // The player stands straight above the object, so height has to count towards the
        // distance.
        conn.identity = SyncNet.MakePlayer(new Vector3(0f, distance, 0f)).GetComponent<NetworkIdentity>();
        var state = new KZTransformState { netId = moving.GetComponent<NetworkIdentity>(), sameValTime = sameValTime };

        Assert.Equal(interval, moving.GetSyncInterval(conn, state, out var sqr));
        Assert.Equal(sqrDistance, sqr, 2);
    }

    [Fact]
    public void A_state_without_identity_gets_the_long_interval()
    {
        using var world = new World("intervals");
        using var scope = world.Enter();
        var moving = SyncNet.MakeMoving(withAnimator: false).GetComponent<KZTransform>()!;
        // With no identity in the state there is no distance to measure: the interval is 10 s and
        // the squared distance is reported as 0.
        Assert.Equal(10f, moving.GetSyncInterval(new NetworkConnectionToClient(1), new KZTransformState(), out var sqr));
        Assert.Equal(0f, sqr);
        // The object has no record for this connection, and the answer is then a very long
        // interval.
        Assert.Equal(10000f, moving.GetMinSendInterval(new NetworkConnectionToClient(2)));
    }

    /// <summary>
    /// Rows start at squared distances 0, 100 and 900, each including its own limit. NaN compares
    /// false with every limit, so it ends at the last level, as does any distance beyond the last
    /// row.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(99.9f, 0)]
    [InlineData(100f, 1)]
    [InlineData(899f, 1)]
    [InlineData(900f, 2)]
    [InlineData(1e9f, 2)]
    [InlineData(float.NaN, 2)]
    public void A_replaced_table_gives_its_last_level_beyond_its_last_row(float sqrDistance, int level)
    {
        using var world = new World("levels");
        using var scope = world.Enter();
        var moving = SyncNet.MakeMoving(withAnimator: false).GetComponent<KZTransform>()!;
        var table = new Dictionary<int, SyncDistanceData>
        {
            [0] = new(0, 0.1f, 0f),
            [1] = new(1, 0.2f, 100f),
            [2] = new(2, 0.3f, 900f),
        };
        moving.SetSyncDis(table);
        // The table is kept by reference and not copied, so later changes to the caller's
        // dictionary would also change the object's intervals.
        Assert.Same(table, moving.SyncDistancesDic);
        Assert.Equal(level, moving.GetSyncLevel(sqrDistance));
        Assert.Equal(table[level].syncInterval, moving.GetSyncIntervalByDistance(sqrDistance, out var got));
        Assert.Equal(level, got);
    }

    /// <summary>
    /// Keys must run 0, 1, 2 and so on in the order they were added. The rows break this by having
    /// nothing, no 0, a gap, the right keys in the wrong order, and a negative key.
    /// </summary>
    public static TheoryData<int[]> MalformedTables => new()
    {
        // keys in insertion order
        Array.Empty<int>(),
        new[] { 1, 2 },
        new[] { 0, 2 },
        new[] { 1, 0 },
        new[] { 0, 1, -1 },
    };

    [Theory]
    [MemberData(nameof(MalformedTables))]
    public void A_table_whose_keys_are_not_its_row_numbers_is_refused_and_the_old_one_stays(int[] keys)
    {
        using var world = new World("levels");
        using var scope = world.Enter();
        var moving = SyncNet.MakeMoving(withAnimator: false).GetComponent<KZTransform>()!;
        var table = moving.SyncDistancesDic;
        var bad = new Dictionary<int, SyncDistanceData>();
        foreach (var key in keys)
        {
            bad.Add(key, new SyncDistanceData(key, 0.1f, key * 100f));
        }

        // The check has to finish before anything is replaced, so a refused table leaves the
        // former one in use: one squared unit still gives 0.02 s.
        var error = Assert.Throws<ArgumentException>(() => moving.SetSyncDis(bad));
        Assert.DoesNotContain('\n', error.Message);
        Assert.Same(table, moving.SyncDistancesDic);
        Assert.Equal(0.02f, moving.GetSyncIntervalByDistance(1f, out _));
    }

    /// <summary>
    /// The move must be strictly greater than 0.05, so 0.05 itself does not count. The negative row
    /// shows that the size of the move matters, not its direction.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, false)]
    [InlineData(0.0501f, 0f, true)]
    [InlineData(0f, 0f, false)]
    [InlineData(-0.06f, 0f, true)]
    public void Position_moves_count_beyond_the_threshold_only(float dx, float dz, bool counts)
    {
        using var world = new World("thresholds");
        using var scope = world.Enter();
        var moving = SyncNet.MakeMoving(withAnimator: false).GetComponent<KZTransform>()!;
        // Starting the server side records the current position as the one to compare with, so it
        // must come before the move.
        moving.OnStartServer();
        moving.transform.localPosition = new Vector3(dx, 0f, dz);
        Assert.Equal(counts, moving.CheckShouldSendPos());
    }

    /// <summary>
    /// Differences are taken the short way round: 359.95 to 0.03 is 0.08 degrees and does not
    /// count, while 359.95 to 0.1 is 0.15 and does. From 0.05 to 359.9 is 0.15 backwards, and
    /// counts as well.
    /// </summary>
    [Theory]
    [InlineData(359.95f, 0.03f, false)]
    [InlineData(359.95f, 0.1f, true)]
    [InlineData(10f, 10.05f, false)]
    [InlineData(10f, 10.2f, true)]
    [InlineData(0.05f, 359.9f, true)]
    public void Rotation_differences_wrap_before_the_threshold(float from, float to, bool counts)
    {
        using var world = new World("thresholds");
        using var scope = world.Enter();
        var moving = SyncNet.MakeMoving(withAnimator: false).GetComponent<KZTransform>()!;
        // Set before the start, so that this angle becomes the one compared with.
        moving.transform.localEulerAngles = new Vector3(0f, from, 0f);
        moving.OnStartServer();
        moving.transform.localEulerAngles = new Vector3(0f, to, 0f);
        Assert.Equal(counts, moving.CheckShouldSendAngle());
    }

    /// <summary>
    /// At most one turn of 360 is added or taken off: 190 gives -170, and -540 gives only -180.
    /// That is enough for the difference of two angles from 0 to 360. Exactly 180 is left alone.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(180f, 180f)]
    [InlineData(-540f, -180f)]
    public void Angle_differences_get_one_correction(float x, float wrapped)
    {
        using var world = new World("angles");
        using var scope = world.Enter();
        Assert.Equal(wrapped, SyncNet.MakeMoving(withAnimator: false).GetComponent<KZTransform>()!.ConvertAngle(x));
    }

    [Fact(Timeout = 30_000)]
    public Task An_object_that_never_moves_sends_nothing() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f));
        net.SpawnMoving(Vector3.zero);
        // 180 frames are 3 s, long enough to include a periodic interval update, which must not
        // cause a message either.
        net.Step(180);
        Assert.Empty(net.Clients[0].Received);
    });

    [Fact(Timeout = 30_000)]
    public Task Moving_then_resting_sends_deltas_then_one_whole_state_per_observer_then_nothing() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f), new Vector3(0f, 0f, 60f));
        var moving = net.SpawnMoving(Vector3.zero);
        // Only x changes, by 0.1 a frame and so above the threshold, which is why each delta must
        // carry the mask 0x001 alone.
        for (var f = 1; f <= 30; f++)
        {
            moving.transform.localPosition = new Vector3(f * 0.1f, 0f, 0f);
            net.Step();
        }

        net.StepUntil(() => net.Clients.All(c => c.Received.Any(m => m.mask == 0xFFFF)), "a whole state on every client", 300);
        // Taken once every client has its whole state; from here on the byte count must not grow
        // for 3 s.
        var quiet = net.Network!.Statistics.BytesSent;
        net.Step(180);
        Assert.Equal(quiet, net.Network.Statistics.BytesSent);
        foreach (var c in net.Clients)
        {
            // The whole state comes once and last, after the object has come to rest; whatever
            // came before it is a delta.
            Assert.Single(c.Received, m => m.mask == 0xFFFF);
            Assert.Equal(0xFFFF, c.Received[^1].mask);
            Assert.All(c.Received.SkipLast(1), m => Assert.Equal(0x001, m.mask));
        }

        // More than 0.02 s apart at 10 units, more than 0.05 s at 60 units: every 2nd and every 3rd or 4th frame.
        Assert.All(Gaps(net.Clients[0].Received).SkipLast(1), g => Assert.Equal(2, g));
        // At 60 units, three frames of 1/60 s make just 0.05 s, so rounding decides between 3 and
        // 4. The last gap is left out because it leads to the whole state, which is sent after the
        // object has stopped.
        Assert.All(Gaps(net.Clients[1].Received).SkipLast(1), g => Assert.InRange(g, 3, 4));
    });

    /// <summary>
    /// Server and client share one world here, so the local connection is an observer like others
    /// and gets a record, but the handler must never run.
    /// </summary>
    [Fact(Timeout = 30_000)]
    public Task The_hosts_own_client_gets_a_record_but_no_message() => Task.Run(() =>
    {
        using var host = new SyncHost("host");
        var (world, local) = (host.World, host.Local);
        var received = 0;
        host.Client.RegisterHandler<KZTransformState>(_ => received++);
        KZTransform moving;
        using (world.Enter())
        {
            host.Server.AddPlayerForConnection(local, SyncNet.MakePlayer(new Vector3(5f, 0f, 0f)));
            var go = SyncNet.MakeMoving(withAnimator: false);
            host.Server.Spawn(go);
            moving = go.GetComponent<KZTransform>()!;
        }

        for (var f = 1; f <= 120; f++)
        {
            moving.transform.localPosition = new Vector3(f * 0.1f, 0f, 0f);
            world.Step(SyncNet.Frame);
        }

        Assert.True(moving.ConnStateParamDic.ContainsKey(local));
        Assert.Equal(0, received);
    });

    [Fact(Timeout = 30_000)]
    public Task An_observer_without_a_player_object_waits_until_it_has_one() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f), new Vector3(20f, 0f, 0f));
        // Sorted by connection id so that the second connection belongs to the second client,
        // whose messages are checked below.
        var second = net.Server.connections.Values.OrderBy(c => c.connectionId).ElementAt(1);
        using (net.ServerWorld.Enter())
        {
            net.Server.DestroyPlayerForConnection(second);
        }

        var moving = net.SpawnMoving(Vector3.zero);
        for (var f = 1; f <= 60; f++)
        {
            moving.transform.localPosition = new Vector3(f * 0.1f, 0f, 0f);
            net.Step();
        }

        // Without a player there is no position to measure from, so the observer gets neither a
        // record nor a message, while the other client is served as usual.
        Assert.False(moving.ConnStateParamDic.ContainsKey(second));
        Assert.Empty(net.Clients[1].Received);
        Assert.NotEmpty(net.Clients[0].Received);
        using (net.ServerWorld.Enter())
        {
            net.Server.AddPlayerForConnection(second, SyncNet.MakePlayer(new Vector3(10f, 0f, 0f)));
        }

        // The frame count goes on from 61, so the object keeps its steady 0.1 a frame and does not
        // jump.
        for (var f = 61; f <= 150; f++)
        {
            moving.transform.localPosition = new Vector3(f * 0.1f, 0f, 0f);
            net.Step();
        }

        Assert.True(moving.ConnStateParamDic.ContainsKey(second));
        Assert.NotEmpty(net.Clients[1].Received);
    });

    [Fact(Timeout = 30_000)]
    public Task Releasing_the_lock_forces_an_interval_update_in_the_next_pass() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f));
        var moving = net.SpawnMoving(Vector3.zero);
        var conn = net.Server.connections.Values.Single();
        // The first periodic interval update comes at most 1 + 1.2 s after the start: 132 frames.
        net.StepUntil(() => moving.ConnStateParamDic.ContainsKey(conn), "a record for the observer", 150);
        var record = moving.ConnStateParamDic[conn];
        // The object has been at rest, so the observer is on the 1 s interval for unchanged
        // values.
        Assert.Equal(1f, record.syncInterval);

        // Releasing a lock that is not held changes nothing and asks for no update.
        moving.SetLock(false);
        Assert.False(moving.needUpdateIntervalDuetoLockingChanged);
        moving.SetLock(true);
        var index = moving.state.index;
        // The fixed interval of 0.03 s differs from the recorded 1 s, so the record will show
        // whether an update has run.
        conn.fixedSyncInterval = true;
        moving.transform.localPosition = new Vector3(3f, 0f, 0f);
        net.Step(10);
        // While locked no pass runs at all: the index stands still, the interval is not renewed,
        // and the move to x = 3 is not sent.
        Assert.Equal(index, moving.state.index);
        Assert.Equal(1f, record.syncInterval);
        Assert.Empty(net.Clients[0].Received);

        moving.SetLock(false);
        Assert.True(moving.needUpdateIntervalDuetoLockingChanged);
        // A single frame is enough: the flag set by the release brings the interval update
        // forward, the same pass clears it, and the index grows by one.
        net.Step();
        Assert.Equal(0.03f, record.syncInterval);
        Assert.False(moving.needUpdateIntervalDuetoLockingChanged);
        Assert.Equal((ushort)(index + 1), moving.state.index);
    });

    [Fact(Timeout = 30_000)]
    public Task A_check_interval_spaces_the_passes_and_their_resets() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f));
        var moving = net.SpawnMoving(Vector3.zero);
        moving.checkInterval = 0.1f;
        var start = moving.state.index;
        var resetsSkipped = 0;
        for (var f = 0; f < 120; f++)
        {
            var before = moving.state.index;
            // Raised again before every frame. Only a pass clears it, so it must be gone exactly
            // when the index has moved; it cannot bring a pass forward.
            moving.needUpdateIntervalDuetoLockingChanged = true;
            net.Step();
            var ran = moving.state.index != before;
            Assert.Equal(!ran, moving.needUpdateIntervalDuetoLockingChanged);
            resetsSkipped += ran ? 0 : 1;
        }

        // At most 10 passes a second: a pass every 6th or 7th frame of 1/60 s.
        Assert.InRange((ushort)(moving.state.index - start), 17, 21);
        // 120 frames hold at most 21 passes, so at least 99 frames must have left the flag
        // standing.
        Assert.True(resetsSkipped > 90);
    });

    [Fact(Timeout = 30_000)]
    public Task Without_an_active_server_the_private_steps_warn_and_do_nothing() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f));
        var moving = net.SpawnMoving(Vector3.zero);
        // The object stays spawned, so the next frame still runs its update and reaches both
        // steps, whose own check then turns them away with a warning.
        net.Server.Detach();
        moving.transform.localPosition = new Vector3(2f, 0f, 0f);
        net.ServerWorld.Step(SyncNet.Frame);
        Assert.Contains("[Server] function 'System.Void Framework.KZTransform::UpdateSendInterval()' called when server was not active", _log.Lines(LogType.Warning));
        Assert.Contains("[Server] function 'System.Void Framework.KZTransform::SendStateToNonOwners()' called when server was not active", _log.Lines(LogType.Warning));
        Assert.Empty(moving.ConnStateParamDic);
    });

    /// <summary>
    /// Counts the passes between neighbouring messages. The cast to ushort keeps this right across
    /// the wrap: from 65535 to 1 gives 2. Fewer than two messages give an empty list.
    /// </summary>
    private static List<int> Gaps(List<KZTransformState> received)
        => received.Zip(received.Skip(1), (a, b) => (int)(ushort)(b.index - a.index)).ToList();
}
