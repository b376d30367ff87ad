/*
 * Loads HelloGame through LaunchHarness and watches the MethodPreparation the launcher starts for
 * it. One test waits for the work to end and then runs frames, one asks OrderForTests directly for
 * the compile order, and one destroys the game while the work may still be under way. The launcher
 * and its domain are reached through static members of LaunchHarness, so each test destroys the
 * game it loaded, under the same mgId.
 */
using System.Reflection;
using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Launching;

/// <summary>The game's methods compiled off the main thread after a load, and stopped before the domain goes.</summary>
public sealed class MethodPreparationTests
{
    private const int MaxCollections = 10;
    /// <summary>
    /// DeclaredOnly lists a method under its declaring type alone, not again for each subclass.
    /// Static also makes GetConstructors return type initializers, which the order test looks up as
    /// .cctor.
    /// </summary>
    private const BindingFlags kDeclared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;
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
        Assert.True(LaunchHarness.Launcher.CheckDisposedDomain(MaxCollections));
    }

    [Fact]
    public void What_Main_calls_is_compiled_first_in_call_order_and_every_method_once()
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame, mgId: 42);
        var domain = LaunchHarness.Launcher.Domain!;
        var entry = domain.LoadedTypes["main"];
        // Open generic types and methods without a body stay out. Generic method definitions on
        // the remaining types stay in, so the order must hold them too.
        var all = domain.Assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetConstructors(kDeclared).Concat<MethodBase>(t.GetMethods(kDeclared)))
            .Where(m => !m.IsAbstract && m.GetMethodBody() != null)
            .ToHashSet();

        var order = MethodPreparation.OrderForTests([.. domain.Assemblies], [entry.GetMethod("Main")!, entry.GetMethod("Quit")!]);

        Assert.Equal(order.Count, order.Distinct().Count());
        Assert.True(all.SetEquals(order), "the order lost or added methods");
        var hello = domain.LoadedTypes["HelloGame.HelloWorld"];
        // FindIndex gives -1 for a missing method. The checks below start from exact positions 0
        // and 1, so a missing later method fails as the right-hand side of its comparison.
        int At(Type type, string name) => order.ToList().FindIndex(m => m.DeclaringType == type && m.Name == name);
        // Main's one game call first, its type's static constructor next, then what it calls in turn; a type Main
        // never reaches comes after.
        Assert.Equal(0, At(hello, "Start"));
        Assert.Equal(1, At(hello, ".cctor"));
        Assert.True(At(hello, ".cctor") < At(domain.LoadedTypes["Orv.OrvCPP.GameContext"], "Read"));
        Assert.True(At(domain.LoadedTypes["Orv.OrvCPP.GameContext"], "Read") < At(hello, "BuildScene"));
        Assert.True(At(hello, "BuildScene") < At(domain.LoadedTypes["HelloGame.SaveStore"], "Read"));
        Assert.True(At(hello, "Start") < At(entry, "Quit"));
        h.Destroy(mgId: 42);
    }

    [Fact]
    public void A_destroy_right_after_the_load_stops_the_preparation_and_the_domain_still_unloads()
    {
        using var h = new LaunchHarness();
        for (var cycle = 0; cycle < 5; cycle++)
        {
            // No frame runs between load and destroy, so the preparation can be at any point when
            // it has to stop. The ids run from 50 to 54.
            h.Load(GameDirs.HelloGame, mgId: 50 + cycle);
            var preparation = LaunchHarness.Launcher.PreparationForTests!;
            h.Destroy(mgId: 50 + cycle);

            // Ended by the destroy itself, before the domain was disposed.
            Assert.True(preparation.Done.WaitOne(0), $"cycle {cycle}: the preparation outlived the destroy");
            h.Step();
            Assert.True(LaunchHarness.Launcher.CheckDisposedDomain(MaxCollections), $"cycle {cycle} kept its domain");
        }

        Assert.DoesNotContain(h.Log.Messages, m => m.Contains("preparation did not stop", StringComparison.Ordinal));
    }
}
