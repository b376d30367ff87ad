/*
 * Times one server frame of the networked transforms against a hand-written pass that produces the
 * same traffic. Setup builds the world, observers and objects, lets the layer run until its
 * records exist, copies its private state into flat arrays, and compares the datagrams of both
 * over the same frame numbers. Frame moves the objects, steps the world and flushes the
 * connections; FloorPass moves the same objects, samples them, refreshes send intervals through
 * UpdateIntervals and sends through SendDue, Append and SendFloor. Both share the scene's
 * transforms but keep their own frame counter and send state.
 */
using System.Buffers.Binary;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Framework;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Identities;
using Orv.Networking.Servers;

namespace Orv.Benchmarks;

/// <summary>One server frame of 1,000 moving networked transforms, each observed by the same 50 connections spread
/// from 5 to 500 units away: sampling, quantising, deltas and the due sends, then the batches flushed to an owner that
/// drops them. The baseline is a floor pass over the same objects and observers written by hand with flat arrays: the
/// same sampling, thresholds, two-decimal positions, 16-bit angles, distance bands, send intervals and delta masks,
/// each object's message written once and appended to each due observer's batch, sent when the next message would not
/// fit, as the layer's batches are. Setup checks that both hand every connection the same datagrams for several
/// frames. Both move the objects the same way first. Goal: at most 2x the floor.</summary>
[MemoryDiagnoser]
public class KZTransformPassBenchmarks
{
    private const int Objects = 1000;
    private const int Observers = 50;
    /// <summary>
    /// Equals the packet size DroppingOwner reports, so the measured frames split their batches as
    /// the checked ones did.
    /// </summary>
    private const int MaxPacket = 1200;
    private const float FrameTime = 1f / 60f;
    /// <summary>
    /// 2.5 seconds at 60 frames a second. With this layout no squared distance reaches 250,000, so
    /// the slowest band in use sends every 0.5 seconds and still comes due several times.
    /// </summary>
    private const int CheckedFrames = 150;
    private readonly List<KZTransform> _objects = new();
    private readonly List<NetworkConnectionToClient> _observers = new();
    private World _world = null!;
    private NetworkServer _server = null!;
    /// <summary>
    /// Advanced before each move and also read by RecordingOwner to stamp datagrams; _floorFrame is
    /// its counterpart for the floor.
    /// </summary>
    private int _frame;

    // The floor's own state: one entry per object, one link per object and observer, one pair of batches per observer.
    private FloorObject[] _floor = null!;
    /// <summary>
    /// Row by row: the link of object i and observer o is at i * Observers + o.
    /// </summary>
    private FloorLink[] _links = null!;
    private Transform[] _players = null!;
    private byte[][] _reliable = null!;
    private byte[][] _unreliable = null!;
    private int[] _reliableAt = null!;
    private int[] _unreliableAt = null!;
    /// <summary>
    /// Scratch space for one message. Append copies from it, so its content counts only until the
    /// next WriteMessage.
    /// </summary>
    private readonly byte[] _message = new byte[64];
    private float _floorTime;
    private int _floorFrame;
    /// <summary>
    /// Null while measuring, which makes SendFloor drop its batches without copying them; a list
    /// only during the check in Setup.
    /// </summary>
    private List<Datagram>? _floorSent;

    /// <summary>
    /// Bytes is an array, which the record's own equality would compare by reference, so the check
    /// compares the contents itself.
    /// </summary>
    private readonly record struct Datagram(int Observer, int Frame, int Channel, byte[] Bytes);

    /// <summary>
    /// Three generations of values: LastLocalPos and LastLocalAngle are raw samples for the
    /// movement thresholds, LastPos and LastAngle the quantised values that decide whether anything
    /// changed, and the Sent fields what the last delta was taken against. Scale is copied once at
    /// the takeover and not sampled again, so it has no Sent fields and goes out only with the full
    /// mask.
    /// </summary>
    private struct FloorObject
    {
        public Transform Transform;
        public uint NetId;
        public Vector3 LastLocalPos;
        public Vector3 LastLocalAngle;
        public Vector3 LastPos;
        public Vector3 LastAngle;
        /// <summary>
        /// Seconds since the quantised values last changed; 0 means the object changed in this
        /// pass.
        /// </summary>
        public float SameValTime;
        public float LastIntervalUpdate;
        public float IntervalPeriod;
        public ushort Index;
        public ushort Mask;
        public float PosX, PosY, PosZ;
        public short AngleX, AngleY, AngleZ;
        public short ScaleX, ScaleY, ScaleZ;
        public float SentPosX, SentPosY, SentPosZ;
        public short SentAngleX, SentAngleY, SentAngleZ;
    }

