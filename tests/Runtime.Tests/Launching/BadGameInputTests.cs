/*
 * Checks how the launcher answers a game directory it cannot run: missing, changed, unlisted or
 * non-regular files, a missing entry type, an unsupported framework type and a Main that throws. A
 * test makes a LaunchHarness, has GameDirs copy HelloGame and change the copy, then sends the load
 * through the host command and reads the outcome from the log, the recorded host calls and the
 * launcher's static state. The private helpers at the end do the damage. Those that swap in a game
 * or add a bundle also reseal the manifest, so a later stage than the hash check is reached unless
 * the case corrupts a file afterwards.
 */
using Orv.Engine;
using Orv.TestSupport.Files;

namespace Orv.Runtime.Tests.Launching;

using Orv.OrvMGSDK;
using Orv.Runtime.Tests.Resource;

public sealed class BadGameInputTests
{
    /// <summary>
    /// Start of the logged load error. The cause follows it, and the error ends with "__" and the
    /// path of the game assembly, so the tests check the start, a fragment in the middle and the
    /// end separately.
    /// </summary>
    private const string LoadFail = "加载热更DLL失败，请确保编译过热更DLL_";

    /// <summary>
    /// Each row holds a label, the damage and a fragment of the expected error. Corrupt alone stops
    /// at the hash check, while Corrupt followed by Reseal gives a matching hash and so gets as far
    /// as reading the assembly. When the manifest itself is missing or unusable, the error names
    /// ORVCPP.dll.bytes, the framework, and not the game. Bundle rows call SealedBundle first,
    /// because the damage needs a bundle that is already listed.
    /// </summary>
    public static TheoryData<string, Action<string>, string> BrokenDirectories => new()
    {
        { "no framework assembly", d => File.Delete(Path.Combine(d, GameDirs.Sdk)), "ORVCPP.dll.bytes" },
        { "no game assembly", d => File.Delete(Path.Combine(d, GameDirs.Game)), "main.dll.bytes" },
        { "corrupt game assembly, resealed", d => { Corrupt(d, GameDirs.Game); GameDirs.Reseal(d); }, "The image has no metadata" },
        { "corrupt framework assembly, resealed", d => { Corrupt(d, GameDirs.Sdk); GameDirs.Reseal(d); }, "The image has no metadata" },
        { "game assembly changed after packing", d => Corrupt(d, GameDirs.Game),
            "integrity check failed: main.dll.bytes (SHA-256 does not match game.manifest.json)" },
        { "framework symbols changed after packing", d => Corrupt(d, GameDirs.SdkPdb),
            "integrity check failed: ORVCPP.pdb.bytes (SHA-256 does not match game.manifest.json)" },
        { "no manifest", d => File.Delete(Path.Combine(d, GameDirs.Manifest)),
            "integrity check failed: ORVCPP.dll.bytes (game.manifest.json is missing)" },
        { "manifest without the game", d => File.WriteAllText(Path.Combine(d, GameDirs.Manifest), ManifestWithout(d, GameDirs.Game)),
            "integrity check failed: main.dll.bytes (not listed in game.manifest.json)" },
        { "manifest that is not JSON", d => File.WriteAllText(Path.Combine(d, GameDirs.Manifest), "{\"files\":"),
            "integrity check failed: ORVCPP.dll.bytes (game.manifest.json is not valid JSON)" },
        { "manifest without a file list", d => File.WriteAllText(Path.Combine(d, GameDirs.Manifest), "[1,2]"),
            "integrity check failed: ORVCPP.dll.bytes (game.manifest.json has no \"files\" object)" },
        { "game assembly is a device", d => Replace(d, GameDirs.Game, "/dev/zero"), "main.dll.bytes is not a regular file" },
        { "game assembly without the entry type", d => UseGame(d, "NoEntryGame"), "main.dll.bytes has no type main" },
        { "bundle changed after packing", d => { SealedBundle(d); Corrupt(d, GameDirs.BundleFile); },
            "integrity check failed: hello.bundle (SHA-256 does not match game.manifest.json)" },
        { "listed bundle missing", d => { SealedBundle(d); File.Delete(Path.Combine(d, GameDirs.BundleFile)); },
            "integrity check failed: hello.bundle (listed in game.manifest.json but missing)" },
        { "listed bundle is a FIFO", d => { SealedBundle(d); File.Delete(Path.Combine(d, GameDirs.BundleFile)); Posix.MakeFifo(Path.Combine(d, GameDirs.BundleFile)); },
            "hello.bundle is not a regular file" },
        { "manifest naming a file outside the directory", d => ListInManifest(d, "../elsewhere.bundle"),
            "integrity check failed: ../elsewhere.bundle (not a file name)" },
    };

