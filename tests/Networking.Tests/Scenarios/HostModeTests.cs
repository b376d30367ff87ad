/*
 * Tests a NetworkClient living in the server's own world beside one remote client from
 * SpawnHarness. The constructor attaches the host client to the server world, connects it locally,
 * marks both ends authenticated and readies it, so each test starts with a working host. The tests
 * then compare the two clients: the host shares the server's objects, while the remote one builds
 * copies and learns of changes through the network. Connecting and stopping are also tested from
 * both the client's and the server's side.
 */
using Orv.Engine;
using Orv.Networking.Clients;

namespace Orv.Networking.Tests.Scenarios;

/// <summary>A host (a server world with its own client) and one remote client.</summary>
public sealed class HostModeTests : IDisposable
{
    private const string Ping = "System.Void Orv.Networking.Tests.Scenarios.Unit::CmdHostPing(System.Int32)";
    private const string Flash = "System.Void Orv.Networking.Tests.Scenarios.Unit::RpcHostFlash(System.Int32)";

    private readonly SpawnHarness _h = new(clients: 1);
    private readonly NetworkClient _host;

    public HostModeTests()
    {
        _host = new NetworkClient(_h.Server.transport);
        _host.Attach(_h.Net.ServerWorld);
        _host.ConnectLocal(_h.Server);
        // The local connection has two end objects, and no authenticator runs here, so both are
        // marked by hand before Ready is called.
        _host.connection!.isAuthenticated = true;
        _h.Server.connections[LocalConnectionToClient.LocalConnectionId].isAuthenticated = true;
        _host.Ready();
        _h.Net.Step(3);
    }

    public void Dispose()
    {
        // The registry is static and would carry these handlers into other tests. Tests that never
        // registered them pass through here too.
        RemoteCallRegistry.Unregister(Ping);
        RemoteCallRegistry.Unregister(Flash);
        _host.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void The_host_client_shares_the_server_copy_and_the_remote_client_makes_its_own()
    {
        var objectsBefore = _h.Net.ServerWorld.GameObjects.Count;
        var unit = _h.SpawnUnit(u => u.hp = 4);
        _h.Net.StepUntil(() => _host.spawned.ContainsKey(unit.netId) && _h.CopyOn(0, unit.netId) is not null);

        Assert.Same(unit.netIdentity, _host.spawned[unit.netId]);
        // Exactly one more object: a host that built its own copy would add two.
        Assert.Equal(objectsBefore + 1, _h.Net.ServerWorld.GameObjects.Count);
        Assert.True(unit.isServer && unit.isClient);
        Assert.Equal(["start server", "before spawn state", "initial state", "start client"], unit.Events);
        Assert.IsType<LocalConnectionToClient>(_h.Server.connections[LocalConnectionToClient.LocalConnectionId]);
        Assert.True(_host.isLocal);
    }

    [Fact]
    public void A_change_on_the_host_runs_the_hook_there_once_in_the_order_a_remote_client_sees()
    {
        var unit = _h.SpawnUnit(u => u.hp = 1);
        _h.Net.StepUntil(() => _host.spawned.ContainsKey(unit.netId) && _h.CopyOn(0, unit.netId) is not null);
        var remote = _h.CopyOn(0, unit.netId)!;

        // Both changes fall between two steps. The hook on the host runs at each assignment, while
        // the remote copy receives just the latest value and sees 1->3 in one go.
        unit.Hp = 2;
        unit.Hp = 3;
        _h.Net.StepUntil(() => remote.hp == 3);
        // Extra frames give a wrongly repeated hook the chance to show before the events are
        // compared.
        _h.Net.Step(10);

        Assert.Equal(["hp 1->2", "hp 2->3"], unit.Events.Where(e => e.StartsWith("hp")));
        Assert.Equal(["hp 0->1", "hp 1->3"], remote.Events.Where(e => e.StartsWith("hp")));
    }

    [Fact]
    public void The_host_client_sends_commands_through_memory_and_receives_rpcs_like_a_remote_client()
    {
        var calls = new List<string>();
        RemoteCallRegistry.RegisterCommand(typeof(Unit), Ping, (b, r, conn) => calls.Add($"command {r.ReadInt()} from {conn!.connectionId}"));
        RemoteCallRegistry.RegisterRpc(typeof(Unit), Flash, (b, r, _) => calls.Add($"rpc {r.ReadInt()} server copy {b.isServer}"));
        // Owned by the local connection, which makes isOwned true on the host.
        var unit = _h.SpawnUnit(owner: _h.Server.connections[LocalConnectionToClient.LocalConnectionId]);
        _h.Net.StepUntil(() => _h.CopyOn(0, unit.netId) is not null && _host.spawned.ContainsKey(unit.netId));
        Assert.True(unit.isOwned);

        var args = new NetworkWriter();
        args.WriteInt(6);
        using (_h.Net.ServerWorld.Enter())
        {
            unit.SendCommandInternal(Ping, args, Channels.Reliable);
            unit.SendRPCInternal(Flash, args, Channels.Reliable);
        }

        _h.Net.StepUntil(() => calls.Count == 3);

        // Three calls are expected: the command once on the server, and the rpc once on the host's
        // shared object and once on the remote copy. They are sorted because the order of arrival
        // is not under test.
        Assert.Equal(["command 6 from -1", "rpc 6 server copy False", "rpc 6 server copy True"], calls.Order());
    }

    [Fact]
    public void Stopping_the_host_client_keeps_the_objects_on_the_server_and_stopping_the_server_drops_the_host_client()
    {
        var lost = new List<NetworkConnectionToClient>();
        _h.Server.Disconnected += lost.Add;
        var unit = _h.SpawnUnit();
        _h.Net.StepUntil(() => _host.spawned.ContainsKey(unit.netId));

        _host.Disconnect();
        Assert.IsType<LocalConnectionToClient>(Assert.Single(lost));
        // Only the client role ends. The unit belongs to the server and must outlive the host
        // client.
        Assert.True(unit);
        Assert.True(unit.isServer);
        Assert.False(unit.isClient);
        Assert.Equal("stop client", unit.Events[^1]);

        // Connected again so that the server's stop has a host client to drop.
        _host.ConnectLocal(_h.Server);
        var hostLost = 0;
        _host.Disconnected += () => hostLost++;
        _h.Server.Stop();

        Assert.Equal(1, hostLost);
        Assert.False(_host.isConnected || _host.isLocal);
        // A stopped server takes no local client, and the failed attempt must not leave the client
        // active.
        Assert.Throws<InvalidOperationException>(() => _host.ConnectLocal(_h.Server));
        Assert.False(_host.isActive);
    }

    [Fact]
    public void A_second_local_client_is_refused_and_the_first_may_reconnect()
    {
        var second = new NetworkClient(_h.Server.transport);

        Assert.Throws<InvalidOperationException>(() => second.ConnectLocal(_h.Server));
        // Called while still connected: the client that holds the local place may connect anew,
        // whereas a different one is refused.
        _host.ConnectLocal(_h.Server);

        Assert.True(_host.isLocal && _host.isConnected);
        Assert.False(second.isActive);
    }
}
