/*
 * Measures the wire bytes of moving objects by running a real server and client over loopback UDP,
 * beside a second bare loopback pair for comparison. Setup spawns the objects, runs the batched
 * path until its start-up traffic is past, then snapshots the counters. The two benchmarks each
 * move or send one frame and leave running totals in fields. Cleanup turns those totals into
 * printed figures, so it depends on the snapshot and on frame counts growing in step with the
 * bytes.
 */
using BenchmarkDotNet.Attributes;
using Framework;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Identities;

namespace Orv.Benchmarks;

/// <summary>Wire cost of 250 objects moving on a plane, one observer at 10 (near), 75 (middle) or 300 (far) units, over
/// loopback UDP: our batched deltas at the distance interval against a naive sender of the whole state, one datagram per
/// object every frame. Bytes count the UDP payload plus 28 bytes of IPv4 and UDP headers per datagram; figures print at
/// cleanup. Goal: within 3 bytes of body plus message id per object-update.</summary>
[MemoryDiagnoser]
public class KZTransformWireBenchmarks
{
    private const int Objects = 250;
    private const int IpAndUdpHeaders = 28;
    private const float FrameTime = 1f / 60f;
    private readonly List<KZTransform> _objects = new();
    private UdpLoopback _ours = null!;
    private UdpLoopback _raw = null!;
    private World _world = null!;
    private byte[] _whole = null!;
    /// <summary>
    /// Counted on arrival at the client, while bytes are counted as the server sends them, so a
    /// lost datagram raises the cost per update.
    /// </summary>
    private long _received;
    private long _bytesBefore;
    private long _packetsBefore;
    private long _receivedBefore;
    private long _frames;
    private long _naiveFrames;
    private (long Bytes, long Packets) _naive;
    private int _turn;

    [Params(10f, 75f, 300f)]
    public float Distance { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        KZTransformFunctionHelper.Register();
        _ours = UdpLoopback.Ours();
        _ours.Client!.RegisterHandler<KZTransformState>(_ => _received++);
        _world = new World("bench-wire");
        _ours.Server!.Attach(_world);
        var conn = _ours.Server.connections.Values.Single();
        using (_world.Enter())
        {
            var player = new GameObject("player");
            player.AddComponent<NetworkIdentity>();
            // The distance runs to the grid's middle, not to each object: at 10 the nearest row of
            // centres, z = -8, is only 2 units away and the last, z = 7, is 17.
            player.transform.position = new Vector3(0f, 0f, -Distance);
            conn.identity = player.GetComponent<NetworkIdentity>();
            for (var i = 0; i < Objects; i++)
            {
                var go = new GameObject("o" + i);
                var identity = go.AddComponent<NetworkIdentity>();
                _objects.Add(go.AddComponent<KZTransform>());
                go.transform.localPosition = Centre(i);
                _ours.Server.Spawn(go);
                identity.observers.Add(conn.connectionId, conn);
            }
        }

        // Ready only now: the spawns above went to nobody, the client has no templates.
        conn.isReady = true;
        // 120 frames are two simulated seconds and one full circle, which keeps the first sends to
        // the new observer out of the figures.
        for (var f = 0; f < 120; f++)
        {
            Ours();
        }

        // The transport's counters include the warm-up, so Cleanup subtracts this snapshot; the
        // frame count restarts because the warm-up calls raised it too.
        var stats = Stats();
        (_bytesBefore, _packetsBefore, _receivedBefore, _frames) = (stats.BytesSent, stats.PacketsSent, _received, 0);

        _raw = UdpLoopback.Raw();
        var whole = new KZTransformState { index = 1, mask = 0xFFFF };
        var writer = new NetworkWriter();
        // The id goes before the body, so each naive datagram carries the same id cost as a
        // batched message.
        writer.WriteUShort(NetworkMessageId.Of<KZTransformState>());
        KZTransformFunctionHelper.Serialize(writer, whole);
        _whole = writer.ToArray();
        _raw.RawClient!.Statistics.Reset();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var stats = Stats();
        // Headers are charged per datagram, which is where batching gains: 50 updates sharing one
        // datagram pay 28 / 50 = 0.56 bytes each.
        var wire = stats.BytesSent - _bytesBefore + IpAndUdpHeaders * (stats.PacketsSent - _packetsBefore);
        var updates = _received - _receivedBefore;
        // Either benchmark may not have run on this instance; the guards prevent division by zero
        // and misleading lines.
        if (_frames > 0 && updates > 0)
        {
            Console.WriteLine($"// ours at {Distance} units: {wire / (double)updates:0.00} bytes per object-update (body 16 + id 2), "
                + $"{wire / (double)_frames * 60 / 1024:0.0} KiB/s per observer, {updates / (double)_frames * 60 / Objects:0.0} updates per object per second");
        }

        if (_naiveFrames > 0)
        {
            var naive = _naive.Bytes + IpAndUdpHeaders * _naive.Packets;
            Console.WriteLine($"// naive: {naive / (double)(_naiveFrames * Objects):0.00} bytes per object-update (body 32 + id 2), "
                + $"{naive / (double)_naiveFrames * 60 / 1024:0.0} KiB/s per observer");
            if (_frames > 0)
            {
                Console.WriteLine($"// naive / ours at {Distance} units: {naive / (double)_naiveFrames / (wire / (double)_frames):0.0}x the bytes per second");
            }
        }

        _ours.Dispose();
        _raw.Dispose();
        _world.Dispose();
    }

    [Benchmark]
    public void Ours()
    {
        // Circles of 2 units around fixed centres: about 0.1 units a frame, and the distance bands stay put.
        _turn++;
        // Three degrees a frame closes the circle in 120 frames, and the remainder keeps the angle
        // below 360 however long the run.
        var offset = Quaternion.Euler(0f, _turn * 3f % 360f, 0f) * new Vector3(2f, 0f, 0f);
        for (var i = 0; i < _objects.Count; i++)
        {
            _objects[i].transform.localPosition = Centre(i) + offset;
        }

        // The step comes first so the client's update can pick up this frame's datagrams; later
        // arrivals are counted by a following call.
        _world.Step(FrameTime);
        _ours.Client!.Update(0.001f);
        _frames++;
    }

    [Benchmark(Baseline = true)]
    public void Naive()
    {
        var stats = _raw.RawClient!.Statistics;
        // Copied before sending because the statistics object is live; the difference afterwards
        // is this frame's traffic alone.
        var (bytes, packets) = (stats.BytesSent, stats.PacketsSent);
        for (var i = 0; i < Objects; i++)
        {
            _raw.RawPeer!.Send(_whole, LiteNetLib.DeliveryMethod.Unreliable);
            _raw.Pump();
        }

        _naive = (_naive.Bytes + stats.BytesSent - bytes, _naive.Packets + stats.PacketsSent - packets);
        _naiveFrames++;
    }

    /// <summary>
    /// Rows of 16, one unit apart, from -8 to 7: object 249 has remainder 9 and integer quotient
    /// 15, giving x = 1, z = 7.
    /// </summary>
    private static Vector3 Centre(int i) => new(i % 16 - 8f, 0f, i / 16 - 8f);

    private LiteNetLib.NetStatistics Stats() => ((LiteNetLibServer)_ours.Server!.TransportSide!).Manager!.Statistics;
}
