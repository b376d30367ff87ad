/*
 * Loads the packed sample game into worlds with different network roles and checks whether its
 * scene's adapter received a server instance. The theory starts a NetworkManager in the given
 * mode, or none, before loading the game, then reads the adapter from the scene. Where an instance
 * is expected, it also checks its type, its frame callback and that the game's domain is released
 * after the destroy.
 */
using Orv.Engine;
using Orv.Host.Session;
using Orv.Networking;

namespace Orv.Host.Tests.Games;

/// <summary>The sample game's server class, compiled into the host app: its scene's adapter finds it by name among the
/// host's assemblies wherever the world plays the server's part, and leaves it out on a pure client.</summary>
public sealed class SampleGameServerTests
{
    /// <summary>
    /// A null mode means no NetworkManager in the world, which still counts as the server's part;
    /// only ClientOnly expects no instance.
    /// </summary>
    public static TheoryData<NetworkManagerMode?, bool> Modes => new()
    {
        { null, true },
        { NetworkManagerMode.Host, true },
        { NetworkManagerMode.ServerOnly, true },
        { NetworkManagerMode.ClientOnly, false },
    };

    [Theory(Timeout = 60_000)]
    [MemberData(nameof(Modes))]
    public async Task The_arena_adapter_gets_the_host_s_server_instance_where_the_world_is_a_server(NetworkManagerMode? mode, bool expected)
    {
        await Task.Yield();
        using var h = new HostHarness();
        // Started before the load, so the role is already settled when the scene's adapter is set
        // up.
        var manager = mode == null ? null : StartManager(h.World, mode.Value);
        try
        {
            h.Step();
            h.Session.LoadGame(SampleGameTests.HelloGame);
            h.Step(10);

            var adapter = ArenaAdapter(h.World);
            Assert.DoesNotContain(h.Log.Messages, m => m.Contains("TypeLoadException", StringComparison.Ordinal));
            if (!expected)
            {
                Assert.Null(adapter.ServerInstance);
                Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("HelloGame server ", StringComparison.Ordinal));
                return;
            }

            var keeper = adapter.ServerInstance;
            Assert.NotNull(keeper);
            // The type is checked by name through reflection, as the adapter hands over the
            // instance without a type this test names.
            Assert.Equal("Server.ArenaKeeper", keeper.GetType().FullName);
            Assert.Equal("HelloGame.Server", keeper.GetType().Assembly.GetName().Name);
            Assert.Contains("HelloGame server ArenaKeeper keeps Arena Keeper", h.Log.Messages);

            // The update callback the server instance assigned runs with the frames.
            var before = KeptFrames(keeper);
            // The count is compared with an earlier reading because the loading frames may have
            // raised it: 7 before must be exactly 10 after three steps.
            h.Step(3);
            Assert.Equal(before + 3, KeptFrames(keeper));

            // The server instance is a host object: the destroyed game's domain still goes.
            h.Session.DestroyGame();
            h.Step(HostSession.DomainCheckDelayFrames + 3);
            Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("script domain not collected:", StringComparison.Ordinal));
        }
        finally
        {
            // Runs on the client case's early return and on failed asserts too, before the harness
            // disposes the world.
            if (manager != null)
            {
                using (h.World.Enter())
                {
                    manager.StopHost();
                }
            }
        }
    }

    private static NetworkManager StartManager(World world, NetworkManagerMode mode)
    {
        using var scope = world.Enter();
        var go = new GameObject("manager");
        // The object stays inactive until the transport is assigned, so the manager is never
        // active without one.
        go.SetActive(false);
        var manager = go.AddComponent<NetworkManager>();
        manager.transport = new MemoryTransport(new MemoryNetwork());
        go.SetActive(true);
        switch (mode)
        {
            case NetworkManagerMode.Host:
                manager.StartHost();
                break;
            case NetworkManagerMode.ServerOnly:
                manager.StartServer();
                break;
            case NetworkManagerMode.ClientOnly:
                manager.StartClient();
                break;
        }

        // Stops a failed start from passing as a result for the wrong role.
        Assert.Equal(mode, manager.mode);
        return manager;
    }

    private static NormalBehaviorAdapter ArenaAdapter(World world)
    {
        using var scope = world.Enter();
        var keeper = GameObject.Find("Arena Keeper");
        Assert.NotNull(keeper);
        // Only the object is asserted here; a missing adapter would surface as a null reference in
        // the caller.
        return keeper.GetComponent<NormalBehaviorAdapter>()!;
    }

    /// <summary>
    /// The property must exist under this name and hold an int, or the read throws.
    /// </summary>
    private static int KeptFrames(object keeper) => (int)keeper.GetType().GetProperty("KeptFrames")!.GetValue(keeper)!;
}
