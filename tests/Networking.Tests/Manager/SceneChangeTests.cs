/*
 * Checks that clients end up in the scene their server changes to, whether they were connected
 * before the change or join after it. ArenaScene registers a scene holding one networked door, the
 * server is told to change to it, and the rig steps until the door and the players appear in the
 * clients' spawned tables. Scene names are then read world by world, because the active scene and
 * networkSceneName belong to the entered world. The last test covers names that cannot be loaded.
 */
using Orv.Engine;
using Orv.Networking.Identities;

namespace Orv.Networking.Tests.Manager;

/// <summary>A server's scene change that its clients follow: they load the scene, report ready, get their players back.</summary>
public sealed class SceneChangeTests
{
    /// <summary>
    /// The door carries this id in whichever world loads the scene, so the tests can pick it out of
    /// a spawned table.
    /// </summary>
    private const ulong DoorSceneId = 42;

    /// <summary>A build scene with one networked scene object (scene id 42) under a name unique to the test.</summary>
    internal static string ArenaScene()
    {
        var name = $"Arena_{Guid.NewGuid():N}";
        SceneManager.AddBuildScene(name, () =>
        {
            var door = new GameObject("Door", typeof(NetworkIdentity));
            door.GetComponent<NetworkIdentity>()!.sceneId = DoorSceneId;
        });
        return name;
    }

    public static TheoryData<bool> HostOrServer => new() { true, false };

    [Theory(Timeout = 30_000)]
    [MemberData(nameof(HostOrServer))]
    public Task Both_clients_follow_a_scene_change_and_see_its_objects_and_every_player(bool host) => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var scene = ArenaScene();
        var server = rig.Manager("server");
        if (host)
        {
            server.StartHost();
        }
        else
        {
            server.StartServer();
        }

        var a = rig.Manager("a");
        var b = rig.Manager("b");
        a.StartClient();
        b.StartClient();
        // A host brings a player of its own: 3 with a and b, against 2 on a dedicated server.
        var players = host ? 3 : 2;
        rig.StepUntil(() => ManagerRig.PlayersSeenBy(a).Length == players && ManagerRig.PlayersSeenBy(b).Length == players, "every player before the change");
        // Kept to check later that the player from the old scene is gone and was not carried over.
        var before = a.client!.localPlayer!;

        server.ServerChangeScene(scene);
        // A host's own client must follow too. A dedicated server has no client, so waiting for it
        // to see players would never end.
        var followers = host ? new[] { server, a, b } : new[] { a, b };
        rig.StepUntil(
            () => followers.All(m => ManagerRig.PlayersSeenBy(m).Length == players && m.client!.spawned.Values.Any(i => i.sceneId == DoorSceneId)),
            "every client in the new scene with every player");

        // With a host, the server is in both lists, and Distinct keeps it from being checked
        // twice. A dedicated server is added here because followers leaves it out.
        foreach (var m in new[] { server }.Concat(followers).Distinct())
        {
            using (m.World.Enter())
            {
                Assert.Equal(scene, SceneManager.GetActiveScene().name);
                Assert.Equal(scene, NetworkManager.networkSceneName);
            }
        }

        foreach (var m in new[] { a, b })
        {
            Assert.Contains($"ClientChangeScene {scene}", m.Calls);
            Assert.Single(m.Calls, $"ClientSceneChanged {scene}");
            Assert.True(m.client!.connection!.isReady);
        }

        Assert.False(before);
        Assert.Single(server.Calls, $"ServerSceneChanged {scene}");
        Assert.Single(server.server!.spawned.Values, i => i.sceneId == DoorSceneId);
        // The extra one is the door: 4 objects with a host, 3 with a dedicated server. A leftover
        // old player would raise the count.
        Assert.Equal(players + 1, server.server.spawned.Count);
        if (host)
        {
            Assert.Single(server.Calls, $"ClientSceneChanged {scene}");
        }
    });

    /// <summary>
    /// Frames the client waits before accepting: none, and enough for the server's messages to have
    /// a chance to arrive first.
    /// </summary>
    public static TheoryData<int> AcceptDelays => new() { 0, 3 };

    [Theory(Timeout = 30_000)]
    [MemberData(nameof(AcceptDelays))]
    public Task A_client_joining_after_the_change_loads_the_server_scene_first_even_when_it_accepts_late(int delayFrames) => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        var scene = ArenaScene();
        var server = rig.Manager("server", authenticated: true);
        server.StartServer();
        server.ServerChangeScene(scene);
        rig.StepUntil(() => server.Calls.Contains($"ServerSceneChanged {scene}"), "the server in its scene");

        var late = rig.Manager("late", authenticated: true);
        ((PasswordAuthenticator)late.authenticator!).clientAcceptDelayFrames = delayFrames;
        late.StartClient();
        rig.StepUntil(() => late.client?.localPlayer is not null && late.client.spawned.Values.Any(i => i.sceneId == DoorSceneId), "the late client in the scene");
        // The full list is compared, so the scene must be loaded once, and after ClientConnect,
        // even with the delayed accept.
        Assert.Equal(["StartClient", "ClientConnect", $"ClientChangeScene {scene}", $"ClientSceneChanged {scene}"], late.Calls);
    });

    [Fact(Timeout = 30_000)]
    public Task A_change_to_a_scene_nobody_has_is_refused_with_one_line() => Task.Run(() =>
    {
        using var rig = new ManagerRig();
        rig.ExpectError("a scene change needs a scene name");
        rig.ExpectError("is neither a build scene nor in a loaded bundle");
        rig.ExpectError("the server cannot load the scene");
        var server = rig.Manager("server");
        server.StartServer();
        server.ServerChangeScene("");
        // A fresh Guid makes sure that no other test has registered this name.
        server.ServerChangeScene($"Missing_{Guid.NewGuid():N}");
        rig.Step(5);
        Assert.True(server.server!.isActive);
        // Counts lines that hold both texts, which must come to one for each of the two refused
        // calls.
        Assert.Equal(2, rig.Log.Errors.Count(e => e.Contains("[Network]", StringComparison.Ordinal) && e.Contains("scene", StringComparison.Ordinal)));
    });
}