    /// <summary>
    /// The second row builds the bundle without resealing, so the manifest does not mention it and
    /// the load must still succeed. That differs from the game assembly, which is refused when it
    /// is not listed.
    /// </summary>
    public static TheoryData<string, Action<string>> SoundBundleDirectories => new()
    {
        { "bundle listed in the manifest", SealedBundle },
        { "manifest that lists no bundles", d => AssetBundleBuilder.Build(GameDirs.BundleSources, Path.Combine(d, GameDirs.BundleFile)) },
    };

    [Theory]
    [MemberData(nameof(SoundBundleDirectories))]
    public void A_game_directory_with_a_sound_bundle_loads_and_its_bundle_serves_the_game(string what, Action<string> make)
    {
        // The harness resets process-wide state when made and when disposed, so each row starts
        // without a domain and with no current game.
        using var h = new LaunchHarness();
        string dir = h.Dirs.Copy("bundled", make);
        h.Log.Clear();

        h.Load(dir);
        // The game gets a few frames to load from its bundle before the resource records are read.
        h.Step(3);

        Assert.True(h.Errors.Length == 0, what + ": " + string.Join(" | ", h.Errors));
        Assert.Equal(RetCode.kSuccessJson, LaunchHarness.HostCalls.Last(c => c.State == LaunchHarness.LoadState).DataJson);
        // 7 is the game id that Load uses by default, and the records are kept per game id.
        Assert.Single(ResourceProbe.Records(7)!);
    }

    [Theory]
    [MemberData(nameof(BrokenDirectories))]
    public void A_broken_game_directory_is_refused_loads_nothing_runs_nothing_and_a_later_load_works(
        string what, Action<string> breakIt, string reason)
    {
        using var h = new LaunchHarness();
        string dir = h.Dirs.Copy("broken", breakIt);
        // Cleared after the copy is made, so that the single error expected below can only come
        // from the load.
        h.Log.Clear();

        h.Load(dir);

        string error = Assert.Single(h.Errors);
        Assert.StartsWith(LoadFail, error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The path at the end is that of the game assembly even when the framework, the manifest
        // or a bundle was the cause. The cause itself is only in the middle part.
        Assert.EndsWith("__" + dir + "/main.dll.bytes", error, StringComparison.Ordinal);
        // The domain exists after a refused load but must be empty: a game assembly that fails its
        // check must not leave the framework loaded before it.
        Assert.True(LaunchHarness.Launcher.Domain!.Assemblies.Count == 0, what);
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("HelloGame Main", StringComparison.Ordinal));
        Assert.Equal((LaunchHarness.LoadState, RetCode.kFailInvalidParams), (LaunchHarness.HostCalls[^1].State, LaunchHarness.HostCalls[^1].DataJson));
        // The load asked for game 7, so 0 shows that a refused load does not take over the current
        // id.
        Assert.Equal(0, LaunchHarness.Launcher.currentMGID);

        AssertAFreshLoadWorks(h);
    }

    /// <summary>
    /// Symbols and the manifest are included because opening any one of these as a FIFO could block
    /// the load, not just the two assemblies.
    /// </summary>
    public static TheoryData<string> GameFiles => new() { GameDirs.Sdk, GameDirs.SdkPdb, GameDirs.Game, GameDirs.GamePdb, GameDirs.Manifest };

    [Theory]
    [MemberData(nameof(GameFiles))]
    public void A_fifo_among_the_game_files_is_refused_without_waiting_for_a_writer(string file)
    {
        using var h = new LaunchHarness();
        string dir = h.Dirs.Copy("fifo", d =>
        {
            // The name has to be free before the FIFO is made, since mkfifo fails on an existing
            // path. The manifest is not resealed, so the file type has to be reported ahead of a
            // hash mismatch.
            File.Delete(Path.Combine(d, file));
            Posix.MakeFifo(Path.Combine(d, file));
        });
        // Should the load open the FIFO, a writer comes after a while so the test fails instead of hanging.
        using var unblock = Posix.UnblockLater(Path.Combine(dir, file), TimeSpan.FromSeconds(20));
        h.Log.Clear();

        h.Load(dir);

        string error = Assert.Single(h.Errors);
        Assert.Contains(file + " is not a regular file", error, StringComparison.Ordinal);
        Assert.Equal(RetCode.kFailInvalidParams, LaunchHarness.HostCalls[^1].DataJson);
        // A load that went on only because the late writer arrived could still log the right
        // error, so the test also requires that the writer was never needed.
        Assert.False(unblock.Fired);
    }

