/*
 * Builds one server world and any number of client worlds over a shared MemoryNetwork, and
 * advances them by hand so that tests need no real time. The constructor only attaches; a test
 * then calls ConnectAll, or starts and connects the sides itself, and calls AuthenticateAll once
 * the connections are open. Waiting is done through StepUntil, which advances the worlds with
 * Step.
 */
using Orv.Engine;
using Orv.Networking.Clients;
using Orv.Networking.Servers;

namespace Orv.Networking.Tests;

/// <summary>A server world and client worlds over one in-memory network, stepped together frame by frame.</summary>
internal sealed class NetHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public NetHarness(int clients = 2, MemoryLinkOptions? link = null)
    {
        Network = new MemoryNetwork(link);
        var transport = new MemoryTransport(Network);
        ServerWorld = new World("server");
        Server = new NetworkServer(transport);
        Server.Attach(ServerWorld);
        for (var i = 0; i < clients; i++)
        {
            var world = new World($"client{i}");
            var client = new NetworkClient(transport);
            client.Attach(world);
            Clients.Add(new ClientSide(world, client));
        }
    }

    public MemoryNetwork Network { get; }

    public World ServerWorld { get; }

    public NetworkServer Server { get; }

    public List<ClientSide> Clients { get; } = new();

    public NetworkClient Client(int i) => Clients[i].Client;

    /// <summary>The server's connection of client <paramref name="i"/> (clients connect in order).</summary>
    public NetworkConnectionToClient ServerSide(int i) => Server.connections.Values.OrderBy(c => c.connectionId).ElementAt(i);

    public void Step(int frames = 1)
    {
        for (var f = 0; f < frames; f++)
        {
            // The server steps first and the clients follow in list order, so the order within a
            // frame is the same on each run.
            ServerWorld.Step(Frame);
            foreach (var c in Clients)
            {
                c.World.Step(Frame);
            }
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/> (the test's timeout).</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 600, string what = "the condition")
    {
        for (var f = 0; f < maxFrames; f++)
        {
            // Checked before stepping, so a condition that already holds costs no frame. The
            // default 600 frames are 10 s of simulated time.
            if (done())
            {
                return;
            }

            Step();
        }

        Assert.Fail($"{what} did not hold within {maxFrames} frames");
    }

    public void ConnectAll()
    {
        // A test may have started the server itself; it is then left as it is.
        if (!Server.isActive)
        {
            Server.Start();
        }

        foreach (var c in Clients)
        {
            c.Client.Connect();
        }

        // Both ends must agree, because a client and the server can learn of a connection in
        // different frames.
        StepUntil(() => Clients.All(c => c.Client.isConnected) && Server.connections.Count == Clients.Count, what: "every client connected");
    }

    /// <summary>Marks both ends of every connection authenticated, as an authenticator's accept would.</summary>
    public void AuthenticateAll()
    {
        foreach (var c in Server.connections.Values)
        {
            c.isAuthenticated = true;
        }

        foreach (var c in Clients)
        {
            // Needs an open connection on each client, so it has to come after connecting.
            c.Client.connection!.isAuthenticated = true;
        }
    }

    public void Dispose()
    {
        // Each client goes before its world, and the clients go before the server.
        foreach (var c in Clients)
        {
            c.Client.Dispose();
            c.World.Dispose();
        }

        Server.Dispose();
        ServerWorld.Dispose();
    }

    public sealed record ClientSide(World World, NetworkClient Client);
}
