using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Clients;
using Orv.OrvMGSDK;
using Orv.TestSupport.Worlds;

namespace Orv.Runtime.Tests.Framework.Auth;

/// <summary>A server world and client worlds, each with a network manager and an authenticator of type
/// <typeparamref name="TAuth"/>, over one in-memory network (or real UDP on loopback), stepped together; captures
/// the log and disposes everything. The runtime's state starts fresh with the rig and again after it, and an error
/// logged while the rig lives fails the test on dispose unless the test expected it with <see cref="ExpectError"/>.</summary>
internal sealed class AuthRig<TAuth> : IDisposable where TAuth : NetworkAuthenticator
{
    public const float Frame = SteppedWorlds.Frame;

    private readonly MemoryNetwork _network = new();
    private readonly SteppedWorlds _worlds = new();
    private readonly List<IDisposable> _owned = new();
    private readonly Func<Transport> _transport;
    private readonly LogExpectations _expected = new();

    public AuthRig(Func<Transport>? transport = null)
    {
        RuntimeState.StartFresh();
        Log = MemoryLogSink.Install();
        _transport = transport ?? (() => new MemoryTransport(_network));
    }

    public MemoryLogSink Log { get; }

    public Side? Server { get; private set; }

    /// <summary>Starts the server side (with its own client when <paramref name="host"/>); <paramref name="configure"/>
    /// sets its authenticator first.</summary>
    public Side StartServer(Action<TAuth>? configure = null, bool host = false)
    {
        Server = NewSide("server", configure);
        using (Server.World.Enter())
        {
            if (host)
                Server.Manager.StartHost();
            else
                Server.Manager.StartServer();
        }

        Assert.True(Server.Manager.server?.isActive, string.Join("\n", Log.Messages));
        return Server;
    }

    /// <summary>Starts a client of the server; <paramref name="configure"/> sets its authenticator first.</summary>
    public Side StartClient(Action<TAuth>? configure = null, string name = "client")
    {
        var side = NewSide(name, configure);
        using (side.World.Enter())
        {
            side.Manager.StartClient();
        }

        return side;
    }

    /// <summary>A bare client of the server without manager or authenticator, to send requests by hand.</summary>
    public NetworkClient RawClient(string name = "raw")
    {
        var world = new World(name) { RethrowExceptions = true };
        _worlds.Add(world);
        var client = Own(new NetworkClient(_transport()));
        client.Attach(world);
        client.Connect(Server!.Manager.networkAddress, Server.Manager.GetTransport().port);
        StepUntil(() => client.isConnected, "the raw client connected");
        return client;
    }

    public T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    public void Step(int frames = 1) => _worlds.Step(frames);

    /// <summary>Steps whole frames for about <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/> instead of hanging.</summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames = 600)
        => _worlds.StepUntil(done, what, maxFrames, () => string.Join("\n", Log.Messages));

    /// <summary>Allows errors whose message contains <paramref name="fragment"/>; at least one such must be logged.</summary>
    public void ExpectError(string fragment) => _expected.Error(fragment);

    public void Dispose()
    {
        try
        {
            for (var i = _owned.Count - 1; i >= 0; i--)
            {
                _owned[i].Dispose();
            }

            foreach (var world in _worlds.Worlds)
            {
                world.Dispose();
            }
        }
        finally
        {
            Log.Dispose();
            RuntimeState.StartFresh();
        }

        _expected.Verify(Log);
    }

    private Side NewSide(string name, Action<TAuth>? configure)
    {
        var world = new World(name) { RethrowExceptions = true };
        _worlds.Add(world);
        using var scope = world.Enter();
        var go = new GameObject("network");
        var manager = go.AddComponent<CountingManager>();
        manager.autoCreatePlayer = false;
        manager.transport = _transport();
        manager.networkAddress = manager.transport.address;
        var auth = go.AddComponent<TAuth>();
        configure?.Invoke(auth);
        manager.authenticator = auth;
        return new Side(world, manager, auth);
    }

    /// <summary>One world's network object.</summary>
    public sealed record Side(World World, CountingManager Manager, TAuth Auth)
    {
        public NetworkClient? Client => Manager.client;

        public NetworkConnectionToServer? Connection => Manager.client?.connection;
    }
}

/// <summary>A network manager that counts the server's authenticated connects per connection and lets a test look
/// at each connection as game code would see it in the connect event.</summary>
internal sealed class CountingManager : NetworkManager
{
    public readonly List<NetworkConnectionToClient> connects = new();

    public Action<NetworkConnectionToClient>? onConnect;

    public override void OnServerConnect(NetworkConnectionToClient conn)
    {
        base.OnServerConnect(conn);
        connects.Add(conn);
        onConnect?.Invoke(conn);
    }
}
