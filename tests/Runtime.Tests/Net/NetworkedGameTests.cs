/*
 * Runs a script game that starts both a network server and a client, and checks that its domain
 * can be collected although the world still holds those two sides. One test lets the sides
 * exchange messages before the destroy, the other destroys the game before any frame has run. Both
 * then ask the launcher whether the disposed domain is gone.
 */
using Orv.Networking;
using Orv.OrvMGSDK;
using Orv.Runtime.Tests.Launching;

namespace Orv.Runtime.Tests.Net;

/// <summary>A hot-fix game that leaves a host running in the world: its destroy releases what the networking layer
/// kept of it, so its domain is collected.</summary>
public sealed class NetworkedGameTests
{
    [Fact]
    public void A_networked_game_is_destroyed_and_its_domain_collected_while_the_world_keeps_its_network_sides()
    {
        using var h = new LaunchHarness();
        var dir = h.Dirs.WithGameAssembly("networked", "NetworkedGame");
        h.Load(dir);
        h.Step(5);
        Assert.Contains("NetworkedGame server heard hello", h.Log.Messages);
        Assert.Contains("NetworkedGame client heard hello back 1", h.Log.Messages);
        Assert.Empty(h.Errors);

        h.Destroy(dir);
        h.Step(3);

        Assert.Contains("NetworkedGame Quit", h.Log.Messages);
        Assert.True(LaunchHarness.Launcher.CheckDisposedDomain(10));
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("script domain not collected:", StringComparison.Ordinal));
        // The two sides belong to the world and outlive the game, so the test disposes them
        // itself.
        var sides = NetworkWorld.Of(h.World);
        Assert.NotNull(sides.server);
        Assert.NotNull(sides.client);
        sides.client!.Dispose();
        sides.server!.Dispose();
    }

    [Fact]
    public void A_networked_game_destroyed_in_the_frame_of_its_load_has_its_domain_collected()
    {
        using var h = new LaunchHarness();
        var dir = h.Dirs.WithGameAssembly("networked", "NetworkedGame");
        h.Load(dir);
        // No frame runs between load and destroy, so the server must not have heard the client's
        // hello, which is checked below.
        h.Destroy(dir);
        h.Step(3);

        Assert.Contains("NetworkedGame Quit", h.Log.Messages);
        Assert.True(LaunchHarness.Launcher.CheckDisposedDomain(10));
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("script domain not collected:", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("NetworkedGame server heard", StringComparison.Ordinal));
        var sides = NetworkWorld.Of(h.World);
        sides.client!.Dispose();
        sides.server!.Dispose();
    }
}
