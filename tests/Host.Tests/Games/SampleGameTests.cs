using Orv.Engine;
using Orv.Host.Session;
using Orv.OrvMGSDK;

namespace Orv.Host.Tests.Games;

/// <summary>The packed sample game played in the host: its bundle, its teardown and the leak guard.</summary>
public sealed class SampleGameTests
{
    internal static string HelloGame { get; } = FindPackedGame("HelloGame");

    // The host's own build packs the sample games (and their bundles) into its output folder.
    internal static string FindPackedGame(string name)
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = testBin.Name;
        var configuration = testBin.Parent!.Name;
        for (var dir = testBin; dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Host", "bin", configuration, tfm, "games", name);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException($"packed game '{name}' not found; build src/Host first");
    }

    [Fact]
    public void The_sample_game_loads_its_bundle_and_its_destroy_unloads_it_and_frees_the_domain()
    {
        using var h = new HostHarness();
        h.Step();
        h.Session.LoadGame(HelloGame);
        h.Step(10);

        Assert.NotNull(GameObjectIn(h.World, "Arena Pillar Left"));
        Assert.Contains(h.Log.Messages, m => m.StartsWith("[Resource]缓存当前资源加载信息,mgID:", StringComparison.Ordinal)
            && m.Contains(HelloGame + "/hello.bundle", StringComparison.Ordinal));

        // The box takes the logo texture's first pixel, so the texture really came out of the bundle.
        var box = GameObjectIn(h.World, "HelloGame Box")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Color32(40, 120, 220, 255), (Color32)box.color);
        Assert.Contains(h.Calls("onGameCustomCommand"), e => e.State == "m2as-notify-game-started");

        h.Session.DestroyGame();
        h.Step(HostSession.DomainCheckDelayFrames + 3);

        Assert.Contains(h.Log.Messages, m => m.StartsWith("[Resource]卸载AB包,LoadResourceInfo.InternalUnload(),mainAB:" + HelloGame + "/hello.bundle", StringComparison.Ordinal));
        Assert.Contains(h.Log.Messages, m => m.StartsWith("HelloGame Quit", StringComparison.Ordinal));
        Assert.Null(GameObjectIn(h.World, "Arena Pillar Left"));
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("script domain not collected:", StringComparison.Ordinal));
        Assert.True(ILRuntimeGameLauncher.IsDisposedDomainCollected(1));

        // Reloading after a destroy plays again from a fresh domain.
        h.Session.LoadGame(HelloGame);
        h.Step(10);
        Assert.NotNull(GameObjectIn(h.World, "Arena Pillar Left"));
        Assert.Equal(2, h.Log.Messages.Count(m => m.StartsWith("HelloGame Main", StringComparison.Ordinal)));
    }

    // The destroy arrives with the load (both before the same frame) or one frame after it, while the game's scene,
    // its server instance and its callbacks are still being set up; the domain still goes.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_game_destroyed_in_the_frame_of_its_load_frees_its_domain(int framesBetween)
    {
        using var h = new HostHarness();
        h.Step();
        h.Session.LoadGame(HelloGame);
        h.Step(framesBetween);
        h.Session.DestroyGame();
        h.Step(HostSession.DomainCheckDelayFrames + 10);

        Assert.Contains(h.Log.Messages, m => m.StartsWith("HelloGame Main", StringComparison.Ordinal));
        Assert.Contains(h.Calls("onAppCustomCommandEventCallback"), e => e.State == "a2ms-notify-destroy-game");
        Assert.NotNull(Orv.Host.Session.DomainLeakGuard.LastDisposed());
        Assert.Null(GameObjectIn(h.World, "Arena Pillar Left"));
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("script domain not collected:", StringComparison.Ordinal));
        Assert.True(ILRuntimeGameLauncher.IsDisposedDomainCollected(1));
    }

    [Fact]
    public void A_destroyed_game_that_is_still_referenced_gets_one_warning_naming_its_directory()
    {
        using var h = new HostHarness();
        h.Step();
        h.Session.LoadGame(HelloGame);
        h.Step(10);

        // Host code that keeps a game object alive past the destroy is exactly the leak the guard reports.
        var kept = KeepScriptComponent(h.World);
        h.Session.DestroyGame();
        h.Step(HostSession.DomainCheckDelayFrames + 3);

        var warnings = h.Log.Messages.Where(m => m.StartsWith("script domain not collected:", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains(HelloGame, warnings[0]);
        GC.KeepAlive(kept);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Every_domain_leaked_in_a_burst_of_loads_and_destroys_gets_its_own_warning(int pairs)
    {
        using var h = new HostHarness();
        h.Step();
        var kept = new List<Type>();
        for (var i = 0; i < pairs; i++)
        {
            h.Session.LoadGame(HelloGame);
            h.Step();
            kept.Add(GameType());
            h.Session.DestroyGame();
            h.Step();
        }

        h.Step(HostSession.DomainCheckDelayFrames + 3);

        var warnings = h.Log.Messages.Where(m => m.StartsWith("script domain not collected: " + HelloGame, StringComparison.Ordinal)).ToList();
        Assert.Equal(pairs, warnings.Count);
        GC.KeepAlive(kept);
    }

    // A type of the loaded game keeps its domain alive, as a host cache keyed by type would.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Type GameType() => ILRuntimeGameLauncher.Current.Domain!.LoadedTypes["main"];

    private static object KeepScriptComponent(World world)
    {
        foreach (var go in world.GameObjects)
        {
            foreach (var c in go.GetComponents<Behaviour>())
            {
                if (c.GetType().Assembly.GetName().Name == "ORVCPP")
                {
                    return c;
                }
            }
        }

        throw new InvalidOperationException("no component of the game's framework assembly found");
    }

    private static GameObject? GameObjectIn(World world, string name)
    {
        using (world.Enter())
        {
            return GameObject.Find(name);
        }
    }
}
