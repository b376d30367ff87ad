/*
 * Measures how many bytes on the wire a small message costs under three ways of sending it. Setup
 * opens two loopback links: one through the networking layer for Batched, and a raw LiteNetLib one
 * that Unbatched and LiteNetLibMerged share. Each benchmark sends one frame of messages and keeps
 * running totals of bytes, datagrams and frames, from which Cleanup prints the averages.
 */
using BenchmarkDotNet.Attributes;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Benchmarks;

/// <summary>One frame of 250 twelve-byte messages to one peer on loopback UDP: batched by our layer, against one
/// datagram per message, and against LiteNetLib's own merging of the same sends. The bytes on the wire per message
/// (UDP payload plus 28 bytes of IPv4 and UDP headers per datagram) are printed at cleanup.</summary>
[MemoryDiagnoser]
public class NetworkBandwidthBenchmarks
{
    private const int PerFrame = 250;
    private const int IpAndUdpHeaders = 28;
    private UdpLoopback _ours = null!;
    private UdpLoopback _raw = null!;
    private byte[] _bytes = null!;
    private int _received;
    private (long Bytes, long Packets) _batched;
    private (long Bytes, long Packets) _unbatched;
    private long _batchedFrames;
    private long _unbatchedFrames;
    private (long Bytes, long Packets) _merged;
    private long _mergedFrames;
    private NetworkConnectionToClient _connection = null!;
    private Func<bool> _allArrived = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _ours = UdpLoopback.Ours();
        _ours.Client!.RegisterHandler<Bench12>(_ => _received++);
        _raw = UdpLoopback.Raw();
        _raw.RawClient!.Statistics.Reset();
        var writer = new NetworkWriter();
        writer.WriteUShort(NetworkMessageId.Of<Bench12>());
        NetworkCodecs.Get<Bench12>().Write(writer, new Bench12 { netId = 1, x = 2, y = 3 });
        // Message id followed by the encoded body; the raw benchmarks send this same array for
        // each message.
        _bytes = writer.ToArray();
        ((LiteNetLibServer)_ours.Server!.TransportSide!).Manager!.Statistics.Reset();
        _connection = _ours.Server.connections.Values.Single();
        // 245 of the 250 are enough, because unreliable datagrams may be lost and a wait for all
        // of them might not be met. The delegate is kept in a field so that Batched does not
        // allocate one per frame.
        _allArrived = () => _received >= PerFrame - 5;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Report("batched", _batched, _batchedFrames);
        Report("one datagram per message", _unbatched, _unbatchedFrames);
        Report("LiteNetLib merging", _merged, _mergedFrames);
        _ours.Dispose();
        _raw.Dispose();
    }

    [Benchmark]
    public void Batched()
    {
        // The arrival test looks at this count, so it must start from zero in each frame.
        _received = 0;
        for (var i = 0; i < PerFrame; i++)
        {
            _connection.Send(new Bench12 { netId = (uint)i, x = 2, y = 3 }, Channels.Unreliable);
        }

        var stats = ((LiteNetLibServer)_ours.Server!.TransportSide!).Manager!.Statistics;
        _ours.PumpUntil(_allArrived);
        // Assigned, not added: this link serves only Batched, and its counters have been running
        // since the reset in Setup, so they already hold the total.
        _batched = (stats.BytesSent, stats.PacketsSent);
        _batchedFrames++;
    }

    [Benchmark(Baseline = true)]
    public void Unbatched()
    {
        var before = Sent();
        for (var i = 0; i < PerFrame; i++)
        {
            _raw.RawPeer!.Send(_bytes, LiteNetLib.DeliveryMethod.Unreliable);
            // A pump per message sends it before the next is queued, which prevents merging.
            _raw.Pump();
        }

        _unbatched = Add(_unbatched, before);
        _unbatchedFrames++;
    }

    [Benchmark]
    public void LiteNetLibMerged()
    {
        var before = Sent();
        for (var i = 0; i < PerFrame; i++)
        {
            _raw.RawPeer!.Send(_bytes, LiteNetLib.DeliveryMethod.Unreliable);
        }

        // A single pump after all the sends leaves the library free to pack the queued messages
        // together.
        _raw.Pump();
        _merged = Add(_merged, before);
        _mergedFrames++;
    }

    private (long, long) Sent() => (_raw.RawClient!.Statistics.BytesSent, _raw.RawClient.Statistics.PacketsSent);

    /// <summary>
    /// Both raw benchmarks move the same counters, so each adds only its own share. With a total of
    /// 1,000 bytes, 5,000 before and 8,500 now, the new total is 4,500.
    /// </summary>
    private (long, long) Add((long Bytes, long Packets) total, (long Bytes, long Packets) before)
    {
        var (bytes, packets) = Sent();
        return (total.Bytes + bytes - before.Bytes, total.Packets + packets - before.Packets);
    }

    private static void Report(string what, (long Bytes, long Packets) sent, long frames)
    {
        // A benchmark that did not run has no frames, and its averages would divide by zero.
        if (frames == 0)
        {
            return;
        }

        var messages = (double)frames * PerFrame;
        // Two frames are 500 messages; 8,000 bytes in 10 datagrams become 8,280 with headers,
        // printed as 16.56 bytes per message and 5.0 datagrams per frame.
        var wire = sent.Bytes + IpAndUdpHeaders * sent.Packets;
        Console.WriteLine($"// {what}: {wire / messages:0.00} bytes on the wire per 12-byte message, {sent.Packets / (double)frames:0.0} datagrams per frame of {PerFrame}");
    }
}
