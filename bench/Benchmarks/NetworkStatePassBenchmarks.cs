using BenchmarkDotNet.Attributes;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Behaviours;
using Orv.Networking.Identities;
using Orv.Networking.Servers;

namespace Orv.Benchmarks;

/// <summary>One server state pass: 1,000 networked objects with one changed synchronised variable each, 50 observers
/// each. Ours serialises once per object and queues the same bytes for every observer. The baseline is a floor pass
/// sending the same messages: each object's state written once by hand (the same bytes, checked at setup) and
/// appended to a batch of each observer's own, sent when the next message would not fit, as the layer's batches are.
/// A pass serialising once per observer is shown too. Goal: at most 1.5x the floor, no allocation in steady state.</summary>
[MemoryDiagnoser]
public class NetworkStatePassBenchmarks
{
    private const int Objects = 1000;
    private const int Observers = 50;
    private readonly List<Counter> _counters = new();
    private readonly List<NetworkConnectionToClient> _observers = new();
    private World _world = null!;
    private NetworkServer _server = null!;
    private readonly NetworkWriter _part = new(64);
    private readonly NetworkWriter _message = new(64);
    private NetworkWriter[] _floorBatches = null!;
    private List<byte[]>? _floorSent;

    public sealed class Counter : NetworkBehaviour
    {
        [SyncVar]
        public int value;

        /// <summary>
        /// Adding one makes each pass a real change; 1UL is the mask with only bit 0 set, for the
        /// one synchronised variable.
        /// </summary>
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

        _floorBatches = Enumerable.Range(0, Observers).Select(_ => new NetworkWriter(1500)).ToArray();
        CheckTheFloorSendsTheSameBytes();
    }

    // One pass of each, the first observer's datagrams recorded: they must be the same.
    private void CheckTheFloorSendsTheSameBytes()
    {
        var recorder = new RecordingOwner();
        _observers[0].Attach(recorder);
        SerialiseOncePerObject();
        _observers[0].Attach(new DroppingOwner());
        _floorSent = [];

        // Each pass bumps every counter: the floor starts from the same values.
        foreach (var c in _counters)
        {
            c.value--;
        }

        FloorPass();
        var floor = _floorSent;
        _floorSent = null;
        if (!recorder.Sent.SelectMany(d => d).SequenceEqual(floor.SelectMany(d => d)))
        {
            throw new InvalidOperationException("the floor pass sends other bytes than the layer");
        }
    }

    private sealed class RecordingOwner : IConnectionOwner
    {
        public List<byte[]> Sent { get; } = [];

        public void SendDatagram(NetworkConnection connection, ArraySegment<byte> datagram, int channel) => Sent.Add(datagram.ToArray());

        public int MaxPacketSize(NetworkConnection connection, int channel) => 1200;

        public void Disconnect(NetworkConnection connection)
        {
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
    public void FloorPass()
    {
        const int maxPacket = 1200;
        var id = NetworkMessageId.Of<EntityStateMessage>();
        foreach (var c in _counters)
        {
            c.Bump();
            _part.Reset();
            c.OnSerialize(_part, initialState: false);
            c.ClearAllDirtyBits();

            // id, net id, the payload as a counted segment: the behaviour's index, its length, its bytes.
            _message.Reset();
            _message.WriteUShort(id);
            _message.WriteUInt(c.netId);
            _message.WriteUInt((uint)(1 + 1 + _part.Position) + 1);
            _message.WriteByte((byte)c.ComponentIndex);
            _message.WriteByte((byte)_part.Position);
            _message.WriteBytes(_part.ToArraySegment());
            var bytes = _message.ToArraySegment().AsSpan();
            for (var o = 0; o < _floorBatches.Length; o++)
            {
                var batch = _floorBatches[o];
                if (batch.Position > 1 && batch.Position + 1 + bytes.Length > maxPacket)
                {
                    SendFloor(o, batch);
                }

                if (batch.Position == 0)
                {
                    batch.WriteByte(0xB1);
                }

                // Length and bytes in one step, a short message moved by two overlapping loads and stores, as the
                // layer's batcher does: the floor gets the same copy, not a slower one.
                var run = batch.Reserve(1 + bytes.Length);
                run[0] = (byte)bytes.Length;
                NetworkWriter.CopyShort(bytes, run[1..]);
            }
        }

        for (var o = 0; o < _floorBatches.Length; o++)
        {
            SendFloor(o, _floorBatches[o]);
        }
    }

    private void SendFloor(int observer, NetworkWriter batch)
    {
        if (observer == 0 && _floorSent != null && batch.Position > 1)
        {
            _floorSent.Add(batch.ToArray());
        }

        batch.Reset();
    }

    [Benchmark]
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
                // The writer is rewound for the next observer, so this relies on the call being
                // done with the segment when it returns.
                conn.SendMessageBytes(writer.ToArraySegment(), Channels.Reliable);
            }

            // Must stay after the inner loop: cleared earlier, the dirty bits would be gone before
            // the later observers' state was written.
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
