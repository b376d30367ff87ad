/*
 * Checks the launcher's normal life cycle: load, run, destroy and load again, as driven by the
 * host's commands. Each test makes a LaunchHarness, sends Load and Destroy through the entry
 * object and compares log lines, recorded host calls, scenes and the launcher's static state.
 * Order matters in much of this, so several tests compare whole sequences. The last test also
 * checks that a destroyed domain can be collected, which limits what its own stack frame may hold.
 */
using System.Runtime.CompilerServices;
using Orv.Engine;

namespace Orv.Runtime.Tests.Launching;

using Orv.Engine.Hosting;
using Orv.OrvMGSDK;

public sealed class HotFixLauncherTests
{
    /// <summary>
    /// Start of the logged load error, compared ordinally, so it must match the launcher's text
    /// character for character.
    /// </summary>
    private const string LoadFail = "加载热更DLL失败，请确保编译过热更DLL_";

    [Fact]
    public void Loading_the_sample_game_loads_the_framework_then_the_game_and_runs_Main_before_the_acknowledgement()
    {
        using var h = new LaunchHarness();
        // Leaves only this load's calls in the recording, because the sequence below is compared
        // as a whole.
        RecordingHostHandler.Clear();
        h.Log.Clear();

        h.Load(GameDirs.HelloGame, mgId: 42);

        var domain = LaunchHarness.Launcher.Domain!;
        // The order is part of the check: the framework must be in the domain before the game.
        Assert.Equal(["ORVCPP", "main"], domain.Assemblies.Select(a => a.GetName().Name));
        var json = new LoadGameModel(42, 4, GameDirs.HelloGame).ToJson();
        Assert.Contains("HelloGame Main " + json, h.Log.Messages);
        Assert.Empty(h.Errors);
        // The load acknowledgement is last, after the calls made while the game starts, which
        // shows that Main ran before the host was told of success.
        Assert.Equal(
            ["m2as-notify-game-load-started", "m2as-login", "m2as-get-game-cfg", "m2as-notify-game-load-completed",
             "m2as-notify-game-started", LaunchHarness.LoadState],
            LaunchHarness.HostCalls.Select(c => c.State));
        Assert.Equal("onAppCustomCommandEventCallback", LaunchHarness.HostCalls[^1].Method);
    }