    /// <summary>
    /// Each row holds a label, the damage, the framework type sent and the expected answer. Type 4
    /// is the one the launcher runs. The type 2 row leaves the directory intact, so its different
    /// answer comes from the type alone.
    /// </summary>
    public static TheoryData<string, Action<string>, int, string> FailedLoads => new()
    {
        { "framework missing", d => File.Delete(Path.Combine(d, GameDirs.Sdk)), 4, RetCode.kFailInvalidParams },
        { "game changed after packing", d => Corrupt(d, GameDirs.Game), 4, RetCode.kFailInvalidParams },
        { "no such directory", d => Directory.Delete(d, recursive: true), 4, RetCode.kFailInvalidParams },
        { "framework type 2", d => { }, 2, RetCode.kFailNotImplementJson },
        { "game assembly without the entry type", d => UseGame(d, "NoEntryGame"), 4, RetCode.kFailInvalidParams },
        { "bundle changed after packing", d => { SealedBundle(d); Corrupt(d, GameDirs.BundleFile); }, 4, RetCode.kFailInvalidParams },
    };

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void A_failed_load_over_a_running_game_is_refused_and_leaves_that_game_current(
        string what, Action<string> breakIt, int frameworkType, string resultText)
    {
        using var h = new LaunchHarness();
        // Game 1 runs from a directory with a bundle, so it holds a resource record that a failed
        // second load could wrongly drop or take over.
        h.Load(h.Dirs.WithBundle("first"), mgId: 1);
        h.Step(3);
        Assert.Single(ResourceProbe.Records(1)!);
        h.Log.Clear();

        h.Load(h.Dirs.Copy("second", breakIt), mgId: 2, frameworkType: frameworkType);

        // Written as a comparison inside Assert.True so that the row's label appears in the
        // failure message.
        Assert.True(LaunchHarness.HostCalls[^1].DataJson == resultText, what);
        Assert.Equal(LaunchHarness.LoadState, LaunchHarness.HostCalls[^1].State);
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("HelloGame Main", StringComparison.Ordinal));
        Assert.Equal(1, LaunchHarness.Launcher.currentMGID);

        // Destroying game 1 shows that its resources still belong to it: its one record must go,
        // and without a resource error.
        h.Destroy(mgId: 1);
        h.Step();

