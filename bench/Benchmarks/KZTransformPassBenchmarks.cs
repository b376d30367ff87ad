using BenchmarkDotNet.Attributes;
using Framework;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Identities;
using Orv.Networking.Servers;

namespace Orv.Benchmarks;

/// <summary>One server frame of 1,000 moving networked transforms, each observed by the same 50 connections spread
/// from 5 to 500 units away: sampling, quantising, deltas and the due sends, then the batches flushed to an owner that
/// drops them. Goal: under 2 ms per frame on one core.</summary>
[MemoryDiagnoser]
public class KZTransformPassBenchmarks
{
    private const int Objects = 1000;
    private const int Observers = 50;
    private readonly List<KZTransform> _objects = new();
    private readonly List<NetworkConnectionToClient> _observers = new();
    private World _world = null!;
    private NetworkServer _server = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _world = new World("bench-transforms");
        _server = new NetworkServer(new MemoryTransport(new MemoryNetwork()));
        _server.Attach(_world);
        _server.Start();
        var owner = new DroppingOwner();
        using var scope = _world.Enter();
        for (var i = 0; i < Observers; i++)
        {
            var player = new GameObject("player" + i);
            player.AddComponent<NetworkIdentity>();
            player.transform.position = new Vector3(5f + i * 10f, 0f, 0f);
            var conn = new NetworkConnectionToClient(i + 1, "bench") { isReady = true, isAuthenticated = true };
            conn.identity = player.GetComponent<NetworkIdentity>();
            conn.Attach(owner);
            _observers.Add(conn);
        }

        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject("o" + i);
            var identity = go.AddComponent<NetworkIdentity>();
            _objects.Add(go.AddComponent<KZTransform>());
            go.transform.localPosition = Centre(i);
            _server.Spawn(go);
            foreach (var conn in _observers)
            {
                identity.observers.Add(conn.connectionId, conn);
            }
        }

        // Past the first frames: every object moving, every record made.
        for (var f = 0; f < 120; f++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _world.Dispose();
    }

    private static Vector3 Centre(int i) => new(i % 40, 0f, i / 40);

    [Benchmark]
    public void Frame()
    {
        // Circles of 2 units around fixed centres, turning as they go: every object moves every frame while the
        // observers' distance bands stay put.
        _frame++;
        var heading = _frame * 3f % 360f;
        var offset = Quaternion.Euler(0f, heading, 0f) * new Vector3(2f, 0f, 0f);
        for (var i = 0; i < _objects.Count; i++)
        {
            var t = _objects[i].transform;
            t.localPosition = Centre(i) + offset;
            t.localEulerAngles = new Vector3(0f, heading, 0f);
        }

        _world.Step(1f / 60f);
        foreach (var conn in _observers)
        {
            conn.Flush();
        }
    }
}
