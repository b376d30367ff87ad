/*
 * Exercises the network manager adapter, whose server-side script instance answers yes or no to
 * questions such as whether a player is added or a departed client cleaned up. Tests start a
 * server, a client or a host, step frames until a condition holds, then compare the log and the
 * spawned objects. Instances are made when a side starts rather than when the manager is created,
 * and they outlive a stop until the next start replaces them. Failing answers and missing classes
 * are covered as well, with the state they leave behind.
 */
using Orv.Engine;
using Orv.Networking;

namespace Orv.Runtime.Tests.Adapters;

/// <summary>The network manager adapter with the adapter game's Lobby and the host's lobby classes, over the
/// in-memory transport. Frame-bounded stepping is each test's timeout.</summary>
public sealed class ManagerAdapterTests : IDisposable
{
    private readonly AdapterGameHarness h = new();

    public void Dispose() => h.Dispose();

    private static GameObject Player(World w) => AdapterGameHarness.Networked(w, "player", _ => { });

    private static GameObject Token(World w) => AdapterGameHarness.Networked(w, "token", _ => { });

    /// <summary>
    /// Columns are the server class, whether a player appears, whether the leaving client's objects
    /// are removed, and the log with instance numbers and connection ids taken out.
    /// </summary>
    public static TheoryData<string, bool, bool, string[]> Decisions => new()
    {
        { "LobbyLogic", true, true, ["server LobbyLogic new manager", "server LobbyLogic OnServerAddPlayer True", "server LobbyLogic OnServerDisconnect True"] },
        { "ClosedLobby", false, false, ["server ClosedLobby new manager", "server ClosedLobby OnServerAddPlayer False", "server ClosedLobby OnServerDisconnect False"] },
        // No server instance: nothing decides, and nothing of the defaults runs.
        { "", false, false, [] },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_server_instance_decides_whether_a_player_is_added_and_whether_a_leaving_client_is_cleaned_up(
        string serverClass, bool playerAdded, bool cleanedUp, string[] lines)
    {
        var serverWorld = h.NewWorld("server");
        var server = h.Manager<NetworkManagerAdapter>(serverWorld, m => (m.ServerClsName, m.playerPrefab) = (serverClass, Player(serverWorld)));
        using (serverWorld.Enter())
        {
            server.StartServer();
        }
        var clientWorld = h.NewWorld("client");
        // The client needs a token prefab of its own to build the token that the server spawns
        // later.
        var client = h.Manager<NetworkManager>(clientWorld, m => (m.playerPrefab, m.spawnPrefabs) = (Player(clientWorld), [Token(clientWorld)]));
        using (clientWorld.Enter())
        {
            client.StartClient();
        }
        // Readiness comes before the player request, so ten more frames follow. In the refused
        // cases there is no event to wait for, only the continued absence of a player.
        h.StepUntil(() => server.server!.connections.Values.Any(c => c.isReady));
        h.Step(10);
        var conn = server.server!.connections.Values.Single();
        Assert.Equal(playerAdded, conn.identity != null);

        // The token is owned by the client's connection, which makes it subject to the default
        // cleanup when that client leaves.
        AdapterGameHarness.Spawn(server, Token(serverWorld), conn);
        // The token must have reached the client before it leaves, so that the disconnect happens
        // with a fully spawned object.
        h.StepUntil(() => client.client!.spawned.Values.Any(i => i.assetId == "token"));
        using (clientWorld.Enter())
        {
            client.StopClient();
        }
        h.StepUntil(() => server.server!.connections.Count == 0);

        // With LobbyLogic the answer is True and the token is gone; with ClosedLobby it is False
        // and the token is still spawned, though the connection has been removed in both.
        Assert.Equal(cleanedUp, !server.server!.spawned.Values.Any(i => i.assetId == "token"));
        // The connection id varies, so it is cut out: with id 1, "OnServerAddPlayer 1 True"
        // becomes "OnServerAddPlayer True".
        Assert.Equal(lines, h.Unnumbered.Select(l => l.Replace(" " + conn.connectionId + " ", " ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_decision_that_is_no_boolean_fails_and_adds_no_player()
    {
        var serverWorld = h.NewWorld("server");
        var server = h.Manager<NetworkManagerAdapter>(serverWorld, m => (m.ServerClsName, m.playerPrefab) = ("VagueLobby", Player(serverWorld)));
        using (serverWorld.Enter())
        {
            server.StartServer();
        }
        var clientWorld = h.NewWorld("client");
        var client = h.Manager<NetworkManager>(clientWorld, m => m.playerPrefab = Player(clientWorld));
        using (clientWorld.Enter())
        {
            client.StartClient();
        }

        // The exception surfaces through the stepping itself. The awaited condition, a connection
        // with a player, would end the wait without an exception and so fail the assertion.
        var e = Assert.Throws<InvalidCastException>(() => h.StepUntil(() => server.server!.connections.Values.Any(c => c.identity != null)));

        Assert.Contains("Server.VagueLobby.OnServerAddPlayer returned Int32, not a boolean", e.Message);
        // The failed conversion happens before the default handling, so no connection has been
        // given a player.
        Assert.All(server.server!.connections.Values, c => Assert.Null(c.identity));
    }

    [Fact]
    public void A_disconnect_decision_that_fails_runs_no_default_yet_the_server_forgets_the_gone_owner()
    {
        var serverWorld = h.NewWorld("server");
        var server = h.Manager<NetworkManagerAdapter>(serverWorld, m => m.ServerClsName = "VagueLobby");
        using (serverWorld.Enter())
        {
            server.StartServer();
        }
        var clientWorld = h.NewWorld("client");
        // Player creation is switched off because VagueLobby's answer to that request would throw
        // as well, before the disconnect is reached.
        var client = h.Manager<NetworkManager>(clientWorld, m => (m.autoCreatePlayer, m.spawnPrefabs) = (false, [Token(clientWorld)]));
        using (clientWorld.Enter())
        {
            client.StartClient();
        }
        h.StepUntil(() => server.server!.connections.Values.Any(c => c.isReady));
        var token = Token(serverWorld);
        AdapterGameHarness.Spawn(server, token, server.server!.connections.Values.Single());
        // With no player made, the token is the only object the client can have, so a count of one
        // means it arrived.
        h.StepUntil(() => client.client!.spawned.Count == 1);

        using (clientWorld.Enter())
        {
            client.StopClient();
        }
        // The disconnect callback throws out of a step. The next assertions run without stepping
        // again, so they show that the connection was already removed within that same step.
        var e = Assert.Throws<InvalidCastException>(() => h.StepUntil(() => server.server!.connections.Count == 0));

        Assert.Contains("OnServerDisconnect returned Int32", e.Message);
        Assert.Empty(server.server!.connections);
        // The default handling did not run, so the token stays; it no longer names the gone connection as its owner.
        var identity = Assert.Single(server.server.spawned.Values);
        Assert.Same(token, identity.gameObject);
        Assert.Null(identity.connectionToClient);
    }

    [Fact]
    public void On_a_host_each_start_makes_a_fresh_instance_of_its_side_and_stops_keep_them()
    {
        var world = h.NewWorld("host");
        var host = h.Manager<NetworkManagerAdapter>(world, m => (m.ILClsName, m.ServerClsName, m.autoCreatePlayer) = ("Lobby", "LobbyLogic", false));
        // Unlike the other adapters, this one makes nothing on creation; its instances wait for
        // the start of their side.
        Assert.Null(host.clientInstance);
        Assert.Null(host.ServerInstance);
        using (world.Enter())
        {
            host.StartHost();
        }
        h.StepUntil(() => host.isClientConnected);
        h.Step(2);
        // These references are kept to compare identity later: a new start must replace an
        // instance, while a stop must leave it in place.
        var (firstClient, firstServer) = (host.clientInstance, host.ServerInstance);
        // Client instances count from 1 in each loaded domain; server instances count across the process.
        int n = int.Parse(h.Lines[0].Split('#', ' ')[2]);
        // The server number n was read from the first line: splitting "server LobbyLogic#12 new
        // manager" at '#' and spaces puts "12" at index 2. Later numbers are expected relative to
        // it, because other tests in the process move the count.
        Assert.Equal([$"server LobbyLogic#{n} new manager", "client Lobby#1 new manager", "client Lobby#1 OnClientConnect authenticated True ready True"], h.Lines);

        h.ClearLines();
        using (world.Enter())
        {
            host.StopClient();
        }
        Assert.Same(firstClient, host.clientInstance);
        using (world.Enter())
        {
            host.StartClient();
        }
        h.StepUntil(() => host.isClientConnected);
        Assert.NotSame(firstClient, host.clientInstance);
        // Only the client side was restarted, so the server instance must be the same object as
        // before.
        Assert.Same(firstServer, host.ServerInstance);

        using (world.Enter())
        {
            // Stopping the host ends both sides; starting only the server then makes a new server
            // instance, numbered n + 1, and no third client instance.
            host.StopHost();
            host.StartServer();
        }
        Assert.NotSame(firstServer, host.ServerInstance);
        // The client started beside the running server joins it through the transport: ready once it learnt the scene.
        Assert.Equal(["client Lobby#1 OnStopClient", "server LobbyLogic OnServerDisconnect -1 True",
            "client Lobby#2 new manager", "client Lobby#2 OnClientConnect authenticated True ready False",
            "client Lobby#2 OnStopClient", $"server LobbyLogic#{n} OnStopServer", $"server LobbyLogic#{n + 1} new manager"], h.Lines);
    }

    [Fact]
    public void A_server_class_the_host_lacks_fails_the_server_start_and_leaves_no_server_instance_behind()
    {
        var world = h.NewWorld("server");
        var manager = h.Manager<NetworkManagerAdapter>(world, m => (m.ServerClsName, m.autoCreatePlayer) = ("LobbyLogic", false));
        using (world.Enter())
        {
            // A first successful start and stop leaves an instance in place, so the later null
            // check proves that a failed start discards the old one.
            manager.StartServer();
            manager.StopServer();
        }
        Assert.NotNull(manager.ServerInstance);

        manager.ServerClsName = "Nobody";
        TypeLoadException e;
        using (world.Enter())
        {
            // The name is resolved at start, not when it is assigned, so the exception comes from
            // StartServer.
            e = Assert.Throws<TypeLoadException>(manager.StartServer);
        }

        Assert.Contains("Server.Nobody", e.Message);
        Assert.Null(manager.ServerInstance);
    }

    public static TheoryData<NetworkManagerMode, string[]> Arenas => new()
    {
        // A dedicated server: the enemy its server instance makes while the server starts gets no client instance.
        { NetworkManagerMode.ServerOnly, ["server ArenaLogic new manager", "server EnemyLogic new enemy first"] },
        { NetworkManagerMode.Host, ["server ArenaLogic new manager", "server EnemyLogic new enemy first", "client Enemy new enemy after server"] },
    };

    [Theory]
    [MemberData(nameof(Arenas))]
    public void What_the_server_instance_makes_as_the_server_starts_follows_the_mode_being_started(NetworkManagerMode mode, string[] lines)
    {
        var world = h.NewWorld("arena");
        var manager = h.Manager<NetworkManagerAdapter>(world, m => (m.ServerClsName, m.autoCreatePlayer) = ("ArenaLogic", false));
        // The log is cleared before starting, so the expected lines cover only what the start
        // itself creates.
        h.ClearLines();

        // The mode must already count as set while the server instance is being made, since the
        // enemy created at that moment picks its own instances by it. A mode still offline would
        // give the dedicated server a client Enemy.
        AdapterGameHarness.Start(manager, mode);

        Assert.Equal(lines, h.Unnumbered);
    }

    [Fact]
    public void Its_callbacks_run_after_the_managers_own_and_its_destroy_stops_the_network_but_keeps_both_instances()
    {
        var world = h.NewWorld("host");
        var calls = new List<string>();
        NetworkManagerAdapter? host = null;
        // The variable is declared beforehand because the destroy callback captures it; it is read
        // only at destruction, after the assignment has completed.
        host = h.Manager<NetworkManagerAdapter>(world, m =>
        {
            (m.ILClsName, m.ServerClsName, m.autoCreatePlayer) = ("Lobby", "LobbyLogic", false);
            m.startAction = () => calls.Add("start");
            m.fixedUpdateAction = () => calls.Add("fixedUpdate");
            m.updateAction = () => calls.Add("update");
            m.lateUpdateAction = () => calls.Add("lateUpdate");
            // Recording isNetworkActive shows the order: "destroy False" means the manager had
            // stopped the network before this callback ran.
            m.onDestroyAction = () => calls.Add("destroy " + host!.isNetworkActive);
        });
        using (world.Enter())
        {
            host.StartHost();
        }
        // One step is enough for one call of each frame callback, with start ahead of them.
        world.Step(0.02f);
        using (world.Enter())
        {
            Orv.Engine.Object.DestroyImmediate(host.gameObject);
        }

        Assert.Equal(["start", "fixedUpdate", "update", "lateUpdate", "destroy False"], calls);
        // No instance is released on destroy, even though a destroy callback is set; the
        // authenticator adapter does release its instances in that case.
        Assert.NotNull(host.clientInstance);
        Assert.NotNull(host.ServerInstance);
    }
}
