using BenchmarkDotNet.Attributes;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Behaviours;
using Orv.Networking.Identities;
using Orv.Networking.Servers;

namespace Orv.Benchmarks;

/// <summary>One server state pass: 1,000 networked objects with one changed synchronised variable each, 50 observers
/// each. Ours serialises once per object and queues the same bytes for every observer; the baseline serialises once
/// per observer. Goal: under 1 ms on one core, no allocation in steady state.</summary>
[MemoryDiagnoser]
public class NetworkStatePassBenchmarks
{
    private const int Objects = 1000;
    private const int Observers = 50;
    private readonly List<Counter> _counters = new();
    private readonly List<NetworkConnectionToClient> _observers = new();
    private World _world = null!;
    private NetworkServer _server = null!;

    public sealed class Counter : NetworkBehaviour
    {
        [SyncVar]
        public int value;

        public void Bump() => SetSyncVar(value + 1, ref value, 1UL);
    }


    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _world = new World("bench-server");
        _server = new NetworkServer(new MemoryTransport(new MemoryNetwork()));
        _server.Attach(_world);
        _server.Start();
        var owner = new DroppingOwner();
        for (var i = 0; i < Observers; i++)
        {
            var conn = new NetworkConnectionToClient(i + 1, "bench") { isReady = true, isAuthenticated = true };
            conn.Attach(owner);
            _observers.Add(conn);
        }

        using var scope = _world.Enter();
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<NetworkIdentity>();
            var counter = go.AddComponent<Counter>();
            counter.syncInterval = 0f;
            _server.Spawn(go);
            foreach (var conn in _observers)
            {
                go.GetComponent<NetworkIdentity>()!.observers.Add(conn.connectionId, conn);
            }

            _counters.Add(counter);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _world.Dispose();
    }

    [Benchmark]
    public void SerialiseOncePerObject()
    {
        foreach (var c in _counters)
        {
            c.Bump();
        }

        _server.BroadcastState();
        FlushObservers();
    }

    [Benchmark(Baseline = true)]
    public void SerialisePerObserver()
    {
        var writer = NetworkWriterPool.Get();
        foreach (var c in _counters)
        {
            c.Bump();
            foreach (var conn in _observers)
            {
                // The state written anew for each observer, then sent.
                writer.Reset();
                writer.WriteUShort(NetworkMessageId.Of<EntityStateMessage>());
                writer.WriteUInt(c.netId);
                c.OnSerialize(writer, initialState: false);
                conn.SendMessageBytes(writer.ToArraySegment(), Channels.Reliable);
            }

            c.ClearAllDirtyBits();
        }

        NetworkWriterPool.Return(writer);
        FlushObservers();
    }

    private void FlushObservers()
    {
        foreach (var conn in _observers)
        {
            conn.Flush();
        }
    }
}
