/*
 * Follows networked adapters through spawning, state sync, remote calls and unspawning, with a
 * server and a client in separate worlds or with both sides on one host. In the two-world tests
 * Worlds[0] is the server's and Worlds[1] the client's, and a call has to be made inside the world
 * it belongs to. Tests spawn an object, step frames until it arrives, then compare the log or the
 * received bytes. Remote call handlers live in a static registry shared by both worlds, so
 * registering one affects both sides.
 */
using Orv.Engine;
using Orv.Networking;

namespace Orv.Runtime.Tests.Adapters;

/// <summary>The networked behaviour adapters with the adapter game's classes, between a server world and a client
/// world over the in-memory transport, and in host mode. Frame-bounded stepping is each test's timeout.</summary>
public sealed class NetworkBehaviourAdapterTests : IDisposable
{
    /// <summary>
    /// The full signature is the key under which a handler is registered, called and unregistered,
    /// so the same string has to be used throughout.
    /// </summary>
    private const string Echo = "System.Void HotFixCodeKZ.Crate::Echo()";
    private readonly AdapterGameHarness h = new();

    public void Dispose()
    {
        // The registry is static and outlives the harness, so the handler is removed here to keep
        // it from leaking into other tests.
        RemoteCallRegistry.Unregister(Echo);
        h.Dispose();
    }

    [Fact]
    public void Between_a_server_and_a_client_each_side_has_its_instance_and_only_the_spawn_state_reaches_them()
    {
        var (server, client) = h.ServerAndClient(w => AdapterGameHarness.Crate(w));
        var crate = AdapterGameHarness.Crate(h.Worlds[0]);
        var serverAdapter = crate.GetComponent<NetworkBehaviourAdapter>()!;
        h.ClearLines();

        // Passing the client's connection makes it the owner, which is why its instance also hears
        // OnStartAuthority.
        AdapterGameHarness.Spawn(server, crate, server.server!.connections.Values.Single());
        h.StepUntil(() => client.client!.spawned.Count == 1, what: "the crate on the client");

        Assert.Equal(["server CrateLogic new crate", "server CrateLogic StartServer", "server CrateLogic OnSerialize after 8 bytes",
            "client Crate new crate(Clone)", "client Crate RegisterSyncObj 1 ", "client Crate OnDeserialize from crate marks 7",
            "client Crate OnStartClient", "client Crate OnStartAuthority"], h.Lines);
        var clientAdapter = client.client!.spawned.Values.Single().GetComponent<NetworkBehaviourAdapter>()!;
        // The split leaves the server's adapter without a client instance and the client's without
        // a server instance.
        Assert.Null(serverAdapter.clientInstance);
        Assert.Null(clientAdapter.ServerInstance);

        // A change travels as a delta: the sync list follows, neither instance hears of it.
        h.ClearLines();
        // The server class is reached by reflection on the untyped instance. Mark(9) appends to
        // the sync list, which already holds 7 from the spawn.
        serverAdapter.ServerInstance!.GetType().GetMethod("Mark")!.Invoke(serverAdapter.ServerInstance, [9]);
        h.StepUntil(() => ((SyncList<int>)clientAdapter.GetSyncObject(0)).Count == 2, what: "the delta");
        Assert.Equal([7, 9], ((SyncList<int>)clientAdapter.GetSyncObject(0)).Items);
        Assert.Empty(h.Lines);

        using (h.Worlds[0].Enter())
        {
            // On the client authority ends before the client side stops, the reverse of the order
            // in which they started.
            server.server!.UnSpawn(crate);
        }
        h.Step(5);
        Assert.Equal(["server CrateLogic OnStopServer", "client Crate OnStopAuthority", "client Crate OnStopClient"], h.Lines);
        Assert.Empty(h.Launch.Errors);
    }

