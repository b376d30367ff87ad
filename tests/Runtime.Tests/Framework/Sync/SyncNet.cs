/*
 * Builds a ready-to-use network of one server world and several client worlds on top of
 * NetHarness. The constructor registers the client handlers, connects the clients one by one,
 * authenticates them, marks them ready and finally gives each connection a player at its position.
 * Tests then spawn objects with SpawnMoving, advance all worlds with Step or StepUntil, and read
 * what arrived from each ClientSide. MakeMoving and MakePlayer create objects in whichever world
 * is entered, so server code calls them inside ServerWorld.Enter.
 */
using Framework;
using KZ;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Clients;
using Orv.Networking.Identities;
using Orv.Networking.Servers;
using Orv.TestSupport.Net;

namespace Orv.Runtime.Tests.Framework.Sync;

/// <summary>A server world and client worlds over one transport, clients connected, authenticated and ready, each
/// with a player object at a chosen distance; clients route transform states to their objects and keep what arrived.</summary>
internal sealed class SyncNet : IDisposable
{
    public const float Frame = NetHarness.Frame;

    private readonly NetHarness net;

    public SyncNet(Transport serverTransport, Transport clientTransport, params Vector3[] players)
    {
        KZTransformFunctionHelper.Register();
        net = new NetHarness(serverTransport, clientTransport, players.Length, "sync-");
        net.Server.Start();
        foreach (var (world, client) in net.Clients)
        {
            var side = new ClientSide(world, client);
            // The key has to match the assetId set in MakeMoving. The client's copy has an
            // animator even if the server's object has none.
            client.RegisterSpawnHandler("moving", _ => MakeMoving(withAnimator: true));
            client.RegisterSpawnHandler("player", _ => MakePlayer(Vector3.zero));
            client.RegisterHandler<KZTransformState>(m =>
            {
                // Recorded before the object is looked up, so a state whose object is missing on
                // this client still counts as received.
                side.Received.Add(m);
                m.netId?.GetComponent<KZTransform>()?.HandleMsg(m);
            });
            client.RegisterHandler<KZAnimator.AnimState>(m =>
            {
                side.Animations.Add(m);
                m.identity?.GetComponent<KZAnimator>()?.HandleAnimStateChange(m);
            });
            Clients.Add(side);
        }

        // One at a time, so the server's connection ids follow the clients' order (players are placed by it).
        for (var i = 0; i < Clients.Count; i++)
        {
            Clients[i].Client.Connect();
            var connected = i + 1;
            // Waits for both ends: the client must report its connection and the server must hold
            // i + 1 connections before the next client starts.
            StepUntil(() => Clients[connected - 1].Client.isConnected && Server.connections.Count == connected, $"client {i} connected");
        }

        net.AuthenticateAll();
        foreach (var c in Clients)
        {
            c.Client.Ready();
        }

        StepUntil(() => Server.connections.Values.All(c => c.isReady), "every client ready");
        // Sorted by id, entry i is the connection of Clients[i], so players[i] ends up with that
        // client.
        var ordered = Server.connections.Values.OrderBy(c => c.connectionId).ToArray();
        using (ServerWorld.Enter())
        {
            for (var i = 0; i < players.Length; i++)
            {
                Server.AddPlayerForConnection(ordered[i], MakePlayer(players[i]));
            }
        }
    }

    public static SyncNet InMemory(MemoryLinkOptions? link, params Vector3[] players)
    {
        var network = new MemoryNetwork(link);
        var transport = new MemoryTransport(network);
        // One transport object serves both sides here. Network stays null when the public
        // constructor is used directly.
        return new SyncNet(transport, transport, players) { Network = network };
    }

    public MemoryNetwork? Network { get; private init; }

    public World ServerWorld => net.ServerWorld;

    public NetworkServer Server => net.Server;

    public List<ClientSide> Clients { get; } = new();

    public static GameObject MakeMoving(bool withAnimator)
    {
        var go = new GameObject("moving");
        go.AddComponent<NetworkIdentity>().assetId = "moving";
        go.AddComponent<KZTransform>();
        if (withAnimator)
        {
            go.AddComponent<KZAnimator>();
        }

        return go;
    }

    public static GameObject MakePlayer(Vector3 at)
    {
        var go = new GameObject("player");
        go.AddComponent<NetworkIdentity>().assetId = "player";
        go.transform.position = at;
        return go;
    }

    /// <summary>Makes a moving object on the server, spawns it and waits until every client has its copy.</summary>
    public KZTransform SpawnMoving(Vector3 at, bool withAnimator = false)
    {
        KZTransform server;
        using (ServerWorld.Enter())
        {
            var go = MakeMoving(withAnimator);
            // Placed before Spawn, so the object already stands there when it is spawned.
            go.transform.localPosition = at;
            Server.Spawn(go);
            server = go.GetComponent<KZTransform>()!;
        }

        // Read after Spawn, because the clients' spawned tables are keyed by the id the object has
        // from then on.
        var id = server.netId;
        StepUntil(() => Clients.All(c => c.Client.spawned.ContainsKey(id)), $"object {id} on every client");
        return server;
    }

    /// <summary>
    /// Needs the object to be present on that client already; SpawnMoving waits for this, a direct
    /// Server.Spawn does not.
    /// </summary>
    public KZTransform CopyOn(int client, uint netId) => Clients[client].Client.spawned[netId].GetComponent<KZTransform>()!;

    public void Step(int frames = 1) => net.Step(frames);

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames = 1200) => net.StepUntil(done, maxFrames, what);

    /// <summary>Allows errors whose message contains <paramref name="fragment"/>; see <see cref="NetHarness.ExpectError"/>.</summary>
    public void ExpectError(string fragment) => net.ExpectError(fragment);

    public void Dispose() => net.Dispose();

    public sealed record ClientSide(World World, NetworkClient Client)
    {
        public List<KZTransformState> Received { get; } = new();

        public List<KZAnimator.AnimState> Animations { get; } = new();
    }
}
