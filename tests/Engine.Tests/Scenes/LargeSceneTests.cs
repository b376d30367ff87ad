using System.Text;
using Orv.Engine.Tests.Assets;
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Scenes;

/// <summary>Scene documents at the size a generated level (or a hostile bundle) reaches; their speed is measured in
/// the scene benchmarks, their order and their memory here.</summary>
public sealed class LargeSceneTests : WorldFixture
{
    [Fact]
    public void Many_roots_keep_their_order_through_loading_moving_and_destroying()
    {
        const int count = 5_000;
        var doc = new StringBuilder("{\"name\":\"Many\",\"objects\":[");
        for (var i = 0; i < count; i++)
        {
            doc.Append(i == 0 ? "" : ",").Append("{\"name\":\"r").Append(i).Append("\"}");
        }
        SceneManager.AddBuildScene("Many", SceneData.Parse(doc.Append("]}").ToString()));
        SceneManager.LoadScene("Many");
        var scene = SceneManager.GetActiveScene();
        var roots = scene.GetRootGameObjects();
        Assert.Equal(count, scene.rootCount);
        Assert.Equal(Enumerable.Range(0, count).Select(i => "r" + i), roots.Select(r => r.name));

        // Every other root goes under the first, then comes back: it rejoins at the end.
        for (var i = 1; i < count; i += 2)
        {
            roots[i].transform.SetParent(roots[0].transform);
        }
        roots[1].transform.SetParent(null);
        for (var i = 2; i < count; i += 4)
        {
            Object.DestroyImmediate(roots[i]);
        }

        var left = scene.GetRootGameObjects().Select(r => r.name).ToArray();
        var expected = Enumerable.Range(0, count).Where(i => i % 2 == 0 && i % 4 != 2).Select(i => "r" + i).Append("r1");
        Assert.Equal(expected, left);
        Assert.Equal(left.Length, scene.rootCount);
    }

    // The bytes read from the bundle are the only copy of the document: no text of it, no second buffer.
    [Fact]
    public void A_bundle_scene_padded_with_whitespace_is_parsed_without_copies_of_its_text()
    {
        const int size = 8 << 20;
        var json = "{\"name\":\"Big\"," + new string(' ', size) + "\"objects\":[{\"name\":\"only\"}]}";
        using var ws = new BundleWorkspace();
        var bundle = AssetBundle.LoadFromFile(ws.Build("big", ("Big.scene.json", json)))!;
        try
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var data = bundle.FindScene("Big");
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal("only", Assert.Single(data!.Objects).Name);
            // The entry's own bytes, and little else (a text copy alone would be twice the size).
            Assert.True(allocated < size * 1.5, $"{allocated >> 20} MiB allocated for a {size >> 20} MiB document");
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
