using System.Diagnostics;
using System.Net;
using Orv.Engine;

namespace Orv.Networking.Tests.Discovery;

/// <summary>Worlds with discovery components on loopback, stepped together by a fixed frame; disposes everything.</summary>
internal sealed class DiscoveryRig : IDisposable
{
    public const float Frame = 0.25f;

    private readonly List<World> _worlds = new();
    private readonly List<IDisposable> _owned = new();

    public DiscoveryRig()
    {
        Log = MemoryLogSink.Install();
        _owned.Add(Log);
    }

    public MemoryLogSink Log { get; }

    public World World(string name)
    {
        var world = new World(name) { RethrowExceptions = true };
        _worlds.Add(world);
        return world;
    }

    public T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    /// <summary>A discovery in a world of its own, its settings pointed at loopback.</summary>
    public NetworkDiscovery Discovery(string name = "discovery", Action<NetworkDiscovery>? configure = null)
    {
        var world = World(name);
        using var scope = world.Enter();
        var discovery = new GameObject(name).AddComponent<NetworkDiscovery>();
        discovery.listenAddress = "127.0.0.1";
        discovery.broadcastAddress = "127.0.0.1";
        discovery.serverListenPort = 0;
        configure?.Invoke(discovery);
        return discovery;
    }

    /// <summary>A server advertising <paramref name="uri"/> on a free loopback port.</summary>
    public NetworkDiscovery Server(string uri = "orv://0.0.0.0:7777/", Action<NetworkDiscovery>? configure = null)
    {
        var server = Discovery("server", configure);
        Assert.True(server.AdvertiseServer(new Uri(uri)), string.Join("\n", Log.Messages));
        return server;
    }

    /// <summary>A searching client whose requests go to <paramref name="port"/> on its broadcast address.</summary>
    public (NetworkDiscovery Client, List<ServerResponse> Found) Client(int port, Action<NetworkDiscovery>? configure = null)
    {
        var found = new List<ServerResponse>();
        var client = Discovery("client", d =>
        {
            d.serverListenPort = port;
            configure?.Invoke(d);
        });
        client.OnServerFound.AddListener(found.Add);
        Assert.True(client.StartDiscovery(), string.Join("\n", Log.Messages));
        return (client, found);
    }

    public void Step(int frames = 1)
    {
        for (var f = 0; f < frames; f++)
        {
            foreach (var world in _worlds)
            {
                world.Step(Frame);
            }
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds; a test that never gets there fails instead of hanging.</summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames = 400)
    {
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < maxFrames && clock.Elapsed < TimeSpan.FromSeconds(10); f++)
        {
            if (done())
            {
                return;
            }

            Step();
            Thread.Yield();
        }

        Assert.True(done(), $"{what} did not happen within {maxFrames} frames");
    }

    /// <summary>The client's search socket, learnt from its first request to <paramref name="server"/>.</summary>
    public IPEndPoint FirstRequest(RawUdpPeer server)
    {
        Step();
        var (bytes, from) = server.Receive();
        Assert.Equal(DiscoveryPacket.Request(NetworkDiscovery.DefaultDiscoveryKey), bytes);
        return from;
    }

    public void Dispose()
    {
        foreach (var world in _worlds)
        {
            world.Dispose();
        }

        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }
    }
}
