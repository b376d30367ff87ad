/*
 * Drives a server world and its clients frame by frame and checks what the server side of
 * KZTransform records, reports and sends. Most tests build a SyncNet with one player position per
 * client, spawn a moving object, and wait until ConnStateParamDic holds a record per observer,
 * because the records can appear some frames after the spawn. They then move the object or edit
 * server state, step, and compare the server's records with the clients' Received lists. Those
 * lists grow only while the net steps, so counts are read just before and after the steps under
 * test. The start and parent tests use a bare World instead.
 */
using Framework;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Clients;
using Orv.Networking.Servers;

namespace Orv.Runtime.Tests.Framework.Sync;

/// <summary>The server pass of the networked transform rule by rule: its start, the per-connection hook, the
/// prediction flag, scale changes, resumed motion and the records of observers that drop out.</summary>
public sealed class KZTransformServerPassTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this sink is installed afresh and
    /// disposed around every one of them.
    /// </summary>
    private readonly MemoryLogSink _log = MemoryLogSink.Install();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The expected byte is a sum of bits: 1 for position, 2 for rotation, 4 for scale. Position
    /// with scale gives 1 + 4 = 0x05.
    /// </summary>
    public static TheoryData<bool, bool, bool, byte> StartFlags => new()
    {
        // syncPos, syncRot, syncScale, syncInfo after the start
        { true, true, false, 0x03 },
        { false, false, true, 0x04 },
        { true, false, true, 0x05 },
        { false, false, false, 0x00 },
    };

    [Theory]
    [MemberData(nameof(StartFlags))]
    public void The_start_takes_the_whole_transform_unrounded_and_counts_as_long_at_rest(bool pos, bool rot, bool scale, byte syncInfo)
    {
        using var world = new World("start");
        using var scope = world.Enter();
        var moving = SyncNet.MakeMoving(withAnimator: false).GetComponent<KZTransform>()!;
        (moving.syncPos, moving.syncRot, moving.syncScale) = (pos, rot, scale);
        moving.transform.localPosition = new Vector3(1.237f, -2.561f, 3f);
        moving.transform.localEulerAngles = new Vector3(0f, 90.013f, 0f);
        moving.transform.localScale = new Vector3(2f, 0.5f, 1.01f);
        // Called directly, with no server or spawn, so the state read below is the work of the
        // start alone.
        moving.OnStartServer();

        var state = moving.state;
        Assert.Equal(syncInfo, state.syncInfo);
        Assert.Equal((1.237f, -2.561f, 3f), (state.posX, state.posY, state.posZ));
        // Angles are held in steps of 0.02 degrees with the fraction dropped: 90.013 * 50 =
        // 4500.65 becomes 4500, where rounding would give 4501.
        Assert.Equal((0, 4500, 0), (state.angleX, state.angleY, state.angleZ));
        // Scale is held in steps of 0.05, so 2 becomes 40, 0.5 becomes 10 and 1.01 (20.2 steps)
        // becomes 20. The values are filled in even in the rows where syncScale is off.
        Assert.Equal((40, 10, 20), (state.scaleX, state.scaleY, state.scaleZ));
        Assert.Equal(60f, state.sameValTime);
        Assert.Equal(new Vector3(1.237f, -2.561f, 3f), moving.localPos);
        // The delay is random, so only its range can be checked.
        Assert.InRange(moving.randomSendDelay, 0f, 1f);
    }

    [Fact(Timeout = 30_000)]
    public Task The_hook_runs_for_each_connection_with_a_record_in_every_pass_sent_or_not() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f), new Vector3(600f, 0f, 0f));
        var moving = net.SpawnMoving(Vector3.zero);
        net.StepUntil(() => moving.ConnStateParamDic.Count == 2, "a record per observer", 200);
        var calls = new List<int>();
        // Set only after both records exist, so the list starts empty and holds just the calls of
        // the ten frames below.
        moving.TransformStateUpdateAction = c => calls.Add(c.connectionId);

        // At rest nothing is due or sent, and each pass still calls the hook once per connection.
        net.Step(10);
        Assert.All(net.Clients, c => Assert.Empty(c.Received));
        // Ten passes over two connections make 20 calls; the next check rules out an uneven split
        // such as 11 and 9.
        Assert.Equal(20, calls.Count);
        Assert.All(moving.ConnStateParamDic.Keys, c => Assert.Equal(10, calls.Count(id => id == c.connectionId)));
    });

    [Theory(Timeout = 30_000)]
    [InlineData(0f, true)]
    [InlineData(0.02f, false)]
    public Task The_predict_flag_tells_whether_the_interval_served_was_zero(float interval, bool canPredict) => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f));
        var moving = net.SpawnMoving(Vector3.zero);
        // One band starting at distance 0 covers the observer wherever it stands. It is set before
        // the record exists, so the wait below ends with a record that can already carry this
        // interval.
        moving.SetSyncDis(new Dictionary<int, SyncDistanceData> { [0] = new(0, interval, 0f) });
        net.StepUntil(() => moving.ConnStateParamDic.Count == 1, "a record for the observer", 200);
        for (var f = 1; f <= 10; f++)
        {
            // A new position in each frame gives each pass a change to serve.
            moving.transform.localPosition = new Vector3(f * 0.1f, 0f, 0f);
            net.Step();
        }

        Assert.Equal(interval, moving.ConnStateParamDic.Values.Single().syncInterval);
        Assert.Equal(canPredict, moving.state.CheckCanPredict());
        Assert.NotEmpty(net.Clients[0].Received);
        // The flag lives in the server's own state only: the messages arrive without it even in
        // the row where the server has it set.
        Assert.All(net.Clients[0].Received, m => Assert.False(m.CheckCanPredict()));
    });

    [Fact(Timeout = 30_000)]
    public Task The_first_change_after_rest_recomputes_the_intervals_in_the_same_pass() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f));
        var moving = net.SpawnMoving(Vector3.zero);
        net.StepUntil(() => moving.ConnStateParamDic.Count == 1, "a record for the observer", 200);
        var record = moving.ConnStateParamDic.Values.Single();
        // At rest the record asks for one reliable send per second; this is the starting point
        // that the move has to change.
        Assert.Equal((1f, true), (record.syncInterval, record.isReliable));

        moving.transform.localPosition = new Vector3(1f, 0f, 0f);
        // Steps the server world alone, so the new interval can only come from this single pass.
        // The record variable still points at the object in the table, so the change shows through
        // it.
        net.ServerWorld.Step(SyncNet.Frame);
        Assert.Equal((0.02f, false), (record.syncInterval, record.isReliable));
        // Measured from where the object is now.
        Assert.Equal(81f, record.sqrDistance, 3);
        net.StepUntil(() => net.Clients[0].Received.Count > 0, "the delta", 10);
        net.Step(3);
        // Only x moved, so only the lowest bit of the mask is set. The three extra frames before
        // this would reveal a repeated delta.
        Assert.Equal(0x001, Assert.Single(net.Clients[0].Received).mask);
    });

    [Fact(Timeout = 30_000)]
    public Task Scale_goes_out_when_synchronised_and_a_refused_scale_is_no_change() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f));
        // Has to be registered before the oversized scale below logs its error.
        net.ExpectError("Can not convert scale");
        KZTransform moving;
        // Built by hand instead of through SpawnMoving, because syncScale must be set before
        // Spawn. The client's spawn handler does not set it, so finding it on the copy proves that
        // the flag travelled.
        using (net.ServerWorld.Enter())
        {
            var go = SyncNet.MakeMoving(withAnimator: false);
            moving = go.GetComponent<KZTransform>()!;
            moving.syncScale = true;
            net.Server.Spawn(go);
        }

        net.StepUntil(() => net.Clients[0].Client.spawned.ContainsKey(moving.netId), "the object on the client");
        net.StepUntil(() => moving.ConnStateParamDic.Count == 1, "a record for the observer", 200);
        var copy = net.CopyOn(0, moving.netId);
        Assert.True(copy.syncScale);

        moving.transform.localScale = new Vector3(2f, 1f, 1f);
        net.StepUntil(() => net.Clients[0].Received.Count == 1, "the scale change", 10);
        // The first delta is taken against a base that was never sent: every scale axis differs from it.
        Assert.Equal(0x1C0, net.Clients[0].Received[0].mask);
        net.Step(5);

        // In steps of 0.05 this would be 40000, which the conversion refuses.
        moving.transform.localScale = new Vector3(2000f, 1f, 1f);
        net.Step(5);
        // Five passes see the refused scale, yet exactly one error is logged and no message
        // follows.
        Assert.Single(_log.Errors, "Can not convert scale");
        Assert.Single(net.Clients[0].Received);

        // The object rests with the last scale that could be sent.
        net.StepUntil(() => net.Clients[0].Received.Count == 2, "the whole state at rest", 300);
        var rest = net.Clients[0].Received[1];
        // The server's transform still says 2000 here, but the message carries 40, 20, 20, which
        // is scale 2, 1, 1.
        Assert.Equal((0xFFFF, 40, 20, 20), (rest.mask, rest.scaleX, rest.scaleY, rest.scaleZ));
        net.Step(2);
        Assert.True((copy.transform.localScale - new Vector3(2f, 1f, 1f)).magnitude < 1e-3f, $"drawn at scale {copy.transform.localScale}");
    });

    [Theory(Timeout = 30_000)]
    [InlineData(true)]
    [InlineData(false)]
    public Task A_record_goes_at_the_next_interval_update_after_its_observer_drops_out(bool loseThePlayer) => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f), new Vector3(20f, 0f, 0f));
        var moving = net.SpawnMoving(Vector3.zero);
        net.StepUntil(() => moving.ConnStateParamDic.Count == 2, "a record per observer", 200);
        var (stays, leaves) = (net.Server.connections.Values.First(), net.Server.connections.Values.Last());
        var calls = new List<int>();
        moving.TransformStateUpdateAction = c => calls.Add(c.connectionId);
        using (net.ServerWorld.Enter())
        {
            // Destroying the player and clearing the ready state are separate ways to stop
            // observing, and either one alone has to remove the record.
            if (loseThePlayer)
            {
                net.Server.DestroyPlayerForConnection(leaves);
            }
            else
            {
                net.Server.SetClientNotReady(leaves);
            }
        }

        // The periodic interval update comes within 1.2 s.
        net.Step(80);
        Assert.Equal(new[] { stays }, moving.ConnStateParamDic.Keys);
        // Until the interval update ran, passes could still call the hook for the leaving
        // connection, so those calls are dropped before counting.
        calls.Clear();
        net.Step(3);
        Assert.Equal(Enumerable.Repeat(stays.connectionId, 3), calls);
    });

    [Fact(Timeout = 30_000)]
    public Task The_per_type_figures_match_what_the_connections_counted_even_when_the_hook_reads_them() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f), new Vector3(30f, 0f, 0f));
        var moving = net.SpawnMoving(Vector3.zero);
        net.StepUntil(() => moving.ConnStateParamDic.Count == 2, "a record per observer", 200);
        var id = NetworkMessageId.Of<KZTransformState>();
        (long Messages, long Bytes) Connections() => net.Server.connections.Values.Aggregate((0L, 0L), (sum, c)
            => c.traffic.messages.TryGetValue(id, out var t) ? (sum.Item1 + t.MessagesOut, sum.Item2 + t.BytesOut) : sum);
        (long Messages, long Bytes) Figures() => net.Server.objectTraffic.types.TryGetValue("moving", out var t) ? (t.Updates, t.Bytes) : (0, 0);
        // Each entry pairs both totals as read inside one hook call, in the middle of a pass.
        // Figures that were only brought up to date at the end of the pass would differ here.
        var seenByHook = new List<((long, long) Connections, (long, long) Figures)>();
        moving.TransformStateUpdateAction = _ => seenByHook.Add((Connections(), Figures()));

        // Deltas while it moves, then a whole state on the reliable channel to each once it rests.
        for (var f = 1; f <= 20; f++)
        {
            moving.transform.localPosition = new Vector3(f * 0.1f, 0f, f * 0.07f);
            net.Step();
        }

        net.StepUntil(() => net.Clients.All(c => c.Received.Any(m => m.mask == KZTransformState.kFullMask)), "the whole state at rest", 300);
        Assert.True(Connections().Messages > 20, "deltas went out");
        // Compared after the rest states arrived, so the totals include both the deltas and the
        // reliable whole states.
        Assert.Equal(Connections(), Figures());
        Assert.NotEmpty(seenByHook);
        Assert.All(seenByHook, seen => Assert.Equal(seen.Connections, seen.Figures));
    });

    [Fact(Timeout = 30_000)]
    public Task An_observer_taken_off_the_object_gets_nothing_from_the_next_pass_and_again_once_it_is_back() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f), new Vector3(12f, 0f, 0f));
        var moving = net.SpawnMoving(Vector3.zero);
        net.StepUntil(() => moving.ConnStateParamDic.Count == 2, "a record per observer", 200);
        // SyncNet connects its clients one at a time, so the highest connection id belongs to
        // Clients[1].
        var off = net.Server.connections.Values.MaxBy(c => c.connectionId)!;
        var move = Mover(net, moving);

        move(10);
        var observers = moving.netIdentity!.observers;
        // Edits the observer table directly, without going through the server, so the pass itself
        // has to notice the change.
        observers.Remove(off.connectionId);
        // Counting starts one frame after the removal, so a delta that was already under way is
        // not mistaken for a new one.
        move(1);
        var (keptBefore, offBefore) = (net.Clients[0].Received.Count, net.Clients[1].Received.Count);
        move(6);
        Assert.Equal(offBefore, net.Clients[1].Received.Count);
        Assert.True(net.Clients[0].Received.Count > keptBefore, "the other observer still gets the deltas");

        observers.Add(off.connectionId, off);
        // The position kept changing while the observer was away, and moves on here, so there is
        // something to send as soon as it is back.
        move(6);
        Assert.True(net.Clients[1].Received.Count > offBefore, "the observer back gets the deltas again");
    });

    [Theory(Timeout = 30_000)]
    [InlineData(true)]
    [InlineData(false)]
    public Task A_record_taken_out_of_or_replaced_in_the_table_counts_from_the_next_pass(bool remove) => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f), new Vector3(12f, 0f, 0f));
        var moving = net.SpawnMoving(Vector3.zero);
        net.StepUntil(() => moving.ConnStateParamDic.Count == 2, "a record per observer", 200);
        var (kept, changed) = (net.Server.connections.Values.MinBy(c => c.connectionId)!, net.Server.connections.Values.MaxBy(c => c.connectionId)!);
        var move = Mover(net, moving);

        move(10);
        Assert.NotEmpty(net.Clients[1].Received);
        for (var attempt = 0; ; attempt++)
        {
            // A distance only an interval update writes: a window with one in it (it remakes the records) is tried again.
            var keptRecord = moving.ConnStateParamDic[kept];
            // A squared distance cannot be negative, so finding -1 later proves that no interval
            // update touched the record in between.
            keptRecord.sqrDistance = -1f;
            // With an interval of 1000 s this record does not come due within the test, so a pass
            // that uses it sends this observer nothing.
            var silent = new KZTransformStateSycnParam { syncInterval = 1000f, sqrDistance = -1f };
            if (remove)
            {
                moving.ConnStateParamDic.Remove(changed);
            }
            else
            {
                moving.ConnStateParamDic[changed] = silent;
            }

            move(1);
            var (keptBefore, changedBefore) = (net.Clients[0].Received.Count, net.Clients[1].Received.Count);
            move(6);
            // In the removal case the silent record never enters the table and keeps its -1, so
            // the kept record alone decides whether the window counts.
            if (keptRecord.sqrDistance == -1f && silent.sqrDistance == -1f)
            {
                Assert.Equal(changedBefore, net.Clients[1].Received.Count);
                Assert.True(net.Clients[0].Received.Count > keptBefore, "the other observer still gets the deltas");
                return;
            }

            // Tries 0 to 4 may be spoilt by an interval update; a sixth spoilt window fails the
            // test instead of looping on.
            Assert.True(attempt < 5, "an interval update in every window");
        }
    });

    [Theory(Timeout = 30_000)]
    [InlineData(true)]
    [InlineData(false)]
    public Task A_record_a_game_took_long_ago_and_writes_now_counts_from_the_next_pass(bool lowerInterval) => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f), new Vector3(12f, 0f, 0f));
        var moving = net.SpawnMoving(Vector3.zero);

        // Every band waits 100 s: once moving, nobody is due unless the game says so.
        moving.SetSyncDis(new Dictionary<int, SyncDistanceData> { [0] = new SyncDistanceData(0, 100f, 0f) });
        // The table is fetched before it has any entries and later read through the same
        // reference, as a game holding on to it would do.
        var records = moving.ConnStateParamDic;
        net.StepUntil(() => records.Count == 2, "a record per observer", 200);
        var (quiet, woken) = (net.Server.connections.Values.MinBy(c => c.connectionId)!, net.Server.connections.Values.MaxBy(c => c.connectionId)!);
        var held = records[woken];
        var move = Mover(net, moving);

        // Gets the object moving and past its first sends, so the long interval is in force when
        // the windows begin.
        move(30);
        for (var attempt = 0; ; attempt++)
        {
            var (quietBefore, wokenBefore) = (net.Clients[0].Received.Count, net.Clients[1].Received.Count);
            move(5);
            // Confirms that neither observer is due before the record is written, so the one
            // message counted below can only come from that write.
            Assert.Equal((quietBefore, wokenBefore), (net.Clients[0].Received.Count, net.Clients[1].Received.Count));

            // A distance only an interval update writes: a window with one in it (it rewrites the interval) is tried again.
            held.sqrDistance = -1f;
            if (lowerInterval)
            {
                // An interval of zero makes the observer due in the very next pass.
                held.syncInterval = 0f;
            }
            else
            {
                // A last send at -1000 lies more than the 100 s interval in the past, so the
                // observer is due although the interval is unchanged.
                held.lastSyncTime = -1000f;
            }

            move(1);
            if (held.sqrDistance == -1f)
            {
                Assert.Equal(quietBefore, net.Clients[0].Received.Count);
                Assert.Equal(wokenBefore + 1, net.Clients[1].Received.Count);
                return;
            }

            // Restores the long wait before another try; a leftover zero interval would keep
            // sending and break the check for silence at the top of the loop.
            held.syncInterval = 100f;
            Assert.True(attempt < 5, "an interval update in every window");
        }
    });

    [Theory(Timeout = 30_000)]
    [InlineData(true)]
    [InlineData(false)]
    public Task A_parent_change_marks_its_frame_on_a_host_and_only_dirties_it_on_a_dedicated_server(bool host) => Task.Run(() =>
    {
        using var world = new World("parent");
        var transport = new MemoryTransport(new MemoryNetwork());
        using var server = new NetworkServer(transport);
        using var client = new NetworkClient(transport);
        server.Attach(world);
        server.Start();
        // A host is the same server with a client attached to the same world and connected
        // locally. Without this block the server runs dedicated.
        if (host)
        {
            client.Attach(world);
            client.ConnectLocal(server);
            var local = server.connections.Values.Single();
            local.isAuthenticated = true;
            client.connection!.isAuthenticated = true;
            using var scope = world.Enter();
            server.SetClientReady(local);
        }

        KZTransform moving;
        using (world.Enter())
        {
            var go = SyncNet.MakeMoving(withAnimator: false);
            server.Spawn(go);
            moving = go.GetComponent<KZTransform>()!;
        }

        // Moves the frame counter off zero, so the frame a host marks cannot be confused with the
        // 0 expected on a dedicated server.
        for (var f = 0; f < 5; f++)
        {
            world.Step(SyncNet.Frame);
        }

        using (world.Enter())
        {
            moving.SetParentId(9);
            Assert.Equal(host ? Time.frameCount : 0, moving.changeParentFrame);
            // Only the lowest dirty bit is compared, so other bits that happen to be set do not
            // matter. It is expected in both modes.
            Assert.Equal((9u, 0x1ul), (moving.parentId, moving.syncVarDirtyBits & 0x1));
        }
    });

    // Moves the object 0.1 along x in each frame it steps.
    private static Action<int> Mover(SyncNet net, KZTransform moving)
    {
        // Read once and then kept by the returned delegate, so successive calls continue the path:
        // move(10) followed by move(1) ends 1.1 further along.
        var x = moving.transform.localPosition.x;
        return frames =>
        {
            for (var f = 0; f < frames; f++)
            {
                // The position is set before the step, so the pass in that step already sees it. y
                // and z are forced to 0.
                moving.transform.localPosition = new Vector3(x += 0.1f, 0f, 0f);
                net.Step();
            }
        };
    }
}
