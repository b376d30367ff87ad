/*
 * Covers the background compilation that a load starts and its relation to the domain's lifetime.
 * One test lets the preparation finish and the game run; the other destroys the game at once, five
 * times over. Both take the preparation object before the destroy, which clears the launcher's
 * reference to it, and both end by checking that the disposed domain can be collected.
 */
using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Launching;

/// <summary>The game's methods compiled off the main thread after a load, and stopped before the domain goes.</summary>
public sealed class MethodPreparationTests
{
    private const int MaxCollections = 10;
    /// <summary>
    /// An upper limit for a slow machine; the wait returns as soon as the preparation signals Done.
    /// </summary>
    private static readonly TimeSpan kWait = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_load_compiles_the_games_methods_on_a_pool_thread_and_the_game_runs()
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame, mgId: 41);
        var preparation = LaunchHarness.Launcher.PreparationForTests;

        Assert.NotNull(preparation);
        Assert.True(preparation.Done.WaitOne(kWait), "the preparation did not end");
        Assert.True(preparation.Prepared > 0);
        h.Step(3);
        Assert.Empty(h.Errors);

        h.Destroy(mgId: 41);
        h.Step();
        Assert.Null(LaunchHarness.Launcher.PreparationForTests);
        // The local variable may still hold the preparation here, so a preparation that kept its
        // domain reachable could make this check fail.
        Assert.True(LaunchHarness.Launcher.CheckDisposedDomain(MaxCollections));
    }

    [Fact]
    public void A_destroy_right_after_the_load_stops_the_preparation_and_the_domain_still_unloads()
    {
        using var h = new LaunchHarness();
        // Each cycle uses its own id, 50 to 54, and a new domain, which gives a race between
        // compiling and destroying several chances to show.
        for (var cycle = 0; cycle < 5; cycle++)
        {
            h.Load(GameDirs.HelloGame, mgId: 50 + cycle);
            var preparation = LaunchHarness.Launcher.PreparationForTests!;
            h.Destroy(mgId: 50 + cycle);

            // Ended by the destroy itself, before the domain was disposed.
            Assert.True(preparation.Done.WaitOne(0), $"cycle {cycle}: the preparation outlived the destroy");
            h.Step();
            Assert.True(LaunchHarness.Launcher.CheckDisposedDomain(MaxCollections), $"cycle {cycle} kept its domain");
        }

        // The log is not cleared between cycles, so this covers all five.
        Assert.DoesNotContain(h.Log.Messages, m => m.Contains("preparation did not stop", StringComparison.Ordinal));
    }
}
