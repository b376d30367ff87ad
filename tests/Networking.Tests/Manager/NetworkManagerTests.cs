/*
 * Runs RecordingManagers through starting, joining, leaving, restarting and failing, and checks
 * the order of their callbacks. Each test makes one ManagerRig, whose managers live in separate
 * worlds but share a transport, so they can reach each other. A test starts managers, steps the
 * rig until the awaited state is reached, then compares Calls, mode, connections and spawned
 * objects. Calls keeps growing through a manager's life, so exact comparisons cover everything
 * recorded since it was made. Static state such as the singleton must be read with the right world
 * entered.
 */
using Orv.Engine;

namespace Orv.Networking.Tests.Manager;

/// <summary>The manager over the in-memory transport: modes, host mode, callbacks, players, disconnects.</summary>
public sealed class NetworkManagerTests
{
    public static TheoryData<string, NetworkManagerMode> Starts => new()
    {
        { "server", NetworkManagerMode.ServerOnly },
        { "host", NetworkManagerMode.Host },
        { "client", NetworkManagerMode.ClientOnly },
    };

    /// <summary>
    /// Task.Run frees the calling thread from the synchronous stepping, which lets the timeout fail
    /// a test that hangs.
    /// </summary>
    [Theory(Timeout = 30_000)]
    [MemberData(nameof(Starts))]
    public Task Each_mode_starts_stops_and_starts_again(string how, NetworkManagerMode expected) => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        // Only the client case needs another manager to join. That server is left running over
        // both rounds, so the second round joins the same server again.
        var server = how == "client" ? rig.Manager("server") : null;
        server?.StartServer();
        var manager = rig.Manager(how);
        // The second round shows that a stop leaves nothing behind that blocks or alters a new
        // start of the same manager.
        for (var round = 0; round < 2; round++)
        {
            Start(manager, how);
            Assert.Equal(expected, manager.mode);
            Assert.True(manager.isNetworkActive);
            // A dedicated server has no client to wait for, so its condition is true from the
            // outset.
            rig.StepUntil(() => how == "server" || manager.isClientConnected, $"{how} connected");
            // A client-only manager has a null server, which compares as false here instead of
            // throwing.
            Assert.Equal(how != "client", manager.server?.isActive == true);
            // StopHost is used for all three modes, so it must also cope with a manager that runs
            // just a server or just a client.
            manager.StopHost();
            Assert.Equal(NetworkManagerMode.Offline, manager.mode);
            Assert.False(manager.isNetworkActive);
            Assert.Null(manager.server);
            Assert.Null(manager.client);
            rig.Step(5);
        }

