/*
 * Destroys a game at different moments of its life and checks that nothing of it is left: log
 * lines, scene objects, tweens, resource records or its script domain. Each case loads a bundled
 * game, steps some frames, destroys it and steps on before looking. A second test loads another
 * game straight after such a destroy and checks that it runs without remains of the first.
 */
using System.Runtime.CompilerServices;
using Orv.Engine;

namespace Orv.Runtime.Tests.Launching;

using Orv.OrvMGSDK;
using Orv.Runtime.Tests.Resource;

public sealed class TeardownTests
{
    private const int MaxCollections = 10;

    // Game, frames the game runs before the destroy, whether the host asks it to reload its arena right before.
    public static TheoryData<string, string, int, bool> Moments => new()
    {
        { "destroy in the frame of the load", "HelloGame", 0, false },
        { "destroy one frame after the load", "HelloGame", 1, false },
        { "destroy once the game runs", "HelloGame", 5, false },
        { "destroy of a busy game in the frame of its load", "BusyGame", 0, false },
        { "destroy of a busy game during its scene load", "BusyGame", 5, true },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void After_a_destroy_nothing_of_the_game_runs_its_resources_are_released_and_its_domain_unloads(
        string what, string game, int framesBefore, bool reloadFirst)
    {
        using var h = new LaunchHarness();
        string dir = h.Dirs.WithBundle("game", game == "HelloGame" ? null : game);
        h.Load(dir, mgId: 7);
        h.Step(framesBefore);
        if (reloadFirst)
        {
            // No frame runs between this request and the destroy, so the reload is still pending
            // when the teardown starts.
            h.App("busy-reload", "{}");
        }

        h.Destroy(mgId: 7);
        // Lines the game logs during its own teardown fall before this mark and are allowed; only
        // those from the 20 frames after it can fail the test.
        int teardownEnd = h.Log.Messages.Count;
        h.Step(20);

        string[] after = [.. h.Log.Messages.Skip(teardownEnd)];
        Assert.True(!after.Any(m => m.StartsWith(game, StringComparison.Ordinal)), what + ": " + string.Join(" | ", after));
        Assert.Empty(h.Errors);
        Assert.Equal("Base1", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("HelloGame Camera"));
        Assert.Null(GameObject.Find("HotFix_CouroutineMono"));
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Empty(ResourceProbe.Records(7) ?? []);
        Assert.Null(ResourceProbe.Running);
        Assert.Empty(ResourceProbe.Waiting);
        Assert.True(DomainCollected(), what + ": the destroyed game's domain is still alive");
    }

    [Fact]
    public void A_game_loaded_after_a_destroy_in_the_frame_of_the_load_runs_alone()
    {
        using var h = new LaunchHarness();
        string dir = h.Dirs.WithBundle("game");
        h.Load(dir, mgId: 7);
        h.Destroy(mgId: 7);
        // Loaded in the same frame as the destroy of game 7. Leftovers would show as records under
        // 7 or as a second camera.
        h.Load(dir, mgId: 8);

        h.Step(5);

        Assert.Single(ResourceProbe.Records(8)!);
        Assert.Empty(ResourceProbe.Records(7) ?? []);
        Assert.Single(SceneObjects("HelloGame Camera"));
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// Not inlined, so references used by the check live in its own frame and cannot keep the
    /// domain reachable from the test's frame during the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool DomainCollected() => ILRuntimeGameLauncher.IsDisposedDomainCollected(MaxCollections);

    /// <summary>
    /// Looks through the root objects of every scene, because GameObject.Find returns one object
    /// and could not reveal a duplicate.
    /// </summary>
    private static IEnumerable<GameObject> SceneObjects(string name)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            foreach (GameObject root in SceneManager.GetSceneAt(i).GetRootGameObjects())
            {
                if (root.name == name)
                {
                    yield return root;
                }
            }
        }
    }
}
