/*
 * Runs a client and a server, or one host, inside a single process and checks what the
 * authenticator adapter's two script instances log. Adapters are built on inactive objects, named
 * by class, and come to life on activation, when the network mode settles which instances exist.
 * Frames are then stepped until the connection is authenticated or refused, and the harness's log
 * is compared line by line, so order counts. Work on a world's objects happens inside that world's
 * Enter scope.
 */
using Orv.Engine;
using Orv.Networking;

namespace Orv.Runtime.Tests.Adapters;

/// <summary>The authenticator adapter with the adapter game's Gate and the host's GateLogic, over the in-memory
/// transport. Frame-bounded stepping is each test's timeout.</summary>
public sealed class AuthenticatorAdapterTests : IDisposable
{
    private readonly AdapterGameHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>An authenticator adapter added to <paramref name="go"/> (inactive: it is created when the object is
    /// activated).</summary>
    private static NetworkAuthenticatorAdapter Gate(GameObject go, string il, string server)
    {
        // The class names have to be set while the object is still inactive, because creation
        // makes the instances from them.
        var gate = go.AddComponent<NetworkAuthenticatorAdapter>();
        (gate.ILClsName, gate.ServerClsName) = (il, server);
        return gate;
    }

    /// <summary>
    /// Columns are the client class, whether the server lets it in, and the exact log. The refused
    /// row has one more line, since a refusal also stops the client and its instance hears
    /// OnStopClient.
    /// </summary>
    public static TheoryData<string, bool, string[]> Answers => new()
    {
        { "Gate", true, ["client Gate new gate", "client Gate OnClientAuthenticate as ann", "server GateLogic request ann"] },
        { "BadGate", false, ["client BadGate new gate", "client BadGate OnClientAuthenticate as mallory", "server GateLogic request mallory",
            "client BadGate OnStopClient"] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_pure_clients_instance_asks_and_accepts_and_the_servers_instance_lets_it_in_or_refuses_it(string gateClass, bool admitted, string[] lines)
    {
        var serverWorld = h.NewWorld("server");
        NetworkAuthenticatorAdapter? serverGate = null;
        // The last callback adds the adapter and stores it in serverGate, which the configuring
        // callback then reads, so the component has to be added before the manager is configured.
        var server = h.Manager<NetworkManager>(serverWorld, m => m.authenticator = serverGate, go => serverGate = Gate(go, "", "GateLogic"));
        using (serverWorld.Enter())
        {
            server.StartServer();
        }
        Assert.Equal(["server GateLogic new manager", "server GateLogic OnStartServer"], h.Lines);

        // The client's authenticator comes to life once the client runs: a pure client, so no server instance.
        var clientWorld = h.NewWorld("client");
        NetworkAuthenticatorAdapter clientGate;
        using (clientWorld.Enter())
        {
            var go = new GameObject("gate");
            // Keeping the object inactive postpones the adapter's creation until the client is
            // running.
            go.SetActive(false);
            clientGate = Gate(go, gateClass, "GateLogic");
        }
        var client = h.Manager<NetworkManager>(clientWorld, m => (m.authenticator, m.autoCreatePlayer) = (clientGate, false));
        h.ClearLines();
        using (clientWorld.Enter())
        {
            // The client must start before the gate is activated. In an offline world the split
            // makes both instances, so activating first would give this client a server instance
            // too.
            client.StartClient();
            clientGate.gameObject.SetActive(true);
        }
        Assert.Null(clientGate.ServerInstance);
        Assert.NotNull(clientGate.clientInstance);

        // Waits for either outcome: an authenticated connection on the server, or the expected
        // number of lines together with a client that has shut down. For BadGate that means four
        // lines and an inactive network.
        h.StepUntil(() => server.server!.connections.Values.Any(c => c.isAuthenticated) || (h.Lines.Count == lines.Length && !client.isNetworkActive));
        // A few more frames give unexpected extra lines a chance to show up before the exact
        // comparison.
        h.Step(5);

        Assert.Equal(lines, h.Lines);
        Assert.Equal(admitted ? 1 : 0, server.server!.connections.Count);
        // After a refusal isClientConnected is false, so the && stops there and the client's
        // connection is not read.
        Assert.Equal(admitted, client.isClientConnected && client.client!.connection!.isAuthenticated);
        Assert.Empty(h.Launch.Errors);
    }

    [Fact]
    public void On_a_host_both_instances_hear_their_sides_start_and_stop_after_the_base()
    {
        var world = h.NewWorld("host");
        NetworkAuthenticatorAdapter? gate = null;
        var host = h.Manager<NetworkManager>(world, m => (m.authenticator, m.autoCreatePlayer) = (gate, false), go => gate = Gate(go, "Gate", "GateLogic"));
        // Both instances already exist here, the server's first, because the manager's object came
        // to life before any network mode was started.
        Assert.Equal(["server GateLogic new manager", "client Gate new manager"], h.Lines);
        h.ClearLines();

        using (world.Enter())
        {
            host.StartHost();
        }
        h.StepUntil(() => host.isClientConnected && host.client!.connection!.isAuthenticated && host.server!.connections.Values.All(c => c.isAuthenticated));
        using (world.Enter())
        {
            host.StopHost();
        }

        Assert.Equal(["server GateLogic OnStartServer", "client Gate OnStartClient", "client Gate OnClientAuthenticate as ann",
            "server GateLogic request ann", "client Gate OnStopClient", "server GateLogic OnStopServer"], h.Lines);
        Assert.Same(gate!.manager, host);
    }

    [Fact]
    public void Destroyed_with_a_destroy_callback_it_lets_both_instances_go_and_without_one_keeps_them()
    {
        var world = h.NewWorld("offline");
        var gate = AdapterGameHarness.Make<NetworkAuthenticatorAdapter>(world, "gate", g => (g.ILClsName, g.ServerClsName) = ("Gate", "GateLogic"));
        var kept = AdapterGameHarness.Make<NetworkAuthenticatorAdapter>(world, "kept", g => (g.ILClsName, g.ServerClsName) = ("Gate", "GateLogic"));
        var calls = new List<string>();
        // Only gate gets callbacks; kept is destroyed without one, which is the sole difference
        // between the two adapters.
        gate.onDestroyAction = () => calls.Add("destroy");
        gate.updateAction = () => calls.Add("update");

        h.Step(world);
        using (world.Enter())
        {
            Orv.Engine.Object.DestroyImmediate(gate.gameObject);
            Orv.Engine.Object.DestroyImmediate(kept.gameObject);
        }

        Assert.Equal(["update", "destroy"], calls);
        Assert.Null(gate.clientInstance);
        Assert.Null(gate.ServerInstance);
        Assert.NotNull(kept.clientInstance);
        Assert.NotNull(kept.ServerInstance);
    }
}
