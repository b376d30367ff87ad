/*
 * Checks that a bundle loaded from a file offers its scene to two worlds in one process, whichever
 * world, or none, was current at the load. The constructor clears the build scenes and builds a
 * bundle with one scene, Arena, whose object ArenaFloor marks a finished load. LoadIn loads the
 * bundle under a named world, and Floor looks the marker up inside a given world. Scene calls act
 * on the entered world, hence the Enter scopes.
 */
using Orv.Engine.Tests.Assets;

namespace Orv.Engine.Tests.Scenarios;

/// <summary>A server world and a client world in one process, sharing the process-wide bundle list.</summary>
public sealed class BundleScenesInSeveralWorldsTests : IDisposable
{
    private readonly BundleWorkspace _ws = new();
    private readonly MemoryLogSink _log = new();
    private readonly World _server = new("server");
    private readonly World _client = new("client");
    private readonly string _bundlePath;

    public BundleScenesInSeveralWorldsTests()
    {
        SceneManager.ResetBuildScenesForTests();
        Debug.AddSink(_log);
        _bundlePath = _ws.Build("arena", ("Arena.scene.json", BundleWorkspace.SceneJson("Arena", "ArenaFloor")));
    }

    public void Dispose()
    {
        _ws.Dispose();
        _server.Dispose();
        _client.Dispose();
        Debug.RemoveSink(_log);
    }

    public static TheoryData<string> LoadingWorlds => new() { "server", "client", "none" };

    [Theory]
    [MemberData(nameof(LoadingWorlds))]
    public void Each_world_finds_the_scenes_of_a_loaded_bundle_whichever_world_was_current_at_the_load(string loadingWorld)
    {
        var bundle = LoadIn(loadingWorld);

        foreach (var world in new[] { _server, _client })
        {
            using (world.Enter())
            {
                SceneManager.LoadScene("Arena");
            }

            world.Step(0.02f);
            Assert.Equal("Arena", Floor(world).scene.name);
        }

        // One bundle serves both worlds, but the scene is built separately in each, so the two
        // floors must be different objects.
        Assert.NotSame(Floor(_server), Floor(_client));
        Assert.Empty(_log.Errors);
        bundle.Unload(false);
    }

    [Fact]
    public void An_async_scene_load_in_the_other_world_completes_with_the_bundle_scene()
    {
        LoadIn("server");
        AsyncOperation? op;
        using (_client.Enter())
        {
            op = SceneManager.LoadSceneAsync("Arena");
        }

        Assert.NotNull(op);
        // The step runs outside the Enter scope, so the pending load has to be kept by the client
        // world itself.
        _client.Step(0.02f);
        Assert.True(op.isDone);
        Assert.Equal("Arena", Floor(_client).scene.name);
    }

    [Fact]
    public void Once_unloaded_the_bundle_scene_is_found_by_no_world()
    {
        LoadIn("server").Unload(false);

        foreach (var world in new[] { _server, _client })
        {
            using (world.Enter())
            {
                SceneManager.LoadScene("Arena");
                Assert.Null(GameObject.Find("ArenaFloor"));
            }
        }

        // One error per world: a scene that cannot be found is logged, not thrown, so the loop
        // reaches the second world.
        Assert.Equal(2, _log.Errors.Count(e => e.Contains("scene 'Arena' is neither a build scene nor in a loaded bundle", StringComparison.Ordinal)));
    }

    private AssetBundle LoadIn(string worldName)
    {
        // "none" falls to the null arm. A using statement accepts null, so the load then runs
        // without entering a world here.
        var world = worldName switch { "server" => _server, "client" => _client, _ => null };
        using (world?.Enter())
        {
            return AssetBundle.LoadFromFile(_bundlePath)!;
        }
    }

    private static GameObject Floor(World world)
    {
        using (world.Enter())
        {
            return GameObject.Find("ArenaFloor") ?? throw new InvalidOperationException($"world '{world.Name}' has no ArenaFloor");
        }
    }
}
