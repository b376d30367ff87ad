using Orv.Engine;

namespace Orv.Runtime.Tests.Launching;

using Orv.OrvMGSDK;

/// <summary>Game directories for launcher tests: the packed sample game and copies of it made broken on purpose.</summary>
internal sealed class GameDirs : IDisposable
{
    public const string Sdk = "ORVCPP.dll.bytes";
    public const string SdkPdb = "ORVCPP.pdb.bytes";
    public const string Game = "main.dll.bytes";
    public const string GamePdb = "main.pdb.bytes";
    public const string Manifest = "game.manifest.json";
    public const string BundleFile = "hello.bundle";

    private readonly string root = Path.Combine(Path.GetTempPath(), "orv-launch-" + Guid.NewGuid().ToString("N"));

    /// <summary>The packed HelloGame as the build left it (read only: tests copy it before changing anything).</summary>
    public static string HelloGame => Path.Combine(AppContext.BaseDirectory, "games", "HelloGame");

    /// <summary>HelloGame's bundle sources, as the host app packs them.</summary>
    public static string BundleSources => Path.Combine(AppContext.BaseDirectory, "bundle-sources", "HelloGame");

    public static string Fixture(string project, string file) => Path.Combine(AppContext.BaseDirectory, "fixtures", project, file);

    /// <summary>A copy of HelloGame under a new name, changed by <paramref name="change"/>.</summary>
    public string Copy(string name, Action<string>? change = null)
    {
        string dir = Path.Combine(root, name);
        Directory.CreateDirectory(dir);
        foreach (string file in Directory.GetFiles(HelloGame))
        {
            File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        }
        change?.Invoke(dir);
        return dir;
    }

    /// <summary>HelloGame's framework with a fixture assembly as the game, and a manifest that matches.</summary>
    public string WithGameAssembly(string name, string fixtureProject) => Copy(name, dir =>
    {
        File.Copy(Fixture(fixtureProject, "main.dll"), Path.Combine(dir, Game), overwrite: true);
        File.Copy(Fixture(fixtureProject, "main.pdb"), Path.Combine(dir, GamePdb), overwrite: true);
        Reseal(dir);
    });

    /// <summary>The script test fixtures as a game: FixtureFramework as the framework, FixtureGame as the game.</summary>
    public string FixtureGame() => Copy("fixturegame", dir =>
    {
        File.Copy(Fixture("ScriptGame.Framework", "FixtureFramework.dll"), Path.Combine(dir, Sdk), overwrite: true);
        File.Copy(Fixture("ScriptGame.Framework", "FixtureFramework.pdb"), Path.Combine(dir, SdkPdb), overwrite: true);
        File.Copy(Fixture("ScriptGame", "FixtureGame.dll"), Path.Combine(dir, Game), overwrite: true);
        File.Copy(Fixture("ScriptGame", "FixtureGame.pdb"), Path.Combine(dir, GamePdb), overwrite: true);
        Reseal(dir);
    });

    /// <summary>HelloGame with its bundle packed beside it, as the host app packs it; <paramref name="fixtureProject"/>
    /// replaces the game assembly when given.</summary>
    public string WithBundle(string name, string? fixtureProject = null)
    {
        string dir = fixtureProject == null ? Copy(name) : WithGameAssembly(name, fixtureProject);
        AssetBundleBuilder.Build(BundleSources, Path.Combine(dir, BundleFile));
        return dir;
    }

    /// <summary>Writes a manifest that matches the files now in <paramref name="dir"/>.</summary>
    public static void Reseal(string dir) =>
        GameManifest.Write(dir, Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => n != Manifest)!);

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
