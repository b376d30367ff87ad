using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Clients;
using Orv.Networking.Servers;

namespace Orv.Runtime.Tests.Framework.Sync;

/// <summary>A host in one world: a started server and its own client connected locally, both sides authenticated
/// and the local connection ready.</summary>
internal sealed class SyncHost : IDisposable
{
    public SyncHost(string name)
    {
        World = new World(name);
        var transport = new MemoryTransport(new MemoryNetwork());
        Server = new NetworkServer(transport);
        Client = new NetworkClient(transport);
        Server.Attach(World);
        Client.Attach(World);
        Server.Start();
        Client.ConnectLocal(Server);
        Local = Server.connections.Values.Single();
        Local.isAuthenticated = true;
        Client.connection!.isAuthenticated = true;
        using var scope = World.Enter();
        Server.SetClientReady(Local);
    }

    public World World { get; }

    public NetworkServer Server { get; }

    public NetworkClient Client { get; }

    /// <summary>The server's connection to its own client.</summary>
    public NetworkConnectionToClient Local { get; }

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
        World.Dispose();
    }
}