    private struct FloorLink
    {
        /// <summary>
        /// False in a default entry, which marks a link that UpdateIntervals still has to create.
        /// </summary>
        public bool Exists;
        public bool Reliable;
        public bool LastSendReliable;
        public float LastSync;
        public float Interval;
    }

    // The default distance table: a band begins at the squared distance and sends at its interval.
    private static readonly float[] BandStarts = [0f, 400f, 2500f, 10000f, 62500f, 250000f];
    /// <summary>
    /// Parallel to BandStarts, so both need the same length. 30 units away is 900 squared, which
    /// lies from 400 up to 2,500: band 1, every 0.03 seconds.
    /// </summary>
    private static readonly float[] BandIntervals = [0.02f, 0.03f, 0.05f, 0.1f, 0.5f, 2.0f];

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _world = new World("bench-transforms");
        _server = new NetworkServer(new MemoryTransport(new MemoryNetwork()));
        _server.Attach(_world);
        _server.Start();
        var owner = new DroppingOwner();
        // Stays entered to the end of Setup, including the warm-up and the check.
        using var scope = _world.Enter();
        for (var i = 0; i < Observers; i++)
        {
            var player = new GameObject("player" + i);
            player.AddComponent<NetworkIdentity>();
            player.transform.position = new Vector3(5f + i * 10f, 0f, 0f);
            // The connections are made by hand instead of through the transport, so the ready and
            // authenticated flags are set here.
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
                // Put straight into the identity's table, which gives all objects the same 50
                // observers, the farthest included.
                identity.observers.Add(conn.connectionId, conn);
            }
        }

        // Past the first frames: every object moving, every record made.
        for (var f = 0; f < 120; f++)
        {
            Frame();
        }

        _players = _observers.Select(c => c.identity!.transform).ToArray();
        _reliable = Enumerable.Range(0, Observers).Select(_ => new byte[MaxPacket + 64]).ToArray();
        _unreliable = Enumerable.Range(0, Observers).Select(_ => new byte[MaxPacket + 64]).ToArray();
        _reliableAt = new int[Observers];
        _unreliableAt = new int[Observers];
        // Comes last because the floor needs the batches and players prepared above.
        CheckTheFloorSendsTheSameBytes();
    }

    // The floor takes over the layer's state, then both run the same frames; every connection must get the same
    // datagrams from both, frame by frame.
    private void CheckTheFloorSendsTheSameBytes()
    {
        // Must precede the recorded frames: the layer then runs frames 121 to 270, and the floor
        // replays the same numbers from this snapshot.
        TakeOverTheLayersState();
        var layerSent = new List<Datagram>();
        for (var o = 0; o < Observers; o++)
        {
            _observers[o].Attach(new RecordingOwner(layerSent, o, () => _frame));
        }

        for (var f = 0; f < CheckedFrames; f++)
        {
            Frame();
        }

        var dropping = new DroppingOwner();
        foreach (var conn in _observers)
        {
            // Puts the dropping owner back, so the benchmark does not pay for recording.
            conn.Attach(dropping);
        }

        _floorSent = [];
        for (var f = 0; f < CheckedFrames; f++)
        {
            FloorPass();
        }

        var floorSent = _floorSent;
        // Ends the recording before anything is measured.
        _floorSent = null;
        // No datagrams at all counts as a failure too, since two empty lists would otherwise pass
        // as equal.
        if (layerSent.Count == 0 || layerSent.Count != floorSent.Count)
        {
            throw new InvalidOperationException($"the floor pass sent {floorSent.Count} datagrams, the layer {layerSent.Count}");
        }

        for (var o = 0; o < Observers; o++)
        {
            // Compared per observer because the two sides may serve the observers in a different
            // order; within one observer the sequence, frame, channel and bytes must all agree.
            var layer = layerSent.Where(d => d.Observer == o).ToList();
            var floor = floorSent.Where(d => d.Observer == o).ToList();
            if (layer.Count != floor.Count || !layer.Zip(floor).All(p => p.First.Frame == p.Second.Frame
                    && p.First.Channel == p.Second.Channel && p.First.Bytes.AsSpan().SequenceEqual(p.Second.Bytes)))
            {
                throw new InvalidOperationException($"the floor pass sends observer {o} other bytes than the layer");
            }
        }
    }

    private void TakeOverTheLayersState()
    {
        const BindingFlags flags = BindingFlags.NonPublic | BindingFlags.Instance;
        var type = typeof(KZTransform);
        // Reads private fields by their exact names, odd spellings included. Renaming one in
        // KZTransform still compiles, but the lookup returns null and Setup throws.
        T Field<T>(KZTransform t, string name) => (T)type.GetField(name, flags)!.GetValue(t)!;
        _floorFrame = _frame;
        // From here the floor adds FrameTime itself and does not read the world's clock again.
        _floorTime = _world.Clock.time;
        _floor = new FloorObject[Objects];
        _links = new FloorLink[Objects * Observers];
        for (var i = 0; i < Objects; i++)
        {
            var t = _objects[i];
            var state = t.state;
            var sent = Field<KZTransformState>(t, "_lastSendState");
            _floor[i] = new FloorObject
            {
                Transform = t.transform,
                NetId = t.netIdentity!.netId,
                LastLocalPos = Field<Vector3>(t, "_lastLocalPos"),
                LastLocalAngle = Field<Vector3>(t, "_lastLocalElurAngle"),
                LastPos = state.lastPos,
                LastAngle = state.lastAngle,
                SameValTime = state.sameValTime,
                LastIntervalUpdate = Field<float>(t, "_lastUpdateIntervalTime"),
                IntervalPeriod = Field<float>(t, "_updateIntervalTime"),
                Index = state.index,
                Mask = state.mask,
                PosX = state.posX, PosY = state.posY, PosZ = state.posZ,
                AngleX = state.angleX, AngleY = state.angleY, AngleZ = state.angleZ,
                ScaleX = state.scaleX, ScaleY = state.scaleY, ScaleZ = state.scaleZ,
                SentPosX = sent.posX, SentPosY = sent.posY, SentPosZ = sent.posZ,
                SentAngleX = sent.angleX, SentAngleY = sent.angleY, SentAngleZ = sent.angleZ,
            };
            // Read past the public table, which a game would take to hold and write records.
            var records = Field<Dictionary<NetworkConnectionToClient, KZTransformStateSycnParam>>(t, "_connStataParamDic");
            for (var o = 0; o < Observers; o++)
            {
                // A pair without a record keeps its default link, whose Exists is false.
                if (records.TryGetValue(_observers[o], out var record))
                {
                    _links[i * Observers + o] = new FloorLink
                    {
                        Exists = true,
                        Reliable = record.isReliable,
                        LastSendReliable = record.lastSendReliable,
                        LastSync = record.lastSyncTime,
                        Interval = record.syncInterval,
                    };
                }
            }
        }
    }

    /// <summary>
    /// Stands in for the dropping owner during the check. It copies the bytes of each datagram, so
    /// the record does not depend on what happens to the sender's buffer afterwards.
    /// </summary>
    private sealed class RecordingOwner(List<Datagram> sent, int observer, Func<int> frame) : IConnectionOwner
    {
        public void SendDatagram(NetworkConnection connection, ArraySegment<byte> datagram, int channel)
            => sent.Add(new Datagram(observer, frame(), channel, datagram.ToArray()));

        public int MaxPacketSize(NetworkConnection connection, int channel) => MaxPacket;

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

    /// <summary>
    /// A grid of 40 columns and 25 rows, one unit apart; the division is whole, so object 85 sits
    /// at x 5, z 2.
    /// </summary>
    private static Vector3 Centre(int i) => new(i % 40, 0f, i / 40);

    // Circles of 2 units around fixed centres, turning as they go: every object moves every frame while the
    // observers' distance bands stay put.
    private void Move(int frame)
    {
        // 3 degrees a frame, a full circle every 120 frames. On a radius of 2 that is a step of
        // about 0.105 units, so x or z changes by at least 0.07 and the 0.05 threshold is passed
        // each frame.
        var heading = frame * 3f % 360f;
        var offset = Quaternion.Euler(0f, heading, 0f) * new Vector3(2f, 0f, 0f);
        for (var i = 0; i < _objects.Count; i++)
        {
            var t = _objects[i].transform;
            t.localPosition = Centre(i) + offset;
            t.localEulerAngles = new Vector3(0f, heading, 0f);
        }
    }

    [Benchmark]
    public void Frame()
    {
        // The position depends on the frame number alone, which is what lets the floor repeat the
        // layer's path.
        Move(++_frame);
        _world.Step(FrameTime);
        foreach (var conn in _observers)
        {
            // Hands the batches still being filled to the owner, as the last loop of FloorPass
            // does for the floor.
            conn.Flush();
        }
    }

    [Benchmark(Baseline = true)]
    public void FloorPass()
    {
        Move(++_floorFrame);
        var now = _floorTime += FrameTime;
        var floor = _floor;
        var links = _links;
        for (var i = 0; i < floor.Length; i++)
        {
            ref var o = ref floor[i];
            // Counts passes, not sends, and wraps from 65,535 to 0.
            o.Index++;
            var changed = false;
            var pos = o.Transform.localPosition;
            // Measured from the last accepted sample, not from the previous frame, so slow drift
            // adds up until one axis passes the threshold. Then all three axes are taken over
            // together.
            if (MathF.Abs(pos.x - o.LastLocalPos.x) > 0.05f || MathF.Abs(pos.y - o.LastLocalPos.y) > 0.05f
                || MathF.Abs(pos.z - o.LastLocalPos.z) > 0.05f)
            {
                o.LastLocalPos = pos;
                o.PosX = TwoDecimals(pos.x);
                o.PosY = TwoDecimals(pos.y);
                o.PosZ = TwoDecimals(pos.z);
                changed |= Differs(ref o.LastPos, new Vector3(o.PosX, o.PosY, o.PosZ));
            }

            var angles = o.Transform.localEulerAngles;
            // Wrapped so that crossing north counts as a small turn: from 357 to 0 degrees the raw
            // difference is -357, which becomes 3.
            if (MathF.Abs(Wrap(angles.x - o.LastLocalAngle.x)) > 0.1f || MathF.Abs(Wrap(angles.y - o.LastLocalAngle.y)) > 0.1f
                || MathF.Abs(Wrap(angles.z - o.LastLocalAngle.z)) > 0.1f)
            {
                o.LastLocalAngle = angles;
                // Steps of 0.02 degrees, truncated: 123.45 gives 6172. A full turn is 18,000,
                // which fits a short.
                o.AngleX = (short)(int)(angles.x * 50f);
                o.AngleY = (short)(int)(angles.y * 50f);
                o.AngleZ = (short)(int)(angles.z * 50f);
                // The compound assignment evaluates Differs even when the position has already
                // changed, which is needed because Differs also updates LastAngle.
                changed |= Differs(ref o.LastAngle, new Vector3(o.AngleX * 0.02f, o.AngleY * 0.02f, o.AngleZ * 0.02f));
            }

            var wasResting = false;
            if (changed)
            {
                // Has to be read before the reset below. It forces an interval update in this
                // pass, so an object that starts to move does not wait out the long interval it
                // had at rest.
                wasResting = o.SameValTime > 0f;
                o.SameValTime = 0f;
            }
            else
            {
                o.SameValTime += FrameTime;
            }

            var row = links.AsSpan(i * Observers, Observers);
            if (now - o.LastIntervalUpdate > o.IntervalPeriod || wasResting)
            {
                UpdateIntervals(ref o, row, now);
            }

            SendDue(ref o, row, now);
        }

        // Sends what is left at the end of the pass, the reliable batch before the unreliable one.
        // The check in Setup compares this order with the layer's.
        for (var p = 0; p < Observers; p++)
        {
            SendFloor(p, Channels.Reliable, _reliable[p], ref _reliableAt[p]);
            SendFloor(p, Channels.Unreliable, _unreliable[p], ref _unreliableAt[p]);
        }
    }

    /// <summary>
    /// Sets the send interval and the channel for one object's links. It runs only when the
    /// object's period is over or it has just woken, so links keep older values in between.
    /// </summary>
    private void UpdateIntervals(ref FloorObject o, Span<FloorLink> row, float now)
    {
        o.LastIntervalUpdate = now;
        var at = o.Transform.position;
        for (var p = 0; p < row.Length; p++)
        {
            ref var link = ref row[p];
            if (!link.Exists)
            {
                // LastSendReliable starts true, so a new link to a resting object sends nothing
                // until an unreliable delta has gone out.
                link = new FloorLink { Exists = true, LastSendReliable = true };
            }

            // At rest for more than 0.05 seconds: once a second, whatever the distance.
            if (o.SameValTime > 0.05f)
            {
                link.Interval = 1f;
            }
            else
            {
                var d = _players[p].position - at;
                // Squared like BandStarts, which saves the root.
                var sqr = d.x * d.x + d.y * d.y + d.z * d.z;
                var band = BandStarts.Length - 1;
                for (var b = 0; b < BandStarts.Length; b++)
                {
                    if (BandStarts[b] > sqr)
                    {
                        // The first start above the distance ends the search, and the band before
                        // it applies. For 900 that is 2,500 at index 2, so band 1. Past the last
                        // start the loop finds nothing and the last band stays.
                        band = b == 0 ? BandStarts.Length - 1 : b - 1;
                        break;
                    }
                }

                link.Interval = BandIntervals[band];
            }

            // After more than a second at rest the link changes to the reliable channel, where
            // SendDue sends the whole state once.
            link.Reliable = o.SameValTime > 1f;
        }
    }

    /// <summary>
    /// Walks one object's links and appends its message to the batch of each observer that is due.
    /// The message is rewritten only when the mask changes, so observers due in the same pass share
    /// the bytes.
    /// </summary>
    private void SendDue(ref FloorObject o, Span<FloorLink> row, float now)
    {
        var optimised = false;
        // The mask of the message now in _message; -1 matches no mask, so the first send writes
        // it.
        var written = -1;
        var length = 0;
        for (var p = 0; p < row.Length; p++)
        {
            ref var link = ref row[p];
            // Strictly longer than the interval: at 60 frames a second one frame is 0.0167
            // seconds, so both 0.02 and 0.03 come due every second frame.
            if (!link.Exists || !(now - link.LastSync > link.Interval))
            {
                continue;
            }

            // Restarts the interval even when nothing is sent below.
            link.LastSync = now;
            if (link.Reliable)
            {
                // One full state per rest; the flag then keeps the link silent until an unreliable
                // delta clears it.
                if (!link.LastSendReliable)
                {
                    o.Mask = 0xFFFF;
                    if (written != o.Mask)
                    {
                        length = WriteMessage(in o);
                        written = o.Mask;
                    }

                    Append(p, Channels.Reliable, _reliable[p], ref _reliableAt[p], length);
                    link.LastSendReliable = true;
                }

                continue;
            }

            // Once per object and pass. A second run would compare with the Sent values just
            // updated and find no difference, leaving later observers without the delta.
            if (!optimised)
            {
                var mask = 0;
                // Exact comparison works because both sides went through the same quantising.
                mask |= o.PosX != o.SentPosX ? 0x001 : 0;
                mask |= o.PosY != o.SentPosY ? 0x002 : 0;
                mask |= o.PosZ != o.SentPosZ ? 0x004 : 0;
                mask |= o.AngleX != o.SentAngleX ? 0x008 : 0;
                mask |= o.AngleY != o.SentAngleY ? 0x010 : 0;
                mask |= o.AngleZ != o.SentAngleZ ? 0x020 : 0;
                o.Mask = (ushort)mask;
                (o.SentPosX, o.SentPosY, o.SentPosZ) = (o.PosX, o.PosY, o.PosZ);
                (o.SentAngleX, o.SentAngleY, o.SentAngleZ) = (o.AngleX, o.AngleY, o.AngleZ);
                optimised = true;
            }

            // With no component changed there is no message, and LastSendReliable keeps its value.
            if (o.Mask != 0)
            {
                if (written != o.Mask)
                {
                    length = WriteMessage(in o);
                    written = o.Mask;
                }

                Append(p, Channels.Unreliable, _unreliable[p], ref _unreliableAt[p], length);
                link.LastSendReliable = false;
            }
        }
    }

    // Length, message id, net id, index, mask, then the components the mask names.
    private int WriteMessage(in FloorObject o)
    {
        // The header takes bytes 0 to 10, so components start at 11. A delta of x, z and y angle
        // ends at 21 bytes in all, the full state at 35; the length byte leaves itself out and
        // holds 20 or 34.
        var s = _message.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(s[1..], NetworkMessageId.Of<KZTransformState>());
        BinaryPrimitives.WriteUInt32LittleEndian(s[3..], o.NetId);
        BinaryPrimitives.WriteUInt16LittleEndian(s[7..], o.Index);
        BinaryPrimitives.WriteUInt16LittleEndian(s[9..], o.Mask);
        var at = 11;
        var m = o.Mask;
        if ((m & 0x001) != 0) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], o.PosX); at += 4; }
        if ((m & 0x002) != 0) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], o.PosY); at += 4; }
        if ((m & 0x004) != 0) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], o.PosZ); at += 4; }
        if ((m & 0x008) != 0) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], o.AngleX); at += 2; }
        if ((m & 0x010) != 0) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], o.AngleY); at += 2; }
        if ((m & 0x020) != 0) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], o.AngleZ); at += 2; }
        if ((m & 0x040) != 0) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], o.ScaleX); at += 2; }
        if ((m & 0x080) != 0) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], o.ScaleY); at += 2; }
        if ((m & 0x100) != 0) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], o.ScaleZ); at += 2; }

        // At most 34 bytes: a one-byte length.
        s[0] = (byte)(at - 1);
        return at;
    }

    private void Append(int observer, int channel, byte[] batch, ref int at, int length)
    {
        // Sends first when the message would not fit. After the lead byte, 57 messages of 21 bytes
        // make 1,198, so the 58th opens a new batch. A batch holding only its lead byte is not
        // sent.
        if (at > 1 && at + length > MaxPacket)
        {
            SendFloor(observer, channel, batch, ref at);
        }

        if (at == 0)
        {
            // Each batch starts with this one byte, which is why a position of 1 still means no
            // messages.
            batch[at++] = 0xB1;
        }

        _message.AsSpan(0, length).CopyTo(batch.AsSpan(at));
        at += length;
        // An exactly full batch goes out now, not at the next append or the end of the pass.
        if (at >= MaxPacket)
        {
            SendFloor(observer, channel, batch, ref at);
        }
    }

    private void SendFloor(int observer, int channel, byte[] batch, ref int at)
    {
        if (at > 1)
        {
            _floorSent?.Add(new Datagram(observer, _floorFrame, channel, batch.AsSpan(0, at).ToArray()));
        }

        // Writes through the reference into the observer's position array, so the next Append
        // starts a new batch.
        at = 0;
    }

    /// <summary>
    /// Cuts toward zero instead of rounding: 12.349 becomes 12.34 and -7.256 becomes -7.25.
    /// </summary>
    private static float TwoDecimals(float c) => (int)(c * 100f) / 100f;

    /// <summary>
    /// Corrects by one turn at most, which is enough for the difference of two angles between 0 and
    /// 360.
    /// </summary>
    private static float Wrap(float x) => x > 180f ? x - 360f : x < -180f ? x + 360f : x;

    // The engine's vector equality: a squared difference under 1e-10 counts as the same.
    private static bool Differs(ref Vector3 last, Vector3 now)
    {
        var dx = last.x - now.x;
        var dy = last.y - now.y;
        var dz = last.z - now.z;
        if (dx * dx + dy * dy + dz * dz < 9.99999944e-11f)
        {
            return false;
        }

        // Written only on a real difference; while the values count as equal, the old reference
        // stays and small changes can add up.
        last = now;
        return true;
    }
}
