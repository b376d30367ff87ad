/*
 * Measures writing and reading back one transform state, with the networking codec and with a
 * hand-written span codec as the yardstick. Setup prepares a whole state and a delta that differs
 * only in its mask, and refuses to run unless both codecs produce identical bytes for both. The
 * benchmarks then go through RoundTrip or SpanRoundTrip, which reuse the same writer, reader and
 * 64-byte buffer on each call, so neither path has to make a buffer of its own.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Framework;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Benchmarks;

/// <summary>Serialize plus DeSerialize of one transform state, the whole state (32-byte body) and a typical delta (x
/// and z position and the y angle, 18 bytes), against a span codec that writes the same bytes into a span and reads
/// them back into the same struct. Goal: at most 2x the span codec, no allocation.</summary>
[MemoryDiagnoser]
public class KZTransformCodecBenchmarks
{
    private readonly NetworkWriter _writer = new(64);
    /// <summary>
    /// 64 bytes leave room for the largest body, 32 bytes: 8 of header, 12 of position, 6 of angles
    /// and 6 of scale.
    /// </summary>
    private readonly byte[] _span = new byte[64];

    // Given the bytes as the span codec is given its span (the layer takes one reader per batch, not per message).
    private readonly NetworkReader _reader = new(Array.Empty<byte>());
    private KZTransformState _whole;
    private KZTransformState _delta;

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        KZTransformFunctionHelper.Register();
        // Only the nine low mask bits name components; the upper ones set here add no bytes.
        _whole = new KZTransformState { index = 7, mask = 0xFFFF };
        _whole.ConvertPos(new Vector3(12.34f, 0.5f, -7.25f));
        _whole.ConvertAngle(new Vector3(0f, 123.45f, 0f));
        _whole.ConvertScale(Vector3.one);
        _delta = _whole;
        // 0x001 + 0x004 + 0x010: x position, z position and y angle, so 8 + 4 + 4 + 2 = 18 bytes.
        // The other fields keep their values but are not written.
        _delta.mask = 0x0015;

        // Both codecs must write the same bytes.
        foreach (var state in new[] { _whole, _delta })
        {
            _writer.Reset();
            KZTransformFunctionHelper.Serialize(_writer, state);
            var size = SpanWrite(_span, state);
            if (!_writer.ToArraySegment().AsSpan().SequenceEqual(_span.AsSpan(0, size)))
            {
                // Stops the run, since timings of codecs that do different work could not be
                // compared.
                throw new InvalidOperationException("the span codec writes other bytes than the codec");
            }
        }
    }

    /// <summary>
    /// The only baseline, so ratios of the delta benchmarks are against the whole state too;
    /// compare TypicalDelta with SpanCodecTypicalDelta by their times.
    /// </summary>
    [Benchmark(Baseline = true)]
    public ushort SpanCodecWholeState() => SpanRoundTrip(_whole);

    [Benchmark]
    public ushort WholeState() => RoundTrip(_whole);

    [Benchmark]
    public ushort SpanCodecTypicalDelta() => SpanRoundTrip(_delta);

    [Benchmark]
    public ushort TypicalDelta() => RoundTrip(_delta);

    private ushort RoundTrip(KZTransformState state)
    {
        _writer.Reset();
        KZTransformFunctionHelper.Serialize(_writer, state);
        _reader.SetData(_writer.ToArraySegment());
        // Returning a decoded field gives the benchmark a result that depends on the read, so the
        // work cannot be dropped.
        return KZTransformFunctionHelper.DeSerialize(_reader).mask;
    }

    private ushort SpanRoundTrip(KZTransformState state)
    {
        var size = SpanWrite(_span, state);
        return SpanRead(_span.AsSpan(0, size)).mask;
    }

    /// <summary>
    /// Writes net id, index and mask at fixed offsets 0, 4 and 6, then the named components in bit
    /// order, and returns the size. The order and widths must match both SpanRead and the codec, or
    /// Setup throws.
    /// </summary>
    private static int SpanWrite(Span<byte> s, in KZTransformState m)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], m.index);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], m.mask);
        var at = 8;
        if ((m.mask & 0x001) != 0) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], m.posX); at += 4; }
        if ((m.mask & 0x002) != 0) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], m.posY); at += 4; }
        if ((m.mask & 0x004) != 0) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], m.posZ); at += 4; }
        if ((m.mask & 0x008) != 0) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], m.angleX); at += 2; }
        if ((m.mask & 0x010) != 0) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], m.angleY); at += 2; }
        if ((m.mask & 0x020) != 0) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], m.angleZ); at += 2; }
        if ((m.mask & 0x040) != 0) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], m.scaleX); at += 2; }
        if ((m.mask & 0x080) != 0) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], m.scaleY); at += 2; }
        if ((m.mask & 0x100) != 0) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], m.scaleZ); at += 2; }
        return at;
    }

    /// <summary>
    /// Mirrors SpanWrite. For mask 0x0015 it reads x at 8, z at 12 and the y angle at 16.
    /// Components the mask leaves out stay zero, and a span shorter than its mask promises makes a
    /// read throw.
    /// </summary>
    private static KZTransformState SpanRead(ReadOnlySpan<byte> s)
    {
        // Net id 0 is no identity, as the codec reads it.
        _ = BinaryPrimitives.ReadUInt32LittleEndian(s);
        var m = new KZTransformState { index = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]), mask = BinaryPrimitives.ReadUInt16LittleEndian(s[6..]) };
        var at = 8;
        if ((m.mask & 0x001) != 0) { m.posX = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4; }
        if ((m.mask & 0x002) != 0) { m.posY = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4; }
        if ((m.mask & 0x004) != 0) { m.posZ = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4; }
        if ((m.mask & 0x008) != 0) { m.angleX = BinaryPrimitives.ReadInt16LittleEndian(s[at..]); at += 2; }
        if ((m.mask & 0x010) != 0) { m.angleY = BinaryPrimitives.ReadInt16LittleEndian(s[at..]); at += 2; }
        if ((m.mask & 0x020) != 0) { m.angleZ = BinaryPrimitives.ReadInt16LittleEndian(s[at..]); at += 2; }
        if ((m.mask & 0x040) != 0) { m.scaleX = BinaryPrimitives.ReadInt16LittleEndian(s[at..]); at += 2; }
        if ((m.mask & 0x080) != 0) { m.scaleY = BinaryPrimitives.ReadInt16LittleEndian(s[at..]); at += 2; }
        if ((m.mask & 0x100) != 0) { m.scaleZ = BinaryPrimitives.ReadInt16LittleEndian(s[at..]); at += 2; }
        return m;
    }
}
