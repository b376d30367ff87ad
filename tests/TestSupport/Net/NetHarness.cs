using Orv.Engine;
using Orv.Networking.Clients;
using Orv.Networking.Servers;
using Orv.Networking;
using Orv.TestSupport.Worlds;

namespace Orv.TestSupport.Net;

/// <summary>A server world and client worlds over one network, stepped together frame by frame. An error or exception
/// logged while the harness lives fails the test on dispose unless the test expected it with <see cref="ExpectError"/>.</summary>
public sealed class NetHarness : IDisposable
{
    public const float Frame = SteppedWorlds.Frame;

    private readonly SteppedWorlds _worlds = new();
    private readonly MemoryNetwork? _network;
    private readonly MemoryLogSink _log;
    private readonly LogExpectations _expected = new();

    /// <summary>Worlds over one in-memory network shaped by <paramref name="link"/>.</summary>
    public NetHarness(int clients = 2, MemoryLinkOptions? link = null)
        : this(new MemoryNetwork(link), clients)
    {
    }

    private NetHarness(MemoryNetwork network, int clients)
        : this(new MemoryTransport(network), null, clients)
    {
        _network = network;
    }

    /// <summary>Worlds named "<paramref name="name"/>server" and "<paramref name="name"/>client0"... whose server
    /// and clients use the given transports (the server's for both when <paramref name="clientTransport"/> is none).</summary>
    public NetHarness(Transport serverTransport, Transport? clientTransport, int clients, string name = "")
    {
        _log = MemoryLogSink.Install();
        ServerWorld = _worlds.Add(new World($"{name}server"));
        Server = new NetworkServer(serverTransport);
        Server.Attach(ServerWorld);
        for (var i = 0; i < clients; i++)
        {
            var world = _worlds.Add(new World($"{name}client{i}"));
            var client = new NetworkClient(clientTransport ?? serverTransport);
            client.Attach(world);
            Clients.Add(new ClientSide(world, client));
        }
    }

    /// <summary>The in-memory network the harness made (none when it was given transports).</summary>
    public MemoryNetwork Network => _network ?? throw new InvalidOperationException("this harness runs on given transports");

    public World ServerWorld { get; }

    public NetworkServer Server { get; }

    public List<ClientSide> Clients { get; } = new();

    public NetworkClient Client(int i) => Clients[i].Client;

    /// <summary>The server's connection of client <paramref name="i"/> (clients connect in order).</summary>
    public NetworkConnectionToClient ServerSide(int i) => Server.connections.Values.OrderBy(c => c.connectionId).ElementAt(i);

    public void Step(int frames = 1) => _worlds.Step(frames);

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/> (the test's timeout).</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 600, string what = "the condition") => _worlds.StepUntil(done, what, maxFrames);

    /// <summary>Allows errors whose message contains <paramref name="fragment"/>; at least one such must be logged.</summary>
    public void ExpectError(string fragment) => _expected.Error(fragment);

    public void ConnectAll()
    {
        if (!Server.isActive)
        {
            Server.Start();
        }

        foreach (var c in Clients)
        {
            c.Client.Connect();
        }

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
            c.Client.connection!.isAuthenticated = true;
        }
    }

    public void Dispose()
    {
        foreach (var c in Clients)
        {
            c.Client.Dispose();
            c.World.Dispose();
        }

        Server.Dispose();
        ServerWorld.Dispose();
        _log.Dispose();
        _expected.Verify(_log);
    }

    public sealed record ClientSide(World World, NetworkClient Client);
}
