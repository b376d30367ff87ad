/*
 * Sends 1,000 messages from client to server over loopback UDP and waits until the server has
 * counted them all. Setup opens one pair of endpoints through the networking layer and one bare
 * LiteNetLib pair, and both server handlers raise the same counter. Each benchmark therefore
 * zeroes the counter first and pumps only its own pair.
 */
using BenchmarkDotNet.Attributes;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Benchmarks;

/// <summary>Messages per second from a client to a server on loopback UDP: through our layer (batched, handlers)
/// against bare LiteNetLib sending the same bytes per message. Goal: ours at least 0.8 of the raw rate.</summary>
[MemoryDiagnoser]
public class NetworkThroughputBenchmarks
{
    private const int Messages = 1000;
    private UdpLoopback _ours = null!;
    private UdpLoopback _raw = null!;
    private byte[] _bytes = null!;
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _ours = UdpLoopback.Ours();
        _ours.Server!.RegisterHandler<Bench12>((_, _) => _received++);
        _raw = UdpLoopback.Raw();
        _raw.RawServerEvents.NetworkReceiveEvent += (_, _, _) => _received++;

        var writer = new NetworkWriter();
        // The id followed by the encoded body gives the raw side the same bytes per message as the
        // layer sends.
        writer.WriteUShort(NetworkMessageId.Of<Bench12>());
        NetworkCodecs.Get<Bench12>().Write(writer, new Bench12 { netId = 1, x = 2, y = 3 });
        _bytes = writer.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void RawLiteNetLib()
    {
        _received = 0;
        for (var i = 0; i < Messages; i++)
        {
            _raw.RawPeer!.Send(_bytes, LiteNetLib.DeliveryMethod.ReliableOrdered);
        }

        // Waiting inside the timing makes the figure cover delivery, not just queueing. The test
        // is for equality, so no message may be left over from an earlier run.
        _raw.PumpUntil(() => _received == Messages);
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void OurLayer()
    {
        _received = 0;
        var client = _ours.Client!;
        for (var i = 0; i < Messages; i++)
        {
            client.Send(new Bench12 { netId = (uint)i, x = 2, y = 3 });
        }

        _ours.PumpUntil(() => _received == Messages);
    }
}