    [Fact]
    public void The_game_draws_moves_and_shows_the_login_answer_and_its_routine_runs_on_the_HotFix_host()
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame);
        // Answers the host requests still waiting, the login among them. The user name "ann" is in
        // the answer so that the test can show it is not displayed.
        h.AnswerAll("{\"user\":\"ann\"}");
        h.Step();
        var sphere = GameObject.Find("HelloGame Sphere")!;
        // Taken after one frame, so the comparison below measures movement over the next 60
        // frames, 1.2 seconds at 0.02 each.
        var before = sphere.transform.position;

        h.Step(60);

        Assert.NotNull(Camera.main);
        Assert.NotEqual(before, sphere.transform.position);
        Assert.True(GameObject.Find("HotFix_CouroutineMono"));
        var labels = GuiCommandList.Of(h.World).Commands.Select(c => c.Text).ToArray();
        // The answer carries the login code, which the game keeps but never shows.
        Assert.Contains("login: ok, code received", labels);
        Assert.DoesNotContain(labels, l => l != null && l.StartsWith("login:", StringComparison.Ordinal) && l.Contains("ann", StringComparison.Ordinal));
        Assert.Contains("pulse 1", labels);
    }

    [Fact]
    public void Destroy_reloads_the_base_scene_unloads_resources_quits_and_disposes_in_order()
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame, mgId: 7);
        h.Step(3);
        // Log and host calls are emptied so the steps compared below come from the destroy alone.
        h.Log.Clear();
        RecordingHostHandler.Clear();

        // The path differs from the loaded one on purpose: Quit receives the path from this
        // command, while LastDisposedGamePath must keep the path that was loaded.
        h.Destroy("/ignored", mgId: 7);

        var quitJson = new DestroyGameModel(7, 4, "/ignored").ToJson();
        string[] steps =
        [
            "OrvMGSDK ILRuntimeGameLauncher DestroyGame",
            "ILRuntimeGameLauncher DestroyGame LoadScene,SceneIndex:1",
            "[Resource]ResourceManager::UnLoadAll(),dont have mgID:7",
            "HelloGame Quit " + quitJson,
            "HOST onGameCustomCommand 7 m2as-game-destroy-completed",
            "ILRuntimeGameLauncher DestroyGame appdomain.Dispose finished",
            "ILRuntimeGameLauncher DestroyGame file streams Dispose finished",
        ];
        // The log is filtered down to the known lines, so other messages may come between them. A
        // step that is missing, repeated or out of order still fails the comparison.
        Assert.Equal(steps, h.Log.Messages.Where(m => steps.Contains(m)));
        Assert.Null(LaunchHarness.Launcher.Domain);
        Assert.False(GameObject.Find("HelloGame Sphere"));
        Assert.True(GameObject.Find("Base1 Floor"));
        // The entry object has to survive the change of scene, since the next host command is sent
        // to it. The sphere, which belongs to the game, must not.
        Assert.True(GameObject.Find("OrvMGSDK"));
        // A destroy does not reset the current id. It stays at 7 until another load changes it.
        Assert.Equal(7, LaunchHarness.Launcher.currentMGID);
        Assert.Equal(GameDirs.HelloGame, LaunchHarness.Launcher.LastDisposedGamePath);
    }

    [Fact]
    public void Successive_destroys_load_base_scenes_1_2_1_and_one_without_a_load_invokes_nothing()
    {
        using var h = new LaunchHarness();
        var scenes = new List<string>();

        // No game is loaded yet, but the destroy still moves to a base scene and so takes the
        // first turn in the 1, 2, 1 sequence.
        h.Destroy();
        scenes.Add(SceneManager.GetActiveScene().name);
        h.Load(GameDirs.HelloGame);
        h.Destroy();
        scenes.Add(SceneManager.GetActiveScene().name);
        h.Destroy();
        scenes.Add(SceneManager.GetActiveScene().name);

        Assert.Equal(["Base1", "Base2", "Base1"], scenes);
        Assert.Equal(
            ["ILRuntimeGameLauncher DestroyGame LoadScene,SceneIndex:1", "ILRuntimeGameLauncher DestroyGame LoadScene,SceneIndex:2",
             "ILRuntimeGameLauncher DestroyGame LoadScene,SceneIndex:1"],
            h.Log.Messages.Where(m => m.Contains(",SceneIndex:", StringComparison.Ordinal)));
        // Three destroys but one load, so the quit and dispose lines may each appear once only.
        Assert.Single(h.Log.Messages, m => m.StartsWith("HelloGame Quit", StringComparison.Ordinal));
        Assert.Single(h.Log.Messages, m => m == "ILRuntimeGameLauncher DestroyGame appdomain.Dispose finished");
    }

    [Fact]
    public void A_destroy_right_after_start_reaches_the_one_launcher_reloads_base_1_for_game_0_and_invokes_nothing()
    {
        using var h = new LaunchHarness();
        h.Log.Clear();

        // The command names game 7, but no load has set a current game. The resource unload is
        // therefore logged for id 0, not for the id in the command.
        h.Destroy("/g", mgId: 7);

        Assert.Same(ILRuntimeGameLauncher.Instance(), ILRuntimeGameLauncher.Instance());
        Assert.Same(LaunchHarness.Launcher, ILRuntimeGameLauncher.Instance());
        Assert.Equal("Base1", SceneManager.GetActiveScene().name);
        string[] steps =
        [
            "OrvMGSDK GameLauncherImpl DestroyGame MgId = 7 GamePath = /g",
            "OrvMGSDK ILRuntimeGameLauncher DestroyGame",
            "ILRuntimeGameLauncher DestroyGame LoadScene,SceneIndex:1",
            "[Resource]ResourceManager::UnLoadAll(),dont have mgID:0",
        ];
        // As the domain is missing, the sequence ends at the resource unload, with no quit or
        // dispose step after it.
        Assert.Equal(steps, h.Log.Messages.Where(m => steps.Contains(m)));
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("HelloGame", StringComparison.Ordinal)
            || m.StartsWith("ILRuntimeGameLauncher DestroyGame appdomain", StringComparison.Ordinal));
        Assert.Null(LaunchHarness.Launcher.Domain);
        Assert.Equal(0, LaunchHarness.Launcher.currentMGID);
    }

    /// <summary>
    /// The second row shows that a trailing slash is kept: "/data/g1/" plus "/main.dll.bytes" gives
    /// two slashes at the end of the error. The cause in the middle shows the framework's path with
    /// one slash in both rows.
    /// </summary>
    [Theory]
    [InlineData("/data/g1", "/data/g1/main.dll.bytes")]
    [InlineData("/data/g1/", "/data/g1//main.dll.bytes")]
    public void Paths_are_joined_by_plain_concatenation_and_a_failure_names_the_game_assembly(string gamePath, string named)
    {
        using var h = new LaunchHarness();
        h.Log.Clear();

        h.Load(gamePath);

        var error = Assert.Single(h.Errors);
        Assert.StartsWith(LoadFail, error, StringComparison.Ordinal);
        Assert.EndsWith("__" + named, error, StringComparison.Ordinal);
        // The framework is opened first, so its file is the one the failure is about.
        Assert.Contains("/data/g1/ORVCPP.dll.bytes", error, StringComparison.Ordinal);
        // The domain is created before the files are opened, so after this failure it exists but
        // is empty.
        Assert.Empty(LaunchHarness.Launcher.Domain!.Assemblies);
    }

    [Fact]
    public void A_game_without_symbol_files_loads_without_them_and_logs_no_error()
    {
        using var h = new LaunchHarness();
        // The manifest is not resealed and so still lists the deleted symbols. A listed symbol
        // file may be missing, unlike a listed bundle, which makes the load fail.
        var dir = h.Dirs.Copy("nosymbols", d =>
        {
            File.Delete(Path.Combine(d, GameDirs.SdkPdb));
            File.Delete(Path.Combine(d, GameDirs.GamePdb));
        });

        h.Load(dir);

        Assert.Empty(h.Errors);
        Assert.Equal(2, LaunchHarness.Launcher.Domain!.Assemblies.Count);
        Assert.Contains(h.Log.Messages, m => m.StartsWith("HelloGame Main", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_load_without_destroy_keeps_the_domain_reloads_both_assemblies_and_runs_the_new_Main()
    {
        using var h = new LaunchHarness();

        // Only a flag pair and an array of names come back, so this frame holds no reference to
        // the domain or its types.
        var (sameDomain, names, newMain) = LoadTwice(h);

        Assert.True(sameDomain);
        // The second load adds to the domain and does not replace what is there, so the pair of
        // names appears twice.
        Assert.Equal(["ORVCPP", "main", "ORVCPP", "main"], names);
        Assert.True(newMain);
        Assert.Equal(2, h.Log.Messages.Count(m => m.StartsWith("HelloGame Main", StringComparison.Ordinal)));
        Assert.Empty(h.Errors);
        Assert.Equal(2, LaunchHarness.Launcher.currentMGID);

        h.Destroy();
        // Routines stopped by the destroy leave the world's list at the next frame.
        h.Step();

        // Collection can succeed only when nothing still refers to the domain, which is why the
        // destroy and the extra frame come first.
        Assert.True(ILRuntimeGameLauncher.IsDisposedDomainCollected(10));
    }

    // Not inlined: the types it looks at must not stay in the test's frame while the unload is checked.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (bool SameDomain, string[] Names, bool NewMain) LoadTwice(LaunchHarness h)
    {
        h.Load(GameDirs.HelloGame, mgId: 1);
        var domain = LaunchHarness.Launcher.Domain!;
        // Must be read before the second load, after which the same key gives the new game's type.
        var firstMain = domain.LoadedTypes["main"];
        h.Load(GameDirs.HelloGame, mgId: 2);
        // ToArray runs the query here. A lazy result would carry a reference to the domain's
        // assemblies out to the caller and keep the domain alive.
        return (ReferenceEquals(domain, LaunchHarness.Launcher.Domain), domain.Assemblies.Select(a => a.GetName().Name ?? "").ToArray(),
            !ReferenceEquals(firstMain, domain.LoadedTypes["main"]));
    }
}
