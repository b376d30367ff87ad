using Orv.Engine;
using Orv.Host.Modes;
using Orv.Host.Session;
using Orv.Host.Tests.Games;
using Orv.OrvMGSDK;

using Orv.TestSupport.Files;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>One host switching between the two sample games five times, Arena hosting a game of its own each time:
/// after every destroy the game's script domain is collected and no bundle stays loaded.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class GameSwitchingTests
{
    private const int LoadFrames = 120;

    [Fact(Timeout = 180_000)]
    public async Task Arena_and_Blocks_switch_five_times_in_one_host_and_each_leaves_nothing_behind()
    {
        await Task.Yield();
        var blocks = SampleGameTests.FindPackedGame("Blocks");
        using var h = new HostHarness();
        h.Session.Role = new NetworkRole("host", "127.0.0.1", 0, 0, "127.0.0.1");
        h.Step();
        for (var round = 1; round <= 5; round++)
        {
            Play(h, ArenaLog.Game, "Arena hosting on port ");
            Assert.Contains(h.Log.Messages, m => m.StartsWith("Arena joined net=", StringComparison.Ordinal));
            Leave(h, round, "Arena");

            Play(h, blocks, "Blocks started");
            Assert.NotNull(GameObjectIn(h.World, "Ball"));
            Leave(h, round, "Blocks");
        }
    }

    private static void Play(HostHarness h, string game, string started)
    {
        h.Log.Clear();
        h.Session.LoadGame(game);
        for (var i = 0; i < LoadFrames && !h.Log.Messages.Any(m => m.StartsWith(started, StringComparison.Ordinal)); i++)
        {
            h.Step();
        }

        Assert.True(h.Log.Messages.Any(m => m.StartsWith(started, StringComparison.Ordinal)),
            $"{Path.GetFileName(game)} did not start:\n{string.Join('\n', h.Log.Messages.Where(m => !m.StartsWith("OrvMGSDK", StringComparison.Ordinal)))}");
        h.Step(30);

        // Every component a scene of the game's bundle names is one the engine knows.
        Assert.DoesNotContain(h.Log.Messages, m => m.Contains("unknown component type", StringComparison.Ordinal));
    }

    private static void Leave(HostHarness h, int round, string name)
    {
        h.Session.DestroyGame();
        h.Step(HostSession.DomainCheckDelayFrames + 3);
        if (h.Log.Messages.Any(m => m.StartsWith("script domain not collected", StringComparison.Ordinal)))
        {
            // The leak report names the holder; it is written at a frame end once its heap walk is done.
            h.Session.LeakReportsDone.Wait(TimeSpan.FromSeconds(60));
            h.Step(2);
            Assert.Fail($"round {round}: {name}'s domain was not collected: "
                + string.Join('\n', h.Log.Messages.Where(m => m.StartsWith("leak report", StringComparison.Ordinal))));
        }

        Assert.True(ILRuntimeGameLauncher.IsDisposedDomainCollected(10), $"round {round}: {name}'s domain is still alive");
        // Bundles are process-wide: other tests' may be about, none of the switched games' may stay.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name is "arena" or "blocks");
        Assert.Null(GameObjectIn(h.World, name == "Arena" ? "Arena Network" : "Ball"));
    }

    private static GameObject? GameObjectIn(World world, string name)
    {
        using (world.Enter())
        {
            return GameObject.Find(name);
        }
    }
}