    [Fact]
    public void On_a_host_the_client_instance_reads_what_the_server_instance_appended_after_registering_first()
    {
        var world = h.NewWorld("host");
        var host = h.Manager<NetworkManager>(world, m => m.autoCreatePlayer = false);
        using (world.Enter())
        {
            host.StartHost();
        }
        // Spawning waits for readiness, so that the host's client is there to receive the crate
        // and own it.
        h.StepUntil(() => host.server!.connections.Values.Any(c => c.isReady), what: "the host's client ready");
        var crate = AdapterGameHarness.Crate(world);
        h.ClearLines();

        AdapterGameHarness.Spawn(host, crate, host.server!.connections.Values.Single());
        h.Step(3);

        // "RegisterSyncObj 1 7" shows the host's client instance registering a list that already
        // holds the server's 7. On a separate client the same line ends empty, because there the
        // value only arrives with the deserialized state.
        Assert.Equal(["server CrateLogic new crate", "client Crate new crate", "server CrateLogic StartServer",
            "server CrateLogic OnSerialize after 8 bytes", "client Crate RegisterSyncObj 1 7", "client Crate OnDeserialize from crate marks 7",
            "client Crate OnStartClient", "client Crate OnStartAuthority"], h.Lines);
        Assert.Empty(h.Launch.Errors);
    }

