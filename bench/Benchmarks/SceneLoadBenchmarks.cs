using System.Text;
using BenchmarkDotNet.Attributes;
using Orv.Engine;

namespace Orv.Benchmarks;

/// <summary>40,000 root objects loaded as one scene against the same 40,000 as four scenes of 10,000 (the baseline:
/// the same objects and documents, the same number of creations). Loading is linear in the roots when the two match;
/// a per-root scan of the scene's roots makes the single scene four times slower.</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private const int Roots = 40_000;
    private const int Parts = 4;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        SceneManager.ResetBuildScenesForTests();
        SceneManager.AddBuildScene("Empty", () => { });
        SceneManager.AddBuildScene("Whole", SceneData.Parse(Document(Roots)));
        for (var i = 0; i < Parts; i++)
        {
            SceneManager.AddBuildScene("Part" + i, SceneData.Parse(Document(Roots / Parts)));
        }
        _world = new World("bench");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        SceneManager.ResetBuildScenesForTests();
    }

    [Benchmark(Baseline = true, Description = "40,000 roots in 4 scenes of 10,000")]
    public int FourScenes()
    {
        using var scope = _world.Enter();
        SceneManager.LoadScene("Empty");
        for (var i = 0; i < Parts; i++)
        {
            SceneManager.LoadScene("Part" + i, LoadSceneMode.Additive);
        }
        var count = SceneManager.sceneCount;
        SceneManager.LoadScene("Empty");
        return count;
    }

    [Benchmark(Description = "40,000 roots in 1 scene")]
    public int OneScene()
    {
        using var scope = _world.Enter();
        SceneManager.LoadScene("Empty");
        SceneManager.LoadScene("Whole", LoadSceneMode.Additive);
        var count = SceneManager.sceneCount;
        SceneManager.LoadScene("Empty");
        return count;
    }

    private static string Document(int roots)
    {
        var doc = new StringBuilder("{\"name\":\"Level\",\"objects\":[");
        for (var i = 0; i < roots; i++)
        {
            doc.Append(i == 0 ? "" : ",").Append("{\"name\":\"r").Append(i).Append("\"}");
        }
        return doc.Append("]}").ToString();
    }
}
