/*
 * Plays a LAN join from search to login, with two worlds in one process talking over loopback
 * sockets. Join is the path shared by both tests: it starts the host, lets the caller change the
 * credentials, builds the client from scene text, searches, connects to the single server found
 * and waits until both sides report authentication. StepUntil drives the worlds in lockstep, since
 * nothing advances unless they are stepped. The token credentials are static fields, so the
 * constructor sets the host's and a test replaces them before the client starts.
 */
using System.Net;
using System.Net.Sockets;
using Framework;
using Orv.Engine;
using Orv.OrvMGSDK;
using Orv.Networking;

namespace Orv.Runtime.Tests.Framework.Auth;

/// <summary>A host and a client on real UDP over loopback find each other through the discovery panel and
/// authenticate; the client's panel, discovery and wiring come from a scene document.</summary>
public sealed class LanJoinTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Host and Client add their world here; StepUntil steps them in that order and Dispose
    /// disposes them.
    /// </summary>
    private readonly List<World> _worlds = new();
    private readonly MemoryLogSink _log = MemoryLogSink.Install();
    private readonly string _dir = Directory.CreateTempSubdirectory("orv-lan-join-").FullName;

    public LanJoinTests()
    {
        // Preferences go to a file in this test's own temporary directory, so a run neither reads
        // nor changes those of the machine.
        PlayerPrefs.UseFile(Path.Combine(_dir, "prefs.json"));
        TokenNetworkAuthenticator.mg_id = "7";
        TokenNetworkAuthenticator.round_id = "8";
        TokenNetworkAuthenticator.app_id = "9";
        TokenNetworkAuthenticator.supplier_secret = "lan-secret";
        TokenNetworkAuthenticator.uid = "player-1";
        // The signed text is mg_id, round_id, app_id and uid joined without separators: "7", "8",
        // "9" and "player-1" give "789player-1".
        TokenNetworkAuthenticator.token = TokenNetworkAuthenticator.CalcHMACSHA256Hash("789player-1", "lan-secret");
    }

    public void Dispose()
    {
        // The worlds go first, while the log and the preferences are still in place. The directory
        // goes last, after PlayerPrefs has let go of the file inside it.
        foreach (var world in _worlds)
        {
            world.Dispose();
        }

        _log.Dispose();
        RuntimeState.StartFresh();
        PlayerPrefs.ResetForTests();
        Directory.Delete(_dir, recursive: true);
    }

    private static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Binding to port 0 makes the system pick an unused port. The probe closes on return,
        // which frees that port for the transport to bind.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// With three dollar signs only triple braces interpolate, so the JSON's own braces can stand
    /// as they are. The spaces between closing braces matter: three in a row would be read as the
    /// end of an interpolation. A "ref" names an object by its id, and the OnServerFound entry
    /// wires the discovery to the panel without any code.
    /// </summary>
    private static string ClientScene(string authType, int discoveryPort) => $$$"""
        {"name":"Lobby","objects":[
          {"name":"Network","id":"net","components":[
            {"type":"Orv.Networking.NetworkManager","fields":{"autoCreatePlayer":false,"authenticator":{"ref":"net"} } },
            {"type":"{{{authType}}}"},
            {"type":"Orv.Networking.NetworkDiscovery","fields":{"broadcastAddress":"127.0.0.1","serverListenPort":{{{discoveryPort}}},
              "activeDiscoveryInterval":0.1,
              "OnServerFound":[{"ref":"hud","component":"Framework.KZNetworkDiscoveryHUD","method":"OnDiscoveredServer"}]} }]},
          {"name":"Panel","id":"hud","components":[
            {"type":"Framework.KZNetworkDiscoveryHUD","fields":{"networkDiscovery":{"ref":"net"} } }]}
        ]}
        """;

    /// <summary>
    /// Builds the host in code and starts it through the panel, so that it also advertises. The
    /// transport and the authenticator are assigned before StartHost, as the host's own client logs
    /// in right from the start.
    /// </summary>
    private (World World, NetworkManager Manager, KZNetworkDiscoveryHUD Hud) Host<TAuth>() where TAuth : NetworkAuthenticator
    {
        var world = new World("host") { RethrowExceptions = true };
        _worlds.Add(world);
        using var scope = world.Enter();
        var go = new GameObject("network");
        var manager = go.AddComponent<NetworkManager>();
        manager.autoCreatePlayer = false;
        manager.transport = new LiteNetLibTransport(new LiteNetLibTransportOptions
        {
            Address = "127.0.0.1",
            Port = FreeUdpPort(),
            ListenAddress = "127.0.0.1",
            ManualMode = true,
        });
        manager.authenticator = go.AddComponent<TAuth>();
        var discovery = go.AddComponent<NetworkDiscovery>();
        discovery.listenAddress = "127.0.0.1";
        // Port 0 leaves the choice to the system; Join reads the real one from advertisedPort and
        // writes it into the client's scene.
        discovery.serverListenPort = 0;
        var hud = go.AddComponent<KZNetworkDiscoveryHUD>();
        hud.networkDiscovery = discovery;
        hud.StartHost();
        Assert.True(discovery.isAdvertising, string.Join("\n", _log.Messages));
        return (world, manager, hud);
    }

    private (World World, NetworkManager Manager, KZNetworkDiscoveryHUD Hud) Client(string authType, int discoveryPort)
    {
        var world = new World("client") { RethrowExceptions = true };
        _worlds.Add(world);
        using var scope = world.Enter();
        // Roots come back in document order: 0 is the Network object, 1 the Panel. Loading
        // problems are looked for in the log, so a bad reference fails here and not later as a
        // silent search.
        var roots = SceneData.Parse(ClientScene(authType, discoveryPort)).Instantiate();
        Assert.DoesNotContain(_log.Entries, e => e.IsError);
        var manager = roots[0].GetComponent<NetworkManager>()!;
        // Stepped by game time like the host, so a fast frame loop cannot outrun the sockets.
        manager.transport = new LiteNetLibTransport(new LiteNetLibTransportOptions { Address = "127.0.0.1", ManualMode = true });
        return (world, manager, roots[1].GetComponent<KZNetworkDiscoveryHUD>()!);
    }

    /// <summary>
    /// Steps all worlds by one frame until the condition holds, for at most 15 seconds of real
    /// time, because socket traffic does not follow game time. The condition is evaluated once more
    /// in the final assert, so one that counts its calls must stay true after it first turns true.
    /// </summary>
    private void StepUntil(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            foreach (var world in _worlds)
            {
                world.Step(Frame);
            }

            Thread.Yield();
        }

        Assert.True(done(), $"{what} did not happen:\n{string.Join("\n", _log.Messages)}");
    }

    private void Join<TAuth>(string authType, Action? beforeClient = null) where TAuth : NetworkAuthenticator
    {
        var host = Host<TAuth>();
        beforeClient?.Invoke();
        // The port is known only once the host advertises, so the host must be started before the
        // client scene can be written.
        var port = host.Hud.networkDiscovery!.advertisedPort;
        var client = Client(authType, port);
        // The scene's reference must resolve to the authenticator on the same object; otherwise
        // the login below would not exercise the type under test.
        Assert.Same(client.Manager.GetComponent<TAuth>(), client.Manager.authenticator);

        using (client.World.Enter())
        {
            client.Hud.FindServer();
        }

        var searched = 0;
        // The counter starts moving when the first server is listed and passes 30 after 30 more
        // steps, which is half a second. At a query interval of 0.1 s the host answers several
        // times in that span, so the single entry below shows that repeated answers do not add up.
        StepUntil(() => client.Hud.discoveredServers.Count > 0 && ++searched > 30, "half a second of answers");
        var server = Assert.Single(client.Hud.discoveredServers.Values);
        Assert.Equal(IPAddress.Loopback, server.EndPoint.Address);
        // The answer must carry the port of the game transport, which is a different one from the
        // discovery port the query went to.
        Assert.Equal(host.Manager.GetTransport().port, server.uri.Port);

        using (client.World.Enter())
        {
            client.Hud.Connect(server);
        }

        // Two authenticated connections are expected on the host: its own local client and the
        // remote one. Checking both ends matters because the server accepts before the client has
        // read the answer.
        StepUntil(
            () => client.Manager.client?.connection?.isAuthenticated == true
                && host.Manager.server!.connections.Values.Count(c => c.isAuthenticated) == 2,
            "the client authenticated");
        Assert.False(client.Hud.networkDiscovery!.isSearching);
        Assert.Equal(NetworkManagerMode.ClientOnly, client.Manager.mode);
        Assert.Equal(NetworkManagerMode.Host, host.Manager.mode);
        Assert.DoesNotContain(_log.Entries, e => e.IsError);
    }

    [Fact]
    public void With_the_token_authenticator()
    {
        // The credentials are process-wide: the host's own client has logged in before the remote one sets its own.
        Join<TokenNetworkAuthenticator>("Framework.TokenNetworkAuthenticator", () =>
        {
            TokenNetworkAuthenticator.uid = "player-2";
            TokenNetworkAuthenticator.token = TokenNetworkAuthenticator.CalcHMACSHA256Hash("789player-2", "lan-secret");
        });

        // Sorted before comparing, since the order of dictionary keys is not something to rely on.
        Assert.Equal(["player-1", "player-2"], TokenNetworkAuthenticator.onlineConnections.Keys.Order());
    }

    [Fact]
    public void With_the_player_id_authenticator() => Join<KZAuthenticator>("Framework.KZAuthenticator");
}
