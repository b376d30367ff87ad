using Orv.Engine;

namespace Orv.Runtime.Tests.Launching;

using Orv.OrvMGSDK;

public sealed class BadGameInputTests
{
    private const string LoadFail = "加载热更DLL失败，请确保编译过热更DLL_";

    public static TheoryData<string, Action<string>, string, int> BrokenDirectories => new()
    {
        { "no framework assembly", d => File.Delete(Path.Combine(d, GameDirs.Sdk)), "ORVCPP.dll.bytes", 0 },
        { "no game assembly", d => File.Delete(Path.Combine(d, GameDirs.Game)), "main.dll.bytes", 1 },
        { "corrupt game assembly, resealed", d => { Corrupt(d, GameDirs.Game); GameDirs.Reseal(d); }, "The image has no metadata", 1 },
        { "corrupt framework assembly, resealed", d => { Corrupt(d, GameDirs.Sdk); GameDirs.Reseal(d); }, "The image has no metadata", 0 },
        { "game assembly changed after packing", d => Corrupt(d, GameDirs.Game),
            "integrity check failed: main.dll.bytes (SHA-256 does not match game.manifest.json)", 1 },
        { "framework symbols changed after packing", d => Corrupt(d, GameDirs.SdkPdb),
            "integrity check failed: ORVCPP.pdb.bytes (SHA-256 does not match game.manifest.json)", 0 },
        { "no manifest", d => File.Delete(Path.Combine(d, GameDirs.Manifest)),
            "integrity check failed: ORVCPP.dll.bytes (game.manifest.json is missing)", 0 },
        { "manifest without the game", d => File.WriteAllText(Path.Combine(d, GameDirs.Manifest), ManifestWithout(d, GameDirs.Game)),
            "integrity check failed: main.dll.bytes (not listed in game.manifest.json)", 1 },
        { "manifest that is not JSON", d => File.WriteAllText(Path.Combine(d, GameDirs.Manifest), "{\"files\":"),
            "integrity check failed: ORVCPP.dll.bytes (game.manifest.json is not valid JSON)", 0 },
        { "manifest without a file list", d => File.WriteAllText(Path.Combine(d, GameDirs.Manifest), "[1,2]"),
            "integrity check failed: ORVCPP.dll.bytes (game.manifest.json has no \"files\" object)", 0 },
    };

    [Theory]
    [MemberData(nameof(BrokenDirectories))]
    public void A_broken_game_directory_logs_the_load_failure_line_still_invokes_Main_and_a_later_load_works(
        string what, Action<string> breakIt, string reason, int assembliesLoaded)
    {
        using var h = new LaunchHarness();
        string dir = h.Dirs.Copy("broken", breakIt);
        h.Log.Clear();

        h.Load(dir);

        string error = Assert.Single(h.Errors);
        Assert.StartsWith(LoadFail, error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.EndsWith("__" + dir + "/main.dll.bytes", error, StringComparison.Ordinal);
        Assert.True(assembliesLoaded == LaunchHarness.Launcher.Domain!.Assemblies.Count, what);
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("HelloGame Main", StringComparison.Ordinal));
        Assert.Equal(LaunchHarness.LoadState, LaunchHarness.HostCalls[^1].State);

        AssertAFreshLoadWorks(h);
    }

    [Fact]
    public void A_directory_without_the_framework_finds_the_previous_games_Main_when_the_domain_was_kept()
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame, mgId: 1);
        string dir = h.Dirs.Copy("noframework", d => File.Delete(Path.Combine(d, GameDirs.Sdk)));
        h.Log.Clear();

        h.Load(dir, mgId: 2);

        Assert.StartsWith(LoadFail, Assert.Single(h.Errors), StringComparison.Ordinal);
        Assert.Contains("HelloGame Main " + new LoadGameModel(2, 4, dir).ToJson(), h.Log.Messages);
    }

    [Fact]
    public void A_game_assembly_without_the_entry_type_loads_and_runs_nothing()
    {
        using var h = new LaunchHarness();
        string dir = h.Dirs.WithGameAssembly("noentry", "NoEntryGame");
        h.Log.Clear();

        h.Load(dir);

        Assert.Empty(h.Errors);
        Assert.Equal(2, LaunchHarness.Launcher.Domain!.Assemblies.Count);
        Assert.DoesNotContain("NoEntryGame must not run", h.Log.Messages);
        Assert.Equal(LaunchHarness.LoadState, LaunchHarness.HostCalls[^1].State);

        h.Destroy();
        Assert.Contains("ILRuntimeGameLauncher DestroyGame appdomain.Dispose finished", h.Log.Messages);
        AssertAFreshLoadWorks(h);
    }

    [Fact]
    public void A_Main_that_throws_reaches_the_caller_unacknowledged_and_the_game_can_still_be_destroyed_and_replaced()
    {
        using var h = new LaunchHarness();
        string dir = h.Dirs.WithGameAssembly("thrower", "ThrowingGame");
        RecordingHostHandler.Clear();

        var error = Assert.Throws<InvalidOperationException>(() => h.Load(dir));

        Assert.Equal("ThrowingGame Main failed", error.Message);
        Assert.Empty(h.Errors);
        Assert.DoesNotContain(LaunchHarness.HostCalls, c => c.State == LaunchHarness.LoadState);
        Assert.NotNull(LaunchHarness.Launcher.Domain);

        h.Destroy();
        Assert.Null(LaunchHarness.Launcher.Domain);
        AssertAFreshLoadWorks(h);
    }

    [Fact]
    public void A_second_destroy_after_the_domain_is_gone_reloads_the_next_base_scene_and_invokes_nothing()
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame);
        h.Destroy();
        h.Log.Clear();

        h.Destroy();

        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("HelloGame Quit", StringComparison.Ordinal));
        Assert.DoesNotContain("ILRuntimeGameLauncher DestroyGame appdomain.Dispose finished", h.Log.Messages);
        Assert.Contains("ILRuntimeGameLauncher DestroyGame LoadScene,SceneIndex:2", h.Log.Messages);
    }

    private static void AssertAFreshLoadWorks(LaunchHarness h)
    {
        h.Destroy();
        h.Step();
        h.Log.Clear();
        h.Load(GameDirs.HelloGame, mgId: 99);

        Assert.Empty(h.Errors);
        Assert.Contains("HelloGame Main " + new LoadGameModel(99, 4, GameDirs.HelloGame).ToJson(), h.Log.Messages);
        Assert.True(GameObject.Find("HelloGame Sphere"));
    }

    private static void Corrupt(string dir, string file)
    {
        string path = Path.Combine(dir, file);
        byte[] bytes = File.ReadAllBytes(path);
        // Zero the middle of the file: past the PE headers for an assembly, inside the tables for symbols.
        Array.Clear(bytes, 0, Math.Min(bytes.Length, 512));
        File.WriteAllBytes(path, bytes);
    }

    private static string ManifestWithout(string dir, string file)
    {
        string json = File.ReadAllText(Path.Combine(dir, GameDirs.Manifest));
        int start = json.IndexOf("\"" + file + "\"", StringComparison.Ordinal);
        int end = json.IndexOf('"', json.IndexOf(':', start) + 2) + 1;
        string entry = json[start..end];
        return json.Replace("," + entry, "").Replace(entry + ",", "");
    }
}
