using System.Runtime.CompilerServices;
using Orv.Engine;
using Orv.Networking;
using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Adapters;

/// <summary>The adapter game plays between a host (in the game's own world) and a remote client: its manager,
/// authenticator and players are adapters, and after its destroy the game's domain unloads. Frame-bounded stepping is
/// the test's timeout.</summary>
public sealed class AdapterGameScenarioTests : IDisposable
{
    private readonly AdapterGameHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>A manager adapter with an authenticator adapter beside it and the crate as its player.</summary>
    private NetworkManagerAdapter Side(World world, bool kept = false) => h.Manager<NetworkManagerAdapter>(world, m =>
    {
        (m.ILClsName, m.ServerClsName, m.playerPrefab, m.dontDestroyOnLoad) = ("Lobby", "LobbyLogic", AdapterGameHarness.Crate(world), kept);
        m.authenticator = m.GetComponent<NetworkAuthenticatorAdapter>();
    }, go =>
    {
        var gate = go.AddComponent<NetworkAuthenticatorAdapter>();
        (gate.ILClsName, gate.ServerClsName) = ("Gate", "GateLogic");
    });

    [Fact]
    public void The_game_destroyed_in_the_frame_of_its_load_unloads()
    {
        Assert.True(h.DestroyGame());
        Assert.DoesNotContain(h.Launch.Log.Messages, m => m.StartsWith("script domain not collected:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    // Kept across scene changes, as a manager is by default: the base scene load leaves it, the destroy takes it.
    [InlineData(true)]
    public void A_host_and_a_client_play_with_adapters_on_both_sides_and_the_game_unloads_after_destroy(bool managerKept)
    {
        Play(managerKept);

        Assert.True(h.DestroyGame());
        Assert.Equal(managerKept, h.Launch.Log.Messages.Contains("[Adapters] manager outlived its game; destroyed with it"));
        // The only error: the game had no bundles to unload.
        Assert.Equal(["[Resource]ResourceManager::UnLoadAll(),dont have mgID:7"], h.Launch.Errors);
        Assert.Contains("AdapterGame Quit", h.Launch.Log.Messages);
        Assert.DoesNotContain(h.Launch.Log.Messages, m => m.StartsWith("script domain not collected:", StringComparison.Ordinal));
        Assert.Null(ILRuntimeGameLauncher.Current.Domain);
    }

    // Not inlined: its locals hold the game's instances, which must be gone before the domain can unload.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Play(bool managerKept)
    {
        // Plain adapters whose instances hand the engine their own delegates.
        AdapterGameHarness.Make<NormalBehaviorAdapter>(h.GameWorld, "hero", a => (a.ILClsName, a.ServerClsName) = ("Enemy", "EnemyLogic"));
        AdapterGameHarness.Make<KZMonoBehaviourAdapter>(h.GameWorld, "panel").InitClientInstance("Hud");
        var host = Side(h.GameWorld, managerKept);
        var clientWorld = h.NewWorld("client");
        var client = Side(clientWorld);
        World[] both = [h.GameWorld, clientWorld];
        using (h.GameWorld.Enter())
        {
            host.StartHost();
        }
        using (clientWorld.Enter())
        {
            client.StartClient();
        }

        h.StepUntil(() => host.server!.connections.Values.Count(c => c.identity != null) == 2
            && client.client!.spawned.Count == 2 && host.client!.spawned.Count == 2, both, what: "both players on both sides");
        h.Step(5, both);

        var lines = h.Lines;
        // Instance numbers and connection ids (the host's own is -1) vary; the patterns leave them open.
        int Count(string pattern) => lines.Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, "^" + pattern + "$"));
        // The host's own client is ready by then; the remote one readies once it learnt the server's scene.
        Assert.Equal(1, Count(@"client Lobby#\d OnClientConnect authenticated True ready True"));
        Assert.Equal(1, Count(@"client Lobby#\d OnClientConnect authenticated True ready False"));
        Assert.Equal(2, Count("client Gate OnClientAuthenticate as ann"));
        Assert.Equal(2, Count("server GateLogic request ann"));
        Assert.Equal(2, Count(@"server LobbyLogic OnServerAddPlayer -?1 True"));
        Assert.Equal(2, Count("server CrateLogic StartServer"));
        // Each player on each client side: the host's own client and the remote one.
        Assert.Equal(4, Count("client Crate OnStartClient"));
        Assert.Equal(4, Count(@"client Crate OnDeserialize from crate \[-?1\] marks 7"));
        Assert.Equal(2, Count("client Crate OnStartAuthority"));
        Assert.Contains("client Enemy update", lines);
        Assert.Contains("client Hud update", lines);
        var remotePlayers = client.client!.spawned.Values.Select(i => i.GetComponent<NetworkBehaviourAdapter>()!).ToList();
        Assert.All(remotePlayers, p => Assert.Null(p.ServerInstance));
        Assert.All(remotePlayers, p => Assert.NotNull(p.clientInstance));
        Assert.All(host.client!.spawned.Values, i => Assert.NotNull(i.GetComponent<NetworkBehaviourAdapter>()!.ServerInstance));
        Assert.Empty(h.Launch.Errors);
    }
}
