using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Benchmarks;

/// <summary>Messages per second from a client to a server on loopback UDP: through our layer (batched, handlers)
/// against bare LiteNetLib given the same bytes batched by hand into as few datagrams (the same datagram layout, one
/// packet-size query per datagram, each message read back and handed to a callback on arrival), and against bare
/// LiteNetLib sending one datagram per message. Goal: ours at least 0.8 of the hand-batched rate.</summary>
[MemoryDiagnoser]
public class NetworkThroughputBenchmarks
{
    private const int Messages = 1000;
    private UdpLoopback _ours = null!;
    private UdpLoopback _raw = null!;
    private byte[] _bytes = null!;
    private int _received;
    private byte[] _datagram = null!;
    private bool _rawBatched;
    private Action<uint, float, float> _onRawMessage = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _ours = UdpLoopback.Ours();
        _ours.Server!.RegisterHandler<Bench12>((_, _) => _received++);
        _raw = UdpLoopback.Raw();
        _raw.RawServerEvents.NetworkReceiveEvent += (_, reader, _) =>
        {
            if (_rawBatched)
            {
                ReadBatch(reader.GetRemainingBytesSpan());
            }
            else
            {
                _received++;
            }
        };
        _onRawMessage = (_, _, _) => _received++;

        var writer = new NetworkWriter();
        writer.WriteUShort(NetworkMessageId.Of<Bench12>());
        NetworkCodecs.Get<Bench12>().Write(writer, new Bench12 { netId = 1, x = 2, y = 3 });
        _bytes = writer.ToArray();
        _datagram = new byte[64 * 1024];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void RawLiteNetLibHandBatched()
    {
        _received = 0;
        _rawBatched = true;
        var peer = _raw.RawPeer!;
        var used = 0;
        var max = 0;
        for (var i = 0; i < Messages; i++)
        {
            var needed = 1 + _bytes.Length;
            if (used > 1 && used + needed > max)
            {
                peer.Send(_datagram.AsSpan(0, used), LiteNetLib.DeliveryMethod.ReliableOrdered);
                used = 0;
            }

            if (used == 0)
            {
                max = peer.GetMaxSinglePacketSize(LiteNetLib.DeliveryMethod.ReliableOrdered);
                _datagram[used++] = 0xB1;
            }

            // The same message bytes as the layer writes: its length (one 7-bit group), then id and body.
            _datagram[used++] = (byte)_bytes.Length;
            BinaryPrimitives.WriteUInt16LittleEndian(_datagram.AsSpan(used), BinaryPrimitives.ReadUInt16LittleEndian(_bytes));
            BinaryPrimitives.WriteUInt32LittleEndian(_datagram.AsSpan(used + 2), (uint)i);
            BinaryPrimitives.WriteSingleLittleEndian(_datagram.AsSpan(used + 6), 2f);
            BinaryPrimitives.WriteSingleLittleEndian(_datagram.AsSpan(used + 10), 3f);
            used += _bytes.Length;
        }

        peer.Send(_datagram.AsSpan(0, used), LiteNetLib.DeliveryMethod.ReliableOrdered);
        _raw.PumpUntil(() => _received == Messages);
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void RawLiteNetLibOneDatagramPerMessage()
    {
        _received = 0;
        _rawBatched = false;
        for (var i = 0; i < Messages; i++)
        {
            _raw.RawPeer!.Send(_bytes, LiteNetLib.DeliveryMethod.ReliableOrdered);
        }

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

    private void ReadBatch(ReadOnlySpan<byte> datagram)
    {
        for (var at = 1; at < datagram.Length;)
        {
            var length = datagram[at++];
            var message = datagram.Slice(at, length);
            _ = BinaryPrimitives.ReadUInt16LittleEndian(message);
            _onRawMessage(BinaryPrimitives.ReadUInt32LittleEndian(message[2..]), BinaryPrimitives.ReadSingleLittleEndian(message[6..]), BinaryPrimitives.ReadSingleLittleEndian(message[10..]));
            at += length;
        }
    }
}
