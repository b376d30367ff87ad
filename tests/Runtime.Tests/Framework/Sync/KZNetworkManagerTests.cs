/*
 * Exercises the game's network manager end to end, with servers and clients in one process. Each
 * test builds a Rig, asks it for managers, starts the server before the client, and steps frames
 * until the client has its player, because spawns, scene changes and states need that connection.
 * The Rig gives each manager its own World but one shared in-memory transport, so messages move
 * only while the worlds are stepped. Code that touches a side's objects or static state first
 * enters that side's world.
 */
using Framework;
using KZ;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Identities;

namespace Orv.Runtime.Tests.Framework.Sync;

/// <summary>The game network manager over the in-memory transport: message routing, the client scene, events.</summary>
public sealed class KZNetworkManagerTests
{
    /// <summary>
    /// The marker is matched by case and replaced wherever it occurs: "Lobby_Server_Server" becomes
    /// "Lobby_Client_Client", while "arena_server" comes back unchanged. A name without a marker,
    /// the empty one included, maps to itself.
    /// </summary>
    [Theory]
    [InlineData("Arena_Server", "Arena_Client")]
    [InlineData("Lobby_Server_Server", "Lobby_Client_Client")]
    [InlineData("Plain", "Plain")]
    [InlineData("arena_server", "arena_server")]
    [InlineData("", "")]
    public void The_client_scene_replaces_every_server_marker(string server, string client)
        => Assert.Equal(client, KZNetworkManager.ClientSceneName(server));

    /// <summary>
    /// The stepping loop is synchronous, so Task.Run moves it off the calling thread; the xUnit
    /// timeout could not end the wait otherwise.
    /// </summary>
    [Fact(Timeout = 30_000)]
    public Task Clients_load_the_client_counterpart_beside_the_server_scene() => Task.Run(() =>
    {
        using var rig = new Rig();
        // Build scenes are registered through a static call, so a fresh tag keeps these names
        // apart from those of other tests and runs. It also puts the marker in the middle of the
        // name.
        var tag = Guid.NewGuid().ToString("N");
        SceneManager.AddBuildScene($"Arena_Server{tag}", () => _ = new GameObject("server side"));
        SceneManager.AddBuildScene($"Arena_Client{tag}", () => _ = new GameObject("client side"));
        var server = rig.Manager("server");
        server.StartServer();
        var client = rig.Manager("client");
        client.StartClient();
        rig.StepUntil(() => client.client?.localPlayer != null, "the client's player");

        server.ServerChangeScene($"Arena_Server{tag}");
        // The client must hold both scenes at once: the counterpart is added to the server scene
        // and does not replace it.
        rig.StepUntil(() => rig.Has(client, "client side") && rig.Has(client, "server side"), "both scenes on the client");
        Assert.Contains($"load client scene{$"Arena_Client{tag}"}", rig.Log.Lines(LogType.Log));
        Assert.False(rig.Has(server, "client side"));
        // The scene name is static, so it is read and reset with the client's world entered. It
        // keeps the server's name even though the counterpart was loaded too.
        using (rig.WorldOf(client).Enter())
        {
            Assert.Equal($"Arena_Server{tag}", NetworkManager.networkSceneName);
            KZNetworkManager.ResetNetworkScene();
            Assert.Equal("", NetworkManager.networkSceneName);
        }
    });

    [Fact(Timeout = 30_000)]
    public Task States_reach_the_named_objects_transform_and_animator_through_the_manager() => Task.Run(() =>
    {
        using var rig = new Rig();
        var server = rig.Manager("server");
        server.StartServer();
        var client = rig.Manager("client");
        client.StartClient();
        rig.StepUntil(() => client.client?.localPlayer != null, "the client's player");

        KZTransform moving;
        using (rig.WorldOf(server).Enter())
        {
            var go = Orv.Engine.Object.Instantiate(server.spawnPrefabs[0]);
            // The registered prefab is an inactive template, so the instance has to be activated
            // before it is spawned.
            go.SetActive(true);
            server.server!.Spawn(go);
            moving = go.GetComponent<KZTransform>()!;
        }

        rig.StepUntil(() => client.client!.spawned.ContainsKey(moving.netId), "the object on the client");
        var copy = client.client!.spawned[moving.netId];
        var played = new List<string>();
        copy.GetComponent<KZAnimator>()!.RegisterAnim("Run", played.Add);
        for (var f = 1; f <= 40; f++)
        {
            moving.transform.localPosition = new Vector3(f * 0.25f, 0f, 1f);
            rig.Step();
        }

        using (rig.WorldOf(server).Enter())
        {
            moving.GetComponent<KZAnimator>()!.PlayAnim("Run", 0);
        }

        // localPos is the target taken from the last state, 40 * 0.25 = 10, and the transform may
        // still be on its way there.
        rig.StepUntil(() => played.Count == 1 && copy.GetComponent<KZTransform>()!.localPos == new Vector3(10f, 0f, 1f), "the last position and the animation on the client");
        // The extra 60 frames let interpolation close the gap, and would also expose an animation
        // that is played twice.
        rig.Step(60);
        Assert.True((copy.transform.localPosition - new Vector3(10f, 0f, 1f)).magnitude < 0.01f);
        Assert.Equal(["Run"], played);
    });