    [Fact]
    public void SendRpc_on_channel_1_sends_exactly_the_writers_bytes_unreliably_and_SendCommand_reaches_the_server()
    {
        var (server, client) = h.ServerAndClient(w => AdapterGameHarness.Crate(w));
        var crate = AdapterGameHarness.Crate(h.Worlds[0]);
        AdapterGameHarness.Spawn(server, crate, server.server!.connections.Values.Single());
        h.StepUntil(() => client.client!.spawned.Count == 1);
        var heard = new List<(string Side, byte[] Bytes)>();
        // The handler reads whatever remains in the reader, so a stray extra byte or a missing one
        // would show up in the comparison.
        RemoteCallRegistry.RegisterRpc(typeof(NetworkBehaviourAdapter), Echo, (b, r, _) => heard.Add(("rpc", r.ReadBytes(r.Remaining))));
        var writer = new NetworkWriter();
        writer.WriteBytes(new byte[] { 0xCA, 0xFE, 0x00, 0x01 });
        // Spawn traffic is dropped from the record, leaving only what is sent from here on.
        h.Transport.ServerSent.Clear();

        using (h.Worlds[0].Enter())
        {
            crate.GetComponent<NetworkBehaviourAdapter>()!.SendRpc(Echo, writer, Channels.Unreliable, true);
        }
        h.StepUntil(() => heard.Count == 1);

        byte[] sent = [0xCA, 0xFE, 0x00, 0x01];
        Assert.Equal(["rpc"], heard.Select(x => x.Side));
        Assert.Equal(sent, heard[0].Bytes);
        // Exactly one unreliable datagram must have left the server. The payload is searched for
        // inside it as hex text, since the datagram also carries framing around CAFE0001.
        var unreliable = Assert.Single(h.Transport.ServerSent, s => s.Channel == Channels.Unreliable);
        Assert.Contains(Convert.ToHexString(sent), Convert.ToHexString(unreliable.Data));

        // The same key now gets a command handler. The logged flag tells whether a sender
        // connection was supplied, so "command True" also proves that the server knew who called.
        RemoteCallRegistry.RegisterCommand(typeof(NetworkBehaviourAdapter), Echo, (b, r, sender) => heard.Add(("command " + (sender != null), r.ReadBytes(r.Remaining))));
        using (h.Worlds[1].Enter())
        {
            client.client!.spawned.Values.Single().GetComponent<NetworkBehaviourAdapter>()!.SendCommand(Echo, writer, Channels.Reliable, true);
        }
        h.StepUntil(() => heard.Count == 2);
        Assert.Equal(["rpc", "command True"], heard.Select(x => x.Side));
        Assert.Equal(sent, heard[1].Bytes);

        // Registering again replaces the handler, so a targeted call can be told apart: "target"
        // is recorded rather than another "rpc" or "command".
        RemoteCallRegistry.RegisterRpc(typeof(NetworkBehaviourAdapter), Echo, (b, r, _) => heard.Add(("target", r.ReadBytes(r.Remaining))));
        using (h.Worlds[0].Enter())
        {
            crate.GetComponent<NetworkBehaviourAdapter>()!.SendTargetRpc(server.server!.connections.Values.Single(), Echo, writer, Channels.Reliable);
        }
        h.StepUntil(() => heard.Count == 3);
        Assert.Equal(["rpc", "command True", "target"], heard.Select(x => x.Side));
        Assert.Equal(sent, heard[2].Bytes);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    public void GetSyncObject_outside_the_registered_ones_is_out_of_range(int index)
    {
        // No network is needed here: in a world without a mode, activating the crate already makes
        // its instances and registers the one list.
        var world = h.WorldIn(null);
        var crate = AdapterGameHarness.Crate(world);
        using (world.Enter())
        {
            crate.SetActive(true);
        }
        var adapter = crate.GetComponent<NetworkBehaviourAdapter>()!;

        Assert.Equal(1, adapter.GetSyncObjCnt());
        Assert.IsType<SyncList<int>>(adapter.GetSyncObject(0));
        // With one registered object only index 0 is valid, so -1, 1 and int.MaxValue cover below,
        // just past the end and far beyond.
        Assert.Throws<ArgumentOutOfRangeException>(() => adapter.GetSyncObject(index));
    }

    [Fact]
    public void A_server_class_without_StartServer_fails_the_spawn()
    {
        var (server, _) = h.ServerAndClient(w => AdapterGameHarness.Crate(w));
        var crate = AdapterGameHarness.Crate(h.Worlds[0], server: "MuteLogic");

        // The adapter looks StartServer up by name during the spawn, so a class lacking it fails
        // there and not at creation.
        var e = Assert.Throws<MissingMethodException>(() => AdapterGameHarness.Spawn(server, crate));
        Assert.Contains("StartServer", e.Message);
        // Its stop fails the same way; let the harness's teardown log it instead.
        h.Worlds[0].RethrowExceptions = false;
    }

    /// <summary>
    /// Log endings differ by kind of read: "True all 5" is the full state at spawn, "False 1 6" the
    /// later change. Without a reader nothing is logged.
    /// </summary>
    public static TheoryData<bool, string[]> Boards => new()
    {
        { true, ["client BoardReader board(Clone) True all 5", "client BoardReader board(Clone) False 1 6"] },
        { false, [] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void NetworkBehaviourILRuntime_hands_incoming_variables_to_its_delegate_or_skips_them(bool withReader, string[] lines)
    {
        GameObject Board(World w) => AdapterGameHarness.Networked(w, "board", go =>
        {
            // A zero interval lets the change to 6 go out without waiting, so five frames are
            // enough to receive it.
            go.AddComponent<Server.Board>().syncInterval = 0f;
            if (withReader)
            {
                go.AddComponent<KZMonoBehaviourAdapter>().ILClsName = "BoardReader";
            }
        });
        var (server, client) = h.ServerAndClient(Board);
        var board = Board(h.Worlds[0]);
        // Scoring before the spawn puts 5 into the initial state, while the later 6 has to travel
        // as a delta. This way both reading paths are exercised.
        board.GetComponent<Server.Board>()!.Score(5);
        h.ClearLines();

        AdapterGameHarness.Spawn(server, board);
        h.StepUntil(() => client.client!.spawned.Count == 1);
        board.GetComponent<Server.Board>()!.Score(6);
        h.Step(5);

        Assert.Equal(lines, h.Lines);
        // The behaviour's own reading never runs, and skipped bytes cost the connection nothing.
        Assert.Equal(0, client.client!.spawned.Values.Single().GetComponent<Server.Board>()!.score);
        // A read that left the stream at the wrong position could break later messages, so the
        // connection must still be up after both the full state and the delta.
        Assert.True(client.client.isConnected);
        Assert.Empty(h.Launch.Errors);
    }
}
