/*
 * Times how fast thousand-message runs are encoded, decoded and sent. Setup registers a codec for
 * Handmade, fills the byte array that the read benchmark replays, and attaches the connection to
 * an owner that drops its datagrams. The two write benchmarks share one writer and rewind it
 * before use, so they must not run at the same time.
 */
using BenchmarkDotNet.Attributes;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Benchmarks;

/// <summary>Writer and reader throughput per message, and the whole send path (pooled writer, id, codec, batch),
/// with allocations. Goal: no allocation per message in steady state.</summary>
[MemoryDiagnoser]
public class NetworkCodecBenchmarks
{
    private const int Messages = 1000;
    private readonly NetworkWriter _writer = new(64 * Messages);
    private byte[] _written = null!;
    private NetworkConnectionToClient _connection = null!;


    /// <summary>
    /// Has the same three fields as Bench12, so the two write benchmarks differ in their codec and
    /// not in their data.
    /// </summary>
    public struct Handmade
    {
        public uint netId;
        public float x;
        public float y;
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        // The read lambda must take the fields in the order the write lambda puts them; C# runs
        // the initialisers as written, so netId, x, y.
        NetworkCodecs.Register<Handmade>(
            (w, m) => { w.WriteUInt(m.netId); w.WriteFloat(m.x); w.WriteFloat(m.y); },
            r => new Handmade { netId = r.ReadUInt(), x = r.ReadFloat(), y = r.ReadFloat() });
        var w = new NetworkWriter();
        for (var i = 0; i < Messages; i++)
        {
            NetworkCodecs.Get<Bench12>().Write(w, new Bench12 { netId = (uint)i, x = 1, y = 2 });
        }

        _written = w.ToArray();
        // The layer alone: datagrams go to an owner that drops them.
        _connection = new NetworkConnectionToClient(1, "bench");
        _connection.Attach(new DroppingOwner());
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int WriteDefaultCodec()
    {
        _writer.Reset();
        // Looked up once outside the loop, so the per-message figure leaves out the lookup.
        var write = NetworkCodecs.Get<Bench12>().Write;
        for (var i = 0; i < Messages; i++)
        {
            write(_writer, new Bench12 { netId = (uint)i, x = 1, y = 2 });
        }

        return _writer.Position;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public int WriteRegisteredCodec()
    {
        _writer.Reset();
        var write = NetworkCodecs.Get<Handmade>().Write;
        for (var i = 0; i < Messages; i++)
        {
            write(_writer, new Handmade { netId = (uint)i, x = 1, y = 2 });
        }

        return _writer.Position;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public float ReadDefaultCodec()
    {
        var reader = new NetworkReader(_written);
        var read = NetworkCodecs.Get<Bench12>().Read;
        var sum = 0f;
        for (var i = 0; i < Messages; i++)
        {
            // Summing and returning x keeps the JIT from dropping the reads; x is 1 in each
            // message, so a run gives 1000.
            sum += read(reader).x;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void SendPath()
    {
        for (var i = 0; i < Messages; i++)
        {
            _connection.Send(new Bench12 { netId = (uint)i, x = 1, y = 2 }, Channels.Unreliable);
        }

        // Flushing inside the timing charges the last batch to this run and leaves nothing queued
        // for the next.
        _connection.Flush();
    }
}