    [Fact(Timeout = 30_000)]
    public Task States_for_objects_without_the_component_are_dropped() => Task.Run(() =>
    {
        using var rig = new Rig();
        var server = rig.Manager("server");
        server.StartServer();
        var client = rig.Manager("client");
        client.StartClient();
        rig.StepUntil(() => client.client?.localPlayer != null, "the client's player");
        var player = client.client!.localPlayer!;
        using (rig.WorldOf(client).Enter())
        {
            // The player template carries neither component: both are dropped without a word.
            client.HandleSync(new KZTransformState { netId = player, index = 3, mask = 0xFFFF, posX = 4f });
            client.OnCurAnimStateChange(new KZAnimator.AnimState { identity = player, curAnimID = "Run" });
            // A state that names no object, and a default animation state, must be dropped just as
            // silently.
            client.HandleSync(new KZTransformState { index = 3, mask = 0xFFFF });
            client.OnCurAnimStateChange(default);
        }

        Assert.Empty(rig.Log.Lines(LogType.Error));
        Assert.Empty(rig.Log.Lines(LogType.Warning));
    });

    [Fact(Timeout = 30_000)]
    public Task Connect_disconnect_and_error_events_reach_the_game() => Task.Run(() =>
    {
        using var rig = new Rig();
        var server = rig.Manager("server");
        var events = new List<string>();
        // The handlers are set before the server starts, so that the first connection is already
        // recorded.
        server.onServerConnectEvent = c => events.Add($"connect {c.connectionId}");
        // The second value records whether the connection's identity is already gone when the
        // event is raised; the test expects True.
        server.onServerDisconnectEvent = c => events.Add($"disconnect {c.connectionId} {c.identity == null}");
        server.StartServer();
        var client = rig.Manager("client");
        client.StartClient();
        rig.StepUntil(() => client.client?.localPlayer != null, "the client's player");
        client.StopClient();
        rig.StepUntil(() => events.Count == 2, "the disconnect");
        Assert.Equal(["connect 1", "disconnect 1 True"], events);

        var errors = 0;
        // A port no socket can have: the real transport refuses the connect before anything is sent or looked up.
        var lost = rig.Manager("lost", new LiteNetLibTransport(new LiteNetLibTransportOptions { ManualMode = true, Address = "127.0.0.1", Port = 70000 }));
        lost.onClientError = () => errors++;
        lost.StartClient();
        rig.StepUntil(() => errors == 1, "the client error");
        // Exactly one error line may carry this prefix, and it must stay on one line.
        Assert.Single(rig.Log.Lines(LogType.Error), l => l.StartsWith("on client exception ", StringComparison.Ordinal) && !l.Contains('\n'));
    });

    /// <summary>Worlds that each hold a <see cref="KZNetworkManager"/> on one in-memory network, stepped together.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Kept in creation order, which is also the order in which worlds are stepped and
        /// disposed.
        /// </summary>
        private readonly List<(World World, KZNetworkManager Manager)> _sides = new();
        /// <summary>
        /// Shared by every manager that is not given its own transport; this is what lets the sides
        /// reach each other.
        /// </summary>
        private readonly Transport _transport = new MemoryTransport(new MemoryNetwork());

        public MemoryLogSink Log { get; } = MemoryLogSink.Install();

        /// <summary>
        /// Everything is created with the new world entered, so the manager and its templates
        /// belong to that side alone.
        /// </summary>
        public KZNetworkManager Manager(string name, Transport? transport = null)
        {
            var world = new World(name) { RethrowExceptions = true };
            using var scope = world.Enter();
            var manager = new GameObject($"{name} manager").AddComponent<KZNetworkManager>();
            manager.transport = transport ?? _transport;
            manager.networkAddress = manager.transport.address;
            var player = new GameObject("Player", typeof(NetworkIdentity));
            player.GetComponent<NetworkIdentity>()!.assetId = "player";
            var moving = SyncNet.MakeMoving(withAnimator: true);
            foreach (var template in new[] { player, moving })
            {
                // Templates stay inactive so that they do not act as live objects, and are kept
                // across loads because a scene change would otherwise destroy the prefabs the
                // manager still refers to.
                template.SetActive(false);
                Orv.Engine.Object.DontDestroyOnLoad(template);
            }

            manager.playerPrefab = player;
            manager.spawnPrefabs.Add(moving);
            _sides.Add((world, manager));
            return manager;
        }

        /// <summary>
        /// Throws unless the manager was made by this rig, exactly once.
        /// </summary>
        public World WorldOf(KZNetworkManager manager) => _sides.Single(s => s.Manager == manager).World;

        public bool Has(KZNetworkManager manager, string objectName)
        {
            using var scope = WorldOf(manager).Enter();
            return GameObject.Find(objectName) != null;
        }

        public void Step(int frames = 1)
        {
            for (var f = 0; f < frames; f++)
            {
                foreach (var (world, _) in _sides)
                {
                    world.Step(SyncNet.Frame);
                }
            }
        }

        /// <summary>
        /// The condition is checked before each frame, so one that already holds costs no step. On
        /// failure the message includes the collected log, which usually shows how far the exchange
        /// got.
        /// </summary>
        public void StepUntil(Func<bool> done, string what, int maxFrames = 900)
        {
            for (var f = 0; f < maxFrames; f++)
            {
                if (done())
                {
                    return;
                }

                Step();
            }

            Assert.Fail($"{what} did not happen within {maxFrames} frames\n{string.Join("\n", Log.Messages)}");
        }

        public void Dispose()
        {
            foreach (var (world, manager) in _sides)
            {
                using (world.Enter())
                {
                    // Called for servers and clients alike, inside the side's own world and before
                    // that world is disposed. The log goes last, so it can still take messages
                    // written during shutdown.
                    manager.StopHost();
                }

                world.Dispose();
            }

            Log.Dispose();
        }
    }
}
