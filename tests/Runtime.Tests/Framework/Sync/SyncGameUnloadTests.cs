/*
 * Checks that a game assembly which starts hosting through KZNetworkManager can still be unloaded
 * once the game is destroyed. The manager outlives the game, so any handler or event still
 * pointing into the game would keep its domain alive. Play runs the game and destroys it, then the
 * tests look at the surviving manager and ask the launcher whether the domain was collected.
 */
using System.Runtime.CompilerServices;
using Framework;
using Orv.Engine;
using Orv.OrvMGSDK;
using Orv.Runtime.Tests.Launching;

namespace Orv.Runtime.Tests.Framework.Sync;

public sealed class SyncGameUnloadTests
{
    [Fact]
    public void A_game_hosting_through_the_framework_manager_unloads_at_destroy()
    {
        using var h = new LaunchHarness();
        var dir = h.Dirs.WithGameAssembly("sync", "SyncGame");
        Play(h, dir);
        Assert.Contains("SyncGame Main", h.Log.Messages);
        Assert.Contains("SyncGame connect -1", h.Log.Messages);

        // The manager survives the base scene, without the game's handlers and events.
        var manager = Orv.Engine.Object.FindObjectOfType<KZNetworkManager>()!;
        Assert.NotNull(manager);
        Assert.Null(manager.onServerConnectEvent);
        Assert.Null(manager.onClientError);
        // False means that there was no handler left to remove.
        Assert.False(manager.client!.UnregisterHandler<KZTransformState>());
        Assert.True(LaunchHarness.Launcher.CheckDisposedDomain(10), string.Join("\n", h.Log.Messages));
        manager.StopHost();
    }

    [Fact]
    public void A_game_destroyed_in_the_frame_it_starts_hosting_unloads()
    {
        using var h = new LaunchHarness();
        var dir = h.Dirs.WithGameAssembly("sync", "SyncGame");
        // With no frames in between, Destroy follows directly on Load.
        Play(h, dir, framesBefore: 0);
        Assert.Contains("SyncGame Main", h.Log.Messages);

        var manager = Orv.Engine.Object.FindObjectOfType<KZNetworkManager>()!;
        Assert.NotNull(manager);
        Assert.Null(manager.onServerConnectEvent);
        Assert.Null(manager.onClientError);
        Assert.True(LaunchHarness.Launcher.CheckDisposedDomain(10), string.Join("\n", h.Log.Messages));
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("script domain not collected:", StringComparison.Ordinal));
        manager.StopHost();
    }

    /// <summary>
    /// Without inlining, the locals and temporaries of the run end with this method's frame. In the
    /// test's own frame they could remain reachable and hold the game's domain during the
    /// collection check.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Play(LaunchHarness h, string dir, int framesBefore = 5)
    {
        h.Load(dir);
        h.Step(framesBefore);
        h.Destroy();
        h.Step(3);
    }
}
