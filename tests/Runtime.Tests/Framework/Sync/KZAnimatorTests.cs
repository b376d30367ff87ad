/*
 * Follows animation names from KZAnimator on a server to its copies on clients, stepping an
 * in-memory network by hand. PlayAnim marks the observers in stateChangeDic, later frames clear
 * the marks as they send, and a copy runs the handler registered for a name that changed. Tests
 * therefore check three things separately: marks on the server, messages received in Animations
 * and handler calls in played. Spawn prepares the object with its recorders, and server calls go
 * through OnServer so that they run in the server's world.
 */
using Framework;
using KZ;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Identities;

namespace Orv.Runtime.Tests.Framework.Sync;

public sealed class KZAnimatorTests : IDisposable
{
    private readonly MemoryLogSink _log = MemoryLogSink.Install();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// xUnit applies Timeout only to asynchronous tests, so the blocking steps run inside Task.Run;
    /// a network that never settles then fails the test instead of hanging it.
    /// </summary>
    [Fact(Timeout = 30_000)]
    public Task Two_near_observers_are_served_in_different_frames_and_each_handler_runs_once() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f), new Vector3(0f, 10f, 0f));
        var (animator, copies, played) = Spawn(net);

        OnServer(net, () => animator.PlayAnim("Run", 0));
        // The repeated call comes before anything is sent, so each observer still gets one
        // message.
        OnServer(net, () => animator.PlayAnim("Run", 0));
        Assert.Equal(2, animator.stateChangeDic.Count(p => p.Value));
        net.Step();
        Assert.Equal(1, animator.stateChangeDic.Count(p => p.Value));
        net.StepUntil(() => animator.stateChangeDic.All(p => !p.Value), "both served", 10);
        net.StepUntil(() => played.All(p => p.Count == 1), "both handlers", 60);
        // Extra frames after both handlers ran, to catch a late duplicate message or call.
        net.Step(30);
        Assert.All(net.Clients, c => Assert.Single(c.Animations));
        Assert.All(played, p => Assert.Equal(["0:Run"], p));
        Assert.All(copies, c => Assert.Equal("Run", c.lastAnimState.curAnimID));
    });

    [Fact(Timeout = 30_000)]
    public Task An_observer_still_marked_keeps_its_mark_and_gets_only_the_newest_names() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f), new Vector3(0f, 10f, 0f));
        var (animator, _, played) = Spawn(net);
        OnServer(net, () => animator.PlayAnim("Run", 0));
        net.Step();
        // Which observer is served first is not assumed; the one whose mark is already cleared is
        // looked up.
        var served = animator.stateChangeDic.Single(p => !p.Value).Key;
        OnServer(net, () => animator.PlayAnim("Idle", 0));
        Assert.All(animator.stateChangeDic.Values, Assert.True);

        net.StepUntil(() => animator.stateChangeDic.All(p => !p.Value), "both served", 10);
        net.Step(30);
        var first = net.Server.connections.Values.OrderBy(c => c.connectionId).First();
        // Connections sorted by id are matched to net.Clients by position, so the lowest id stands
        // for index 0. The early client received Run before Idle replaced it, while the late one
        // was still waiting and gets Idle alone.
        var (early, late) = served == first ? (0, 1) : (1, 0);
        Assert.Equal(["Run", "Idle"], net.Clients[early].Animations.Select(a => a.curAnimID));
        Assert.Equal(["Idle"], net.Clients[late].Animations.Select(a => a.curAnimID));
        Assert.Equal(["0:Run", "0:Idle"], played[early]);
        Assert.Equal(["0:Idle"], played[late]);
    });

    [Fact(Timeout = 30_000)]
    public Task Other_layer_numbers_mark_again_but_handlers_see_one_change() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f));
        net.ExpectError("Can not find action Empty");
        var (animator, _, played) = Spawn(net);
        OnServer(net, () => animator.PlayAnim("Wave", 2));
        net.Step(5);
        // Same name and layer as before, yet the observer is marked and a second message goes out.
        // The copy sees no change in the name, so its handler does not run again.
        OnServer(net, () => animator.PlayAnim("Wave", 2));
        Assert.True(animator.stateChangeDic.Single().Value);
        net.Step(30);
        Assert.Equal(2, net.Clients[0].Animations.Count);
        Assert.Equal(["1:Wave"], played[0]);

        // The reset reaches the copy as the name Empty, for which Spawn registers no handler;
        // hence the error announced through ExpectError at the top.
        OnServer(net, () => animator.ResetAnim());
        net.Step(30);
        Assert.Contains("Can not find action Empty", _log.Errors);
        OnServer(net, () => animator.PlayAnim("Idle", 0));
        net.Step(30);
        Assert.Equal(["1:Wave", "0:Idle"], played[0]);
    });

    [Fact(Timeout = 30_000)]
    public Task A_late_joiner_gets_the_names_in_its_spawn_without_handler_calls() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f));
        KZAnimator animator;
        using (net.ServerWorld.Enter())
        {
            // Nobody sees it until after the names are set.
            net.Server.interest = (_, _) => false;
            var go = SyncNet.MakeMoving(withAnimator: true);
            net.Server.Spawn(go);
            animator = go.GetComponent<KZAnimator>()!;
            animator.PlayAnim("Run", 0);
            animator.PlayAnim("Aim", 1);
            net.Server.interest = null;
            // Visibility is recomputed only now, after both names are set, so the client learns
            // them from the spawn data and not from an animation message.
            net.Server.RebuildObservers(go.GetComponent<NetworkIdentity>()!);
        }

        net.StepUntil(() => net.Clients[0].Client.spawned.ContainsKey(animator.netId), "the object on the client");
        var copy = net.Clients[0].Client.spawned[animator.netId].GetComponent<KZAnimator>()!;
        Assert.Equal(("Run", "Aim"), (copy.animState.curAnimID, copy.animState.layer1AnimID));
        Assert.Same(copy.GetComponent<NetworkIdentity>(), copy.animState.identity);
        // The names arrived in animState, but the last handled state is still blank: spawn data
        // does not count as a change.
        Assert.Null(copy.lastAnimState.curAnimID);

        var writer = new NetworkWriter();
        animator.OnSerialize(writer, initialState: true);
        // Each name is a little-endian 16-bit prefix of byte count plus one, then UTF-8: Run is 3
        // bytes, so 0400. The net id comes last here, and writing it as one byte plus three zero
        // bytes holds for ids below 256.
        Assert.Equal("0400" + "52756E" + "0400" + "41696D" + $"{animator.netId:X2}000000", Convert.ToHexString(writer.ToArray()));
    });

    [Fact(Timeout = 30_000)]
    public Task A_host_plays_its_own_handlers_at_once() => Task.Run(() =>
    {
        using var host = new SyncHost("host");
        var world = host.World;
        var played = new List<string>();
        GameObject go;
        using (world.Enter())
        {
            go = SyncNet.MakeMoving(withAnimator: true);
            host.Server.Spawn(go);
        }

        // Gives the host's own client time to take on the object, which the isClient check then
        // confirms.
        for (var f = 0; f < 3; f++)
        {
            world.Step(SyncNet.Frame);
        }

        Assert.True(go.GetComponent<KZAnimator>()!.isClient);
        using (world.Enter())
        {
            var animator = go.GetComponent<KZAnimator>()!;
            animator.RegisterAnim("Run", played.Add);
            animator.RegisterAnim("Broken", null);
            Assert.False(animator.animHandlerDic.ContainsKey("Broken"));
            // No step lies between this call and the check, so on a host the handler must run
            // inside PlayAnim itself. The same name again does not run it twice.
            animator.PlayAnim("Run", 0);
            Assert.Equal(["Run"], played);
            animator.PlayAnim("Run", 0);
            Assert.Equal(["Run"], played);
        }
    });

    /// <summary>
    /// With neither server nor client active, each guarded call logs a warning and leaves state and
    /// handlers untouched, while RegisterAnim works on either side without one. The warnings
    /// contain full signatures, so a renamed method or parameter type changes the expected text.
    /// </summary>
    [Fact]
    public void Each_side_only_operation_warns_on_the_other_side()
    {
        using var world = new World("offline");
        using var scope = world.Enter();
        var animator = SyncNet.MakeMoving(withAnimator: true).GetComponent<KZAnimator>()!;
        var played = new List<string>();
        animator.RegisterAnim("Run", played.Add);
        animator.PlayAnim("Run", 0);
        animator.ResetAnim();
        animator.HandleAnimStateChange(new KZAnimator.AnimState { curAnimID = "Run" });
        Assert.Equal(
            [
                "[Server] function 'System.Void KZ.KZAnimator::PlayAnim(System.String,System.Int32)' called when server was not active",
                "[Server] function 'System.Void KZ.KZAnimator::ResetAnim()' called when server was not active",
                "[Client] function 'System.Void KZ.KZAnimator::HandleAnimStateChange(KZ.KZAnimator/AnimState)' called when client was not active",
            ],
            _log.Lines(LogType.Warning));
        Assert.Null(animator.animState.curAnimID);
        Assert.Empty(played);
    }

    [Fact(Timeout = 30_000)]
    public Task Without_a_networked_transform_nobody_is_sent_to() => Task.Run(() =>
    {
        using var net = SyncNet.InMemory(null, new Vector3(10f, 0f, 0f));
        static GameObject Bare()
        {
            var go = new GameObject("bare");
            // The asset id must equal the key of the spawn handler registered below, or the client
            // could not build its copy.
            go.AddComponent<NetworkIdentity>().assetId = "bare";
            go.AddComponent<KZAnimator>();
            return go;
        }

        // The copy has the server object's components, so its spawn state reads in full.
        net.Clients[0].Client.RegisterSpawnHandler("bare", _ => Bare());
        KZAnimator animator;
        using (net.ServerWorld.Enter())
        {
            var go = Bare();
            animator = go.GetComponent<KZAnimator>()!;
            net.Server.Spawn(go);
        }

        net.Step(90);
        OnServer(net, () => animator.PlayAnim("Run", 0));
        net.Step(30);
        Assert.Empty(net.Clients[0].Animations);
        // Also holds when the dictionary is empty; what matters is that no observer is left
        // marked.
        Assert.All(animator.stateChangeDic.Values, Assert.False);
    });

    /// <summary>
    /// The prefix is the UTF-8 byte count plus one, which keeps null (0000) apart from an empty
    /// name (0100). The Chinese character takes three bytes and so gets 0400. Unlike the spawn
    /// data, the message puts the id first.
    /// </summary>
    public static TheoryData<string?, string?, string> AnimBodies => new()
    {
        // layer 0, layer 1, body (hex) after the identity's 32-bit id
        { null, null, "0000" + "0000" },
        { "", "Run", "0100" + "0400" + "52756E" },
        { "跑", null, "0400" + "E8B791" + "0000" },
    };

    [Theory]
    [MemberData(nameof(AnimBodies))]
    public void The_animation_message_is_the_id_then_both_names(string? layer0, string? layer1, string hex)
    {
        var writer = new NetworkWriter();
        NetworkCodecs.Get<KZAnimator.AnimState>().Write(writer, new KZAnimator.AnimState { curAnimID = layer0, layer1AnimID = layer1 });
        // No identity is set, so the id is written as zero and reads back as null.
        Assert.Equal("00000000" + hex, Convert.ToHexString(writer.ToArray()));
        var read = NetworkCodecs.Get<KZAnimator.AnimState>().Read(new NetworkReader(writer.ToArray()));
        Assert.Equal((null, layer0, layer1), (read.identity, read.curAnimID, read.layer1AnimID));
    }

    private static void OnServer(SyncNet net, Action call)
    {
        using var scope = net.ServerWorld.Enter();
        call();
    }

    private static (KZAnimator Server, KZAnimator[] Copies, List<string>[] Played) Spawn(SyncNet net)
    {
        var transform = net.SpawnMoving(Vector3.zero, withAnimator: true);
        // Waits until the transform holds a record for each client; the lookups in spawned below
        // would throw if an object had not arrived.
        net.StepUntil(() => transform.ConnStateParamDic.Count == net.Clients.Count, "a record per observer", 150);
        var copies = net.Clients.Select(c => c.Client.spawned[transform.netId].GetComponent<KZAnimator>()!).ToArray();
        var played = copies.Select(_ => new List<string>()).ToArray();
        for (var i = 0; i < copies.Length; i++)
        {
            // Copied to a local because the handlers run long after the loop: a lambda that
            // captured i would index past the end of played.
            var list = played[i];
            foreach (var name in new[] { "Run", "Idle" })
            {
                copies[i].RegisterAnim(name, n => list.Add($"0:{n}"));
            }

            copies[i].RegisterAnim("Wave", n => list.Add($"1:{n}"));
        }

        return (transform.GetComponent<KZAnimator>()!, copies, played);
    }
}
