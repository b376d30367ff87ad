/*
 * Measures whether script domains really go away after a destroy, and what the launcher reports
 * when one does not. The cycle test plays the sample game over and over, asks the launcher about
 * the disposed domain after each game, and compares the heap before and after. The other two cover
 * a game that stays referenced from a host static, and the state before any destroy. The launcher
 * remembers only its last disposed domain, so the cycle test gathers the weak references itself.
 */
using System.Runtime.CompilerServices;
using Orv.Engine;

namespace Orv.Runtime.Tests.Launching;

using Orv.OrvMGSDK;

public sealed class UnloadTests
{
    // Contexts die within a few collections once nothing holds them; the bound leaves room without timing anything.
    private const int MaxCollections = 10;

    [Fact]
    public void Twenty_load_and_destroy_cycles_of_the_sample_game_leave_no_live_domain_and_a_flat_heap()
    {
        using var h = new LaunchHarness();
        // Two games are played before the baseline, so that what is allocated once and kept, such
        // as statics and caches, is not counted as growth.
        PlayOneGame(h, 0);
        PlayOneGame(h, 1);
        Assert.True(ILRuntimeGameLauncher.IsDisposedDomainCollected(MaxCollections));
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var handles = new List<WeakReference>();

        for (int cycle = 0; cycle < 20; cycle++)
        {
            PlayOneGame(h, cycle);
            // Weak references do not hold the domains; at the end all 20 must be dead and
            // distinct, which shows that each cycle disposed a domain of its own.
            handles.Add(LaunchHarness.Launcher.LastDisposedDomain!);
            Assert.True(ILRuntimeGameLauncher.IsDisposedDomainCollected(MaxCollections), $"cycle {cycle} kept its domain");
            Assert.True(LaunchHarness.Launcher.CheckDisposedDomain(MaxCollections));
        }

        h.Log.Clear();
        long growth = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.All(handles, w => Assert.False(w.IsAlive));
        Assert.Equal(20, handles.Distinct().Count());
        Assert.True(growth < 1024 * 1024, $"heap grew by {growth} bytes over 20 games");
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("script domain not collected:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_that_leaves_a_subscription_on_a_host_static_is_named_in_one_warning()
    {
        using var h = new LaunchHarness();
        var dir = h.Dirs.WithGameAssembly("leaky", "LeakyGame");
        h.Load(dir);
        h.Destroy();
        h.Step();
        // Empties the log of load and destroy, so the single warning expected below can only come
        // from the check.
        h.Log.Clear();

        bool collected = LaunchHarness.Launcher.CheckDisposedDomain(MaxCollections);

        Assert.False(collected);
        Assert.Equal(dir, LaunchHarness.Launcher.LastDisposedGamePath);
        var warning = Assert.Single(h.Log.Lines(LogType.Warning));
        Assert.StartsWith("script domain not collected: " + dir, warning, StringComparison.Ordinal);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Before_any_destroy_there_is_nothing_to_check()
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame);

        Assert.Null(LaunchHarness.Launcher.LastDisposedDomain);
        Assert.Null(LaunchHarness.Launcher.LastDisposedGamePath);
        // With no disposed domain there is nothing to wait for, so even a limit of one collection
        // gives true.
        Assert.True(ILRuntimeGameLauncher.IsDisposedDomainCollected(1));
        Assert.True(LaunchHarness.Launcher.CheckDisposedDomain());
    }

    // One game as the host plays it: load, answers from the host, frames, pause and resume, destroy, a frame after.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PlayOneGame(LaunchHarness h, int cycle)
    {
        // Ids run from 100 to 119 and the destroy must name the same one; the warm-up games use
        // 100 and 101, which the first cycles then take again.
        h.Load(GameDirs.HelloGame, mgId: 100 + cycle);
        h.Step(3);
        h.AnswerAll();
        h.App("a2ms-notify-pause-game", "{}");
        h.App("a2ms-notify-resume-game", "{}");
        h.App("a2ms-host-own-state", "{}");
        h.Step(60);
        // Through the function helper too, so its resolved methods are part of what must let go.
        Assert.True((int)global::Framework.HotFixFunctionHelper.DoFunction(null, "HelloGame.HelloWorld", "get_Pulses", null)! >= 1);
        h.Destroy(mgId: 100 + cycle);
        h.Step();
        // The handler's static records and the log would otherwise grow from game to game and be
        // measured as heap growth.
        RecordingHostHandler.Clear();
        h.Log.Clear();
    }
}
