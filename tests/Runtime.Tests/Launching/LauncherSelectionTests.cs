/*
 * Checks which launcher acts on a host command. The commands travel from the harness through the
 * entry object to the selecting launcher, which passes framework type 4 on to
 * ILRuntimeGameLauncher and answers other types with an error line. Since each launcher logs under
 * its own tag, the log shows the path a command took, while Domain, currentMGID and the active
 * scene show its effect. Most tests clear the log just before the command under test, so that
 * startup lines don't count.
 */
using Orv.Engine;

namespace Orv.Runtime.Tests.Launching;

using Orv.OrvMGSDK;

public sealed class LauncherSelectionTests
{
    [Fact]
    public void The_entry_component_creates_the_selecting_launcher_which_hands_type_4_to_the_hot_fix_launcher()
    {
        using var h = new LaunchHarness();
        h.Log.Clear();

        h.Load(GameDirs.HelloGame, mgId: 31);

        // Both lines are expected for a single load: the selecting launcher logs first with the
        // framework type, then the hot-fix launcher logs the same id and path without it.
        Assert.Contains("OrvMGSDK GameLauncherImpl LoadGame MgId = 31 GamePath = " + GameDirs.HelloGame + " UnityFrameworkType = 4", h.Log.Messages);
        Assert.Contains("OrvMGSDK ILRuntimeGameLauncher LoadGame MgId = 31 GamePath = " + GameDirs.HelloGame, h.Log.Messages);
        Assert.Equal(31, LaunchHarness.Launcher.currentMGID);
        Assert.NotNull(LaunchHarness.Launcher.Domain);
    }

    /// <summary>
    /// The values 1 to 3 lie next to the supported 4, and 99 is far outside. Comparing the complete
    /// error list proves that exactly one line is written.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(99)]
    public void Other_framework_types_write_one_error_line_and_load_nothing(int frameworkType)
    {
        using var h = new LaunchHarness();
        h.Log.Clear();

        h.Load(GameDirs.HelloGame, mgId: 12, frameworkType: frameworkType);

        Assert.Equal(["OrvMGSDK GameLauncherImpl LoadGame not support UnityFrameworkType = " + frameworkType], h.Errors);
        Assert.Null(LaunchHarness.Launcher.Domain);
        Assert.Equal(0, LaunchHarness.Launcher.currentMGID);
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("HelloGame", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void A_destroy_after_an_unsupported_load_still_runs_the_hot_fix_teardown_whatever_its_type(int destroyType)
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame, frameworkType: 2);
        // Drops the error line of the refused load, so the errors checked below come from the
        // destroy alone.
        h.Log.Clear();

        h.Destroy("/g", frameworkType: destroyType);

        Assert.Contains("OrvMGSDK GameLauncherImpl DestroyGame MgId = 7 GamePath = /g", h.Log.Messages);
        Assert.Contains("OrvMGSDK ILRuntimeGameLauncher DestroyGame", h.Log.Messages);
        Assert.Contains("ILRuntimeGameLauncher DestroyGame LoadScene,SceneIndex:1", h.Log.Messages);
        // The destroy command carries id 7, yet the error names 0: the refused load never reached
        // the hot-fix launcher, so its currentMGID is still 0 and that is the id being unloaded.
        Assert.Contains("[Resource]ResourceManager::UnLoadAll(),dont have mgID:0", h.Errors);
        Assert.Equal("Base1", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void The_script_language_launchers_only_log_under_their_own_tags()
    {
        // No entry object is needed because the launchers are called directly. It would also add
        // its own startup lines, and the comparison below covers the whole log.
        using var h = new LaunchHarness(withEntry: false);
        var anchor = new GameObject("anchor");

        foreach (IGameLauncher launcher in new IGameLauncher[] { new XLuaGameLauncher(), new ULuaGameLauncher() })
        {
            launcher.LoadGame(new LoadGameModel(5, 2, "/lua"), anchor);
            launcher.DestroyGame(new DestroyGameModel(5, 2, "/lua"));
        }

        Assert.Equal(
            ["OrvMGSDK XLuaGameLauncher LoadGame MgId = 5 GamePath = /lua", "OrvMGSDK XLuaGameLauncher DestroyGame",
             "OrvMGSDK ULuaGameLauncher LoadGame MgId = 5 GamePath = /lua", "OrvMGSDK ULuaGameLauncher DestroyGame"],
            h.Log.Messages);
        // Start was loaded by the harness, so seeing it still active shows that neither destroy
        // switched scenes.
        Assert.Equal("Start", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_launcher_installed_with_SetGameLauncher_receives_the_commands_instead()
    {
        using var h = new LaunchHarness();
        // Has to follow the harness constructor, because the entry component installs the
        // selecting launcher when it starts.
        OrvMGSDK.SetGameLauncher(new XLuaGameLauncher());
        h.Log.Clear();

        h.Load(GameDirs.HelloGame);
        h.Destroy();

        Assert.Contains("OrvMGSDK XLuaGameLauncher LoadGame MgId = 7 GamePath = " + GameDirs.HelloGame, h.Log.Messages);
        Assert.Contains("OrvMGSDK XLuaGameLauncher DestroyGame", h.Log.Messages);
        Assert.Null(LaunchHarness.Launcher.Domain);
        // The hot-fix teardown logs the scene index it loads, so the absence of that text shows it
        // did not run.
        Assert.DoesNotContain(h.Log.Messages, m => m.Contains("SceneIndex", StringComparison.Ordinal));
    }
}