        Assert.Equal(0, (int)NetworkManagerMode.Offline);
        // Pins the numbers behind the names. Host is 3, which is ServerOnly (1) and ClientOnly (2)
        // combined as bits, so reordering the enum fails here.
        Assert.Equal([1, 2, 3], new[] { NetworkManagerMode.ServerOnly, NetworkManagerMode.ClientOnly, NetworkManagerMode.Host }.Select(m => (int)m));
    });

    /// <summary>
    /// Each entry is a callback followed by the mode the manager reported while that callback ran.
    /// </summary>
    public static TheoryData<string, string[]> StartsSeen => new()
    {
        // Objects made while a dedicated server starts must already know there is no client here.
        { "server", ["StartServer ServerOnly"] },
        // A host's client is ready by the time its connect callback runs, as the default connect handling's result.
        { "host", ["StartServer Host", "StartHost Host", "StartClient Host", "ClientConnect Host ready True"] },
        { "client", ["StartClient ClientOnly"] },
    };

    [Theory(Timeout = 30_000)]
    [MemberData(nameof(StartsSeen))]
    public Task The_start_callbacks_already_see_the_mode_being_started(string how, string[] seen) => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        if (how == "client")
        {
            rig.Manager("server").StartServer();
        }

        var manager = rig.Manager(how);

        Start(manager, how);

        // No frame is stepped after the start, so this holds just what ran inside the start call.
        // A host connects to itself there, while a remote client has not yet reached
        // ClientConnect.
        Assert.Equal(seen, manager.Seen);
    });

    [Fact(Timeout = 30_000)]
    public Task A_host_serves_its_own_client_through_the_local_connection_and_a_remote_client_beside_it() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var host = rig.Manager("host");
        host.StartHost();
        var remote = rig.Manager("remote");
        remote.StartClient();
        rig.StepUntil(() => ManagerRig.PlayersSeenBy(host).Length == 2 && ManagerRig.PlayersSeenBy(remote).Length == 2, "both see two players");

        // The host's own client sits in the same connection table as remote ones, under a fixed id
        // and with its own connection type.
        var local = Assert.IsType<LocalConnectionToClient>(host.server!.connections[LocalConnectionToClient.LocalConnectionId]);
        Assert.True(host.client!.isLocal);
        // Server and local client share one player object, so it reports isServer, unlike the
        // remote's copy checked below.
        Assert.Same(local.identity, host.client.localPlayer);
        Assert.True(host.client.localPlayer!.isServer);
        // Drops the remote's entries, whose connection id is 1, because they may fall between the
        // host's own. "ServerReady 1" ends with a space and 1 and is removed, while "ServerReady
        // -1" has a minus before the 1 and stays.
        Assert.Equal(
            ["StartServer", "StartHost", "StartClient", "ServerConnect -1", "ClientConnect", "ServerReady -1", "ServerAddPlayer -1"],
            host.Calls.Where(c => !c.EndsWith(" 1", StringComparison.Ordinal)).Take(7));
        Assert.NotNull(remote.client!.localPlayer);
        Assert.False(remote.client.localPlayer!.isServer);
    });

    [Fact(Timeout = 30_000)]
    public Task A_client_repeating_its_player_request_costs_one_warning_and_gets_one_player() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var server = rig.Manager("server");
        server.StartServer();
        var a = rig.Manager("a");
        a.StartClient();
        rig.StepUntil(() => a.client!.localPlayer is not null, "a's player");

        // All 200 requests are sent before another frame is stepped, so the server meets them as a
        // burst. It must log one warning, keep one player and leave the client connected.
        for (var i = 0; i < 200; i++)
        {
            a.client!.Send(new AddPlayerMessage());
        }

        rig.Step(10);
        Assert.Single(rig.Log.Messages, m => m.Contains("asked for a second player", StringComparison.Ordinal));
        Assert.Single(server.server!.connections.Values, c => c.identity is not null);
        Assert.True(a.client!.isConnected);
    });

    [Fact(Timeout = 30_000)]
    public Task A_host_stopping_its_own_client_from_a_server_handler_finishes_the_frame() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var host = rig.Manager("host");
        host.StartHost();
        var remote = rig.Manager("remote");
        remote.StartClient();
        rig.StepUntil(() => ManagerRig.PlayersSeenBy(remote).Length == 2, "the remote sees both players");

        // The server's frame work runs first; the local client it stops is still in that frame's list of sides.
        host.server!.RegisterHandler<Ping>((_, _) => host.StopClient());
        remote.client!.Send(new Ping { value = 1 });
        rig.StepUntil(() => host.client is null, "the host's client stopped");
        rig.Step(3);

        // Stopping the client takes the manager from Host to ServerOnly. The server half and its
        // remote client carry on.
        Assert.Equal(NetworkManagerMode.ServerOnly, host.mode);
        Assert.True(remote.client!.isConnected);
    });

    [Fact(Timeout = 30_000)]
    public Task Two_clients_connect_get_players_in_order_and_a_leaving_client_takes_its_player_with_it() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var server = rig.Manager("server");
        server.StartServer();
        var a = rig.Manager("a");
        var b = rig.Manager("b");
        a.StartClient();
        rig.StepUntil(() => a.client!.localPlayer is not null, "a's player");
        b.StartClient();
        rig.StepUntil(() => ManagerRig.PlayersSeenBy(a).Length == 2 && ManagerRig.PlayersSeenBy(b).Length == 2, "both players on both clients");

        // Copied to an array while both clients are connected, since a's id is needed after it has
        // left the table. a had its player before b started, so the lower id is taken as a's.
        var ids = server.server!.connections.Keys.Order().ToArray();
        Assert.Equal(
            ["StartServer", $"ServerConnect {ids[0]}", $"ServerReady {ids[0]}", $"ServerAddPlayer {ids[0]}",
             $"ServerConnect {ids[1]}", $"ServerReady {ids[1]}", $"ServerAddPlayer {ids[1]}"],
            server.Calls);
        Assert.Equal(["StartClient", "ClientConnect"], a.Calls);

        a.StopClient();
        // Waits for both effects: the server dropping the connection, and b's world losing its
        // copy of the player.
        rig.StepUntil(() => server.server.connections.Count == 1 && ManagerRig.PlayersSeenBy(b).Length == 1, "a's player gone");
        Assert.Equal($"ServerDisconnect {ids[0]}", server.Calls[^1]);
        Assert.Single(server.server.spawned);
        // A client that stops itself records no ClientDisconnect, unlike one whose server goes
        // away.
        Assert.Equal(["StartClient", "ClientConnect", "StopClient"], a.Calls);
        Assert.Equal(NetworkManagerMode.Offline, a.mode);
    });

    [Fact(Timeout = 30_000)]
    public Task A_server_that_goes_away_stops_its_clients_and_they_can_join_again_after_a_restart() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var server = rig.Manager("server");
        var client = rig.Manager("client");
        server.StartServer();
        client.StartClient();
        rig.StepUntil(() => client.client?.localPlayer is not null, "the player");
        server.StopServer();
        rig.StepUntil(() => client.client is null, "the client stopped");
        // The default disconnect handling stops the client (the recording comes after the base).
        Assert.Equal(["StartClient", "ClientConnect", "StopClient", "ClientDisconnect"], client.Calls);

        server.StartServer();
        client.StartClient();
        rig.StepUntil(() => client.client?.localPlayer is not null, "the player after the restart");
        // One spawned object means that the player from before the restart was not carried over.
        Assert.Single(server.server!.spawned);
    });

    [Fact(Timeout = 30_000)]
    public Task The_singleton_is_the_manager_of_the_world_being_stepped() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var server = rig.Manager("server");
        var client = rig.Manager("client");
        using (server.World.Enter())
        {
            Assert.Same(server, NetworkManager.singleton);
        }

        using (client.World.Enter())
        {
            Assert.Same(client, NetworkManager.singleton);
            // Written in the client's world only. The server's world, entered next, must not see
            // it.
            NetworkManager.networkSceneName = "Lobby";
        }

        using (server.World.Enter())
        {
            Assert.Equal("", NetworkManager.networkSceneName);
        }

        // Each scope has been left by now, so no world is current and the singleton must be null,
        // not the last manager entered.
        Assert.Null(NetworkWorld.Current);
        Assert.Null(NetworkManager.singleton);
    });

    [Fact(Timeout = 30_000)]
    public Task A_client_that_cannot_connect_reports_the_error_and_stops() => Task.Run(() =>
    {
        // Port 70000 is above 65535, the highest UDP port, so the connection attempt cannot
        // succeed.
        using var rig = new ManagerRig(new LiteNetLibTransport(new LiteNetLibTransportOptions { ManualMode = true, Address = "127.0.0.1", Port = 70000 }));
        // Errors that were not announced fail the test when the rig is disposed, and so does an
        // announced one that never appears.
        rig.ExpectError("cannot connect to 127.0.0.1:70000");
        var client = rig.Manager("client");
        client.StartClient();
        rig.StepUntil(() => client.client is null, "the client stopped");
        // The entries are joined so that a substring match finds ClientError whatever text follows
        // it.
        Assert.Contains("ClientError", string.Join(",", client.Calls), StringComparison.Ordinal);
        Assert.Equal(NetworkManagerMode.Offline, client.mode);
    });

    [Fact(Timeout = 30_000)]
    public Task Destroying_the_manager_stops_its_network() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var host = rig.Manager("host");
        host.StartHost();
        rig.Step(3);
        // Held in a local because a stopped manager gives up its server, and the check below needs
        // the object.
        var server = host.server!;
        using (host.World.Enter())
        {
            Orv.Engine.Object.Destroy(host.gameObject);
        }

        rig.Step(2);
        Assert.False(server.isActive);
        // The world has to be entered again: outside any world the singleton is null anyway, and
        // the check would prove nothing.
        using (host.World.Enter())
        {
            Assert.Null(NetworkManager.singleton);
        }
    });

    /// <summary>
    /// Starts the manager in the mode named by the theory data. Any string other than "server" or
    /// "host" starts a client, so a misspelt mode would not be reported here.
    /// </summary>
    private static void Start(NetworkManager manager, string how)
    {
        switch (how)
        {
            case "server": manager.StartServer(); break;
            case "host": manager.StartHost(); break;
            default: manager.StartClient(); break;
        }
    }
}
