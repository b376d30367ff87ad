/*
 * Takes a host and a client through a whole session on real loopback sockets. The client finds the
 * host by discovery, connects to the URI it was given, authenticates, gets a player and follows a
 * scene change. Each stage feeds the next: the discovery port comes from the running advert, and
 * the game address from the discovery response. The order of the calls therefore matters.
 */
using Orv.Engine;

namespace Orv.Networking.Tests.Manager;

/// <summary>The whole path over real UDP on loopback: discovery, connect, authenticate, a scene change, players.</summary>
public sealed class ManagerUdpTests
{
    [Fact(Timeout = 60_000)]
    public Task A_host_and_a_client_find_each_other_authenticate_follow_a_scene_change_and_see_each_others_player() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var scene = SceneChangeTests.ArenaScene();
        // Port 0 lets the system choose a free game port, so parallel runs do not collide. The
        // client's transport is given no port, because it learns it from the response.
        var host = rig.Manager("host", authenticated: true,
            transport: new LiteNetLibTransport(new LiteNetLibTransportOptions { ManualMode = true, Port = 0, Address = "127.0.0.1", ListenAddress = "127.0.0.1" }));
        var client = rig.Manager("client", authenticated: true,
            transport: new LiteNetLibTransport(new LiteNetLibTransportOptions { ManualMode = true, Address = "127.0.0.1" }));
        var advertiser = Discovery(host);
        var searcher = Discovery(client);
        // A function rather than a value, because the real port is known only once the host has
        // started.
        advertiser.serverUriSource = () => host.GetTransport().ServerUri();

        host.StartHost();
        Assert.True(advertiser.AdvertiseServer(), string.Join("\n", rig.Log.Messages));
        searcher.serverListenPort = advertiser.advertisedPort;
        var found = new List<ServerResponse>();
        searcher.OnServerFound.AddListener(found.Add);
        Assert.True(searcher.StartDiscovery());
        // Real sockets need real time, while frames are stepped without waiting, so the limit is
        // far above the default of 900.
        rig.StepUntil(() => found.Count > 0, "the host found", maxFrames: 5000);
        searcher.StopDiscovery();
        var response = Assert.Single(found);
        Assert.Equal(advertiser.serverId, response.serverId);
        Assert.Equal("127.0.0.1", response.uri.Host);

        client.StartClient(response.uri);
        rig.StepUntil(() => ManagerRig.PlayersSeenBy(host).Length == 2 && ManagerRig.PlayersSeenBy(client).Length == 2, "both players on both sides", maxFrames: 5000);
        // The host's own client is also in this list, so it is left out to find the remote one.
        var remote = host.server!.connections.Values.Single(c => c is not LocalConnectionToClient);
        Assert.True(remote.isAuthenticated);
        Assert.StartsWith("127.0.0.1:", remote.address, StringComparison.Ordinal);
        // One request from the host's own client and one from the remote client.
        Assert.Equal(2, ((PasswordAuthenticator)host.authenticator!).requestsSeen);

        host.ServerChangeScene(scene);
        // Both sides already see two players before the change, so the counts alone would hold at
        // once; the recorded callback proves that the new scene was reached.
        rig.StepUntil(
            () => client.Calls.Contains($"ClientSceneChanged {scene}") && ManagerRig.PlayersSeenBy(host).Length == 2 && ManagerRig.PlayersSeenBy(client).Length == 2,
            "both players again in the new scene", maxFrames: 5000);
        // The active scene is looked up in the entered world, so this asks the client's world and
        // not the host's.
        using (client.World.Enter())
        {
            Assert.Equal(scene, SceneManager.GetActiveScene().name);
        }

        Assert.NotNull(client.client!.localPlayer);
        Assert.NotNull(host.client!.localPlayer);
        Assert.NotEqual(client.client.localPlayer!.netId, host.client.localPlayer!.netId);
        Assert.Contains(client.client.spawned.Values, i => i.netId == host.client.localPlayer.netId);
    });

    private static NetworkDiscovery Discovery(RecordingManager manager)
    {
        using var scope = manager.World.Enter();
        var discovery = manager.gameObject.AddComponent<NetworkDiscovery>();
        discovery.listenAddress = "127.0.0.1";
        discovery.broadcastAddress = "127.0.0.1";
        // For the advert, 0 means any free port. A search refuses 0, so the test replaces it with
        // the advertised port before searching.
        discovery.serverListenPort = 0;
        return discovery;
    }
}
