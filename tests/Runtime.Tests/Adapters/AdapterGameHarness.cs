using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Identities;
using Orv.Runtime.Tests.Launching;

namespace Orv.Runtime.Tests.Adapters;

using Orv.OrvMGSDK;

/// <summary>
/// The packed adapter game loaded through the host calls, plus worlds of its own network: each with a manager on an
/// in-memory network. What the game's instances do shows as "client ..." and "server ..." log lines.
/// </summary>
internal sealed class AdapterGameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<World> worlds = new();

    public AdapterGameHarness()
    {
        Launch = new LaunchHarness();
        Dir = Launch.Dirs.WithGameAssembly("adaptergame", "AdapterGame");
        Launch.Load(Dir);
        Assert.Contains("AdapterGame Main", Launch.Log.Messages);
        Transport = new ChannelRecordingTransport(new MemoryTransport(Network));
    }

    public LaunchHarness Launch { get; }

    public string Dir { get; }

    public MemoryNetwork Network { get; } = new();

    public ChannelRecordingTransport Transport { get; }

    /// <summary>The game's world (the one the launcher loaded it in).</summary>
    public World GameWorld => Launch.World;

    /// <summary>What the instances did, in order.</summary>
    public List<string> Lines => Launch.Log.Messages.Where(m => m.StartsWith("client ", StringComparison.Ordinal) || m.StartsWith("server ", StringComparison.Ordinal)).ToList();

    /// <summary><see cref="Lines"/> without the instance numbers ("#3"), which depend on what ran before.</summary>
    public List<string> Unnumbered => Lines.Select(l => System.Text.RegularExpressions.Regex.Replace(l, "#[0-9]+", "")).ToList();

    public void ClearLines() => Launch.Log.Clear();

    public World NewWorld(string name)
    {
        var world = new World(name) { RethrowExceptions = true };
        worlds.Add(world);
        return world;
    }

    /// <summary>Builds an object with <typeparamref name="T"/> in <paramref name="world"/>: fields set by
    /// <paramref name="set"/> before the component is created, as a scene document sets them.</summary>
    public static T Make<T>(World world, string name, Action<T>? set = null, Action<GameObject>? before = null) where T : Component
    {
        using var scope = world.Enter();
        var go = new GameObject(name);
        go.SetActive(false);
        before?.Invoke(go);
        var component = go.AddComponent<T>();
        set?.Invoke(component);
        go.SetActive(true);
        return component;
    }

    /// <summary>A manager of type <typeparamref name="T"/> on the in-memory network, not started.</summary>
    public T Manager<T>(World world, Action<T>? set = null, Action<GameObject>? before = null) where T : NetworkManager =>
        Make<T>(world, "manager", m =>
        {
            m.transport = Transport;
            m.networkAddress = Transport.address;
            m.dontDestroyOnLoad = false;
            set?.Invoke(m);
        }, before);

    /// <summary>A world whose manager is in <paramref name="mode"/> (offline: a manager that never started; none: no
    /// manager at all).</summary>
    public World WorldIn(NetworkManagerMode? mode)
    {
        var world = NewWorld("mode" + mode);
        if (mode == null)
        {
            return world;
        }
        var manager = Manager<NetworkManager>(world);
        Start(manager, mode.Value);
        return world;
    }

    /// <summary>Starts <paramref name="manager"/> in <paramref name="mode"/> in its world (offline: nothing starts).</summary>
    public static void Start(NetworkManager manager, NetworkManagerMode mode)
    {
        using var scope = manager.gameObject.World.Enter();
        switch (mode)
        {
            case NetworkManagerMode.ServerOnly:
                manager.StartServer();
                break;
            case NetworkManagerMode.ClientOnly:
                manager.StartClient();
                break;
            case NetworkManagerMode.Host:
                manager.StartHost();
                break;
        }
        Assert.Equal(mode, manager.mode);
    }

    /// <summary>An inactive object with a network identity of <paramref name="assetId"/> and the components
    /// <paramref name="add"/> puts on it: a client's template, or a server's object before it is activated.</summary>
    public static GameObject Networked(World world, string assetId, Action<GameObject> add)
    {
        using var scope = world.Enter();
        var go = new GameObject(assetId);
        go.SetActive(false);
        go.AddComponent<NetworkIdentity>().assetId = assetId;
        add(go);
        return go;
    }

    /// <summary>The crate: a networked behaviour adapter of the game's Crate and the host's <paramref name="server"/>.</summary>
    public static GameObject Crate(World world, string server = "CrateLogic") => Networked(world, "crate", go =>
    {
        var adapter = go.AddComponent<NetworkBehaviourAdapter>();
        (adapter.ILClsName, adapter.ServerClsName, adapter.syncInterval) = ("Crate", server, 0f);
    });

    /// <summary>Activates <paramref name="go"/> in the server's world and spawns it, owned by <paramref name="owner"/>.</summary>
    public static void Spawn(NetworkManager manager, GameObject go, NetworkConnectionToClient? owner = null)
    {
        using var scope = go.World.Enter();
        go.SetActive(true);
        manager.server!.Spawn(go, owner);
    }

    /// <summary>A dedicated server and a client of it, connected and ready; <paramref name="templates"/> makes the
    /// client's templates in its world.</summary>
    public (NetworkManager Server, NetworkManager Client) ServerAndClient(params Func<World, GameObject>[] templates)
    {
        var serverWorld = NewWorld("server");
        var server = Manager<NetworkManager>(serverWorld, m => m.autoCreatePlayer = false);
        using (serverWorld.Enter())
        {
            server.StartServer();
        }
        var clientWorld = NewWorld("client");
        var client = Manager<NetworkManager>(clientWorld, m =>
        {
            m.autoCreatePlayer = false;
            m.spawnPrefabs.AddRange(templates.Select(t => t(clientWorld)));
        });
        using (clientWorld.Enter())
        {
            client.StartClient();
        }
        StepUntil(() => server.server!.connections.Values.Any(c => c.isReady), [serverWorld, clientWorld], what: "the client ready");
        return (server, client);
    }

    /// <summary>Every world made here, in order.</summary>
    public World[] Worlds => worlds.ToArray();

    public void Step(params World[] stepped) => Step(1, stepped);

    public void Step(int frames, params World[] stepped)
    {
        stepped = stepped.Length == 0 ? Worlds : stepped;
        for (var f = 0; f < frames; f++)
        {
            foreach (var world in stepped)
            {
                world.Step(Frame);
            }
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> done, World[]? stepped = null, int maxFrames = 600, string what = "the condition")
    {
        for (var f = 0; f < maxFrames; f++)
        {
            if (done())
            {
                return;
            }
            Step(stepped ?? Worlds);
        }
        Assert.Fail($"{what} did not hold within {maxFrames} frames");
    }

    /// <summary>Disposes the network worlds, destroys the game and tells whether its domain was collected.</summary>
    public bool DestroyGame()
    {
        DisposeWorlds();
        Launch.Destroy(Dir);
        Launch.Step(2);
        return ILRuntimeGameLauncher.IsDisposedDomainCollected(10);
    }

    public void Dispose()
    {
        DisposeWorlds();
        Launch.Dispose();
    }

    private void DisposeWorlds()
    {
        foreach (var world in worlds)
        {
            if (!world.IsDisposed)
            {
                using (world.Enter())
                {
                    foreach (var manager in Orv.Engine.Object.FindObjectsOfType<NetworkManager>(includeInactive: true))
                    {
                        manager.StopHost();
                    }
                }
                world.Dispose();
            }
        }
        worlds.Clear();
    }
}