        Assert.DoesNotContain(h.Errors, e => e.StartsWith("[Resource]", StringComparison.Ordinal));
        Assert.Empty(ResourceProbe.Records(1)!);
    }

    [Fact]
    public void A_Main_that_throws_is_logged_once_and_refused_and_the_game_can_still_be_destroyed_and_replaced()
    {
        using var h = new LaunchHarness();
        string dir = h.Dirs.WithGameAssembly("thrower", "ThrowingGame");
        // Host calls and log are both emptied so that the single exception and the single
        // acknowledgement below belong to this load.
        RecordingHostHandler.Clear();
        h.Log.Clear();

        h.Load(dir);

        // Entries are searched directly because the harness's Errors holds only LogType.Error, and
        // the failure of Main is logged as an exception. Looking for both types also catches a
        // second report of the same failure.
        LogEntry logged = Assert.Single(h.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
        Assert.Equal((LogType.Exception, "InvalidOperationException: ThrowingGame Main failed"), (logged.Type, logged.Message));
        HostCall ack = Assert.Single(LaunchHarness.HostCalls, c => c.State == LaunchHarness.LoadState);
        Assert.Equal(RetCode.kFailInvalidParams, ack.DataJson);
        // By the time Main throws the assemblies are loaded, so the domain stays until a destroy
        // releases it.
        Assert.NotNull(LaunchHarness.Launcher.Domain);

        h.Destroy();
        Assert.Null(LaunchHarness.Launcher.Domain);
        AssertAFreshLoadWorks(h);
    }

    [Fact]
    public void After_a_Main_that_throws_the_next_load_without_a_destroy_runs_the_new_game()
    {
        using var h = new LaunchHarness();
        h.Load(h.Dirs.WithGameAssembly("thrower", "ThrowingGame"), mgId: 1);
        h.Log.Clear();

        // No destroy comes first, so this load meets the domain left by the thrower and must still
        // run its own Main and become the current game.
        h.Load(GameDirs.HelloGame, mgId: 2);

        Assert.Empty(h.Errors);
        Assert.Equal(RetCode.kSuccessJson, LaunchHarness.HostCalls[^1].DataJson);
        Assert.Contains("HelloGame Main " + new LoadGameModel(2, 4, GameDirs.HelloGame).ToJson(), h.Log.Messages);
        Assert.Equal(2, LaunchHarness.Launcher.currentMGID);
    }

    [Fact]
    public void A_second_destroy_after_the_domain_is_gone_reloads_the_next_base_scene_and_invokes_nothing()
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame);
        h.Destroy();
        // The first destroy logs the quit and dispose lines too. Without this clear the checks
        // below would find those.
        h.Log.Clear();

        h.Destroy();

        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("HelloGame Quit", StringComparison.Ordinal));
        Assert.DoesNotContain("ILRuntimeGameLauncher DestroyGame appdomain.Dispose finished", h.Log.Messages);
        // Base scenes alternate with each destroy, domain or not: the first took index 1, so this
        // one takes 2.
        Assert.Contains("ILRuntimeGameLauncher DestroyGame LoadScene,SceneIndex:2", h.Log.Messages);
    }

    /// <summary>
    /// Shows that a failure left nothing behind that blocks the launcher. It destroys first because
    /// a failed load can leave a domain, and clears the log so the old error is not counted. Id 99
    /// is used by no other load here, so the Main line must come from this one.
    /// </summary>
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

    // The file becomes a symbolic link to something that is not a regular file.
    private static void Replace(string dir, string file, string target)
    {
        // A symbolic link cannot be created over an existing file. With /dev/zero as the target,
        // reading to the end would never finish, so the load has to refuse by file type before it
        // reads.
        File.Delete(Path.Combine(dir, file));
        File.CreateSymbolicLink(Path.Combine(dir, file), target);
    }

    /// <summary>
    /// Swaps in the game assembly and its symbols together, then reseals. With matching hashes the
    /// load gets past the integrity check, and the fixture's own content decides the result.
    /// </summary>
    private static void UseGame(string dir, string fixtureProject)
    {
        File.Copy(GameDirs.Fixture(fixtureProject, "main.dll"), Path.Combine(dir, GameDirs.Game), overwrite: true);
        File.Copy(GameDirs.Fixture(fixtureProject, "main.pdb"), Path.Combine(dir, GameDirs.GamePdb), overwrite: true);
        GameDirs.Reseal(dir);
    }

    // The bundle as the pack step leaves it: built into the directory and listed in its manifest.
    private static void SealedBundle(string dir)
    {
        // Built before the reseal, because Reseal lists the files it finds in the directory at
        // that moment.
        AssetBundleBuilder.Build(GameDirs.BundleSources, Path.Combine(dir, GameDirs.BundleFile));
        GameDirs.Reseal(dir);
    }

    /// <summary>
    /// Puts the name first in the file list with the hash "00": {"files":{"a":"11"}} becomes
    /// {"files":{"name":"00","a":"11"}}. The match is on exact text, so a manifest written with
    /// other spacing would stay unchanged.
    /// </summary>
    private static void ListInManifest(string dir, string name)
    {
        string json = File.ReadAllText(Path.Combine(dir, GameDirs.Manifest));
        File.WriteAllText(Path.Combine(dir, GameDirs.Manifest), json.Replace("{\"files\":{", "{\"files\":{\"" + name + "\":\"00\",", StringComparison.Ordinal));
    }

    /// <summary>
    /// Overwrites up to the first 512 bytes with zeros and keeps the length. The manifest is left
    /// alone, so the file no longer matches its hash unless the caller reseals.
    /// </summary>
    private static void Corrupt(string dir, string file)
    {
        string path = Path.Combine(dir, file);
        byte[] bytes = File.ReadAllBytes(path);
        // Zero the middle of the file: past the PE headers for an assembly, inside the tables for symbols.
        Array.Clear(bytes, 0, Math.Min(bytes.Length, 512));
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Cuts one entry out of the manifest text and returns the result without writing it. It needs
    /// the file to be listed and no space after the colon.
    /// </summary>
    private static string ManifestWithout(string dir, string file)
    {
        string json = File.ReadAllText(Path.Combine(dir, GameDirs.Manifest));
        int start = json.IndexOf("\"" + file + "\"", StringComparison.Ordinal);
        // The + 2 steps over the colon and the opening quote of the value, so the search finds the
        // closing quote, and + 1 includes it. For "a":"11" the entry is that whole text.
        int end = json.IndexOf('"', json.IndexOf(':', start) + 2) + 1;
        string entry = json[start..end];
        // One comma has to go with the entry to keep the JSON valid. In {"a":"11","b":"22"} the
        // first Replace removes b with the comma before it. For a it finds nothing, and the second
        // removes a with the comma after it.
        return json.Replace("," + entry, "").Replace(entry + ",", "");
    }
}
