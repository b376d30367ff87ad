using System.Text;
using Orv.Engine;
using Orv.OrvMGSDK;
using EngineObject = Orv.Engine.Object;

namespace Orv.Runtime.Tests.Resource;

/// <summary>A world, a clean resource manager with a settable game id, a log capture and real bundle files built by
/// the bundle builder: A (a1, a2, a3), B (b1), C (c1), S (scenes Level1, Level2), M1..M4 and D (one text each).</summary>
internal sealed class ResourceHarness : IDisposable
{
    private readonly World.Scope _scope;

    public ResourceHarness()
    {
        RuntimeState.StartFresh();
        SceneManager.ResetBuildScenesForTests();
        RuntimeState.Current.Resources.CurrentMGID = () => GameId;
        RuntimeState.Current.Resources.CurrentOwner = () => Session;
        Root = Path.Combine(Path.GetTempPath(), "orv-resource-tests-" + Guid.NewGuid().ToString("N"));
        A = Build("A", ("a1.txt", "A1"), ("a2.txt", "A2"), ("a3.txt", "A3"));
        B = Build("B", ("b1.txt", "B1"));
        C = Build("C", ("c1.txt", "C1"));
        S = Build("S",
            ("Level1.scene.json", """{"name":"Level1","objects":[{"name":"Floor1"}]}"""),
            ("Level2.scene.json", """{"name":"Level2","objects":[{"name":"Floor2"}]}"""));
        M1 = Build("M1", ("m1.txt", "M1"));
        M2 = Build("M2", ("m2.txt", "M2"));
        M3 = Build("M3", ("m3.txt", "M3"));
        M4 = Build("M4", ("m4.txt", "M4"));
        D = Build("D", ("d.txt", "D"));
        World = new World("resource-test") { RethrowExceptions = true };
        _scope = World.Enter();
        Log = MemoryLogSink.Install();
    }

    public string Root { get; }

    public string A { get; }

    public string B { get; }

    public string C { get; }

    public string S { get; }

    public string M1 { get; }

    public string M2 { get; }

    public string M3 { get; }

    public string M4 { get; }

    public string D { get; }

    public long GameId { get; set; } = 1;

    /// <summary>The game that makes the next requests; none by default.</summary>
    public GameSession? Session { get; set; }

    public World World { get; }

    public MemoryLogSink Log { get; }

    public string Missing => Path.Combine(Root, "out", "missing.bundle");

    public static string Text(EngineObject? asset) => asset is TextAsset t && t ? t.text : "<none>";

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(0.02f);
        }
    }

    /// <summary>The lines of the resource subsystem, in order (engine lines of its own aside).</summary>
    public string[] Lines() => Log.Messages.Where(m => !m.StartsWith("AssetBundle", StringComparison.Ordinal)).ToArray();

    public string[] Lines(LogType type) => Log.Lines(type).Where(m => !m.StartsWith("AssetBundle", StringComparison.Ordinal)).ToArray();

    public IReadOnlyList<LoadResourceInfo> Records(long? mgId = null) => ResourceProbe.Records(mgId ?? GameId) ?? [];

    public LoadResourceInfo Record(string mainPath) => Records().Single(r => r.mainAB.Key == mainPath);

    public void Dispose()
    {
        Log.Dispose();
        _scope.Dispose();
        World.Dispose();
        RuntimeState.StartFresh();
        AssetBundle.UnloadAllAssetBundles(false);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort: a leftover temp folder is harmless.
        }
    }

    private string Build(string name, params (string File, string Content)[] files)
    {
        var dir = Path.Combine(Root, "src", name);
        Directory.CreateDirectory(dir);
        foreach (var (file, content) in files)
        {
            File.WriteAllBytes(Path.Combine(dir, file), Encoding.UTF8.GetBytes(content));
        }

        var output = Path.Combine(Root, "out", name + ".bundle");
        AssetBundleBuilder.Build(dir, output);
        return output;
    }
}
