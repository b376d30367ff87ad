using BenchmarkDotNet.Attributes;
using Framework;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Benchmarks;

/// <summary>Serialize plus DeSerialize of one transform state: the whole state (32-byte body) and a typical delta
/// (x and z position and the y angle, 18 bytes). Goal: under 50 ns together, no allocation (the record is a struct).</summary>
[MemoryDiagnoser]
public class KZTransformCodecBenchmarks
{
    private readonly NetworkWriter _writer = new(64);
    private KZTransformState _whole;
    private KZTransformState _delta;

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        KZTransformFunctionHelper.Register();
        _whole = new KZTransformState { index = 7, mask = 0xFFFF };
        _whole.ConvertPos(new Vector3(12.34f, 0.5f, -7.25f));
        _whole.ConvertAngle(new Vector3(0f, 123.45f, 0f));
        _whole.ConvertScale(Vector3.one);
        _delta = _whole;
        _delta.mask = 0x0015;
    }

    [Benchmark(Baseline = true)]
    public ushort WholeState() => RoundTrip(_whole);

    [Benchmark]
    public ushort TypicalDelta() => RoundTrip(_delta);

    private ushort RoundTrip(KZTransformState state)
    {
        _writer.Reset();
        KZTransformFunctionHelper.Serialize(_writer, state);
        var reader = NetworkReaderPool.Get(_writer.ToArraySegment());
        try
        {
            return KZTransformFunctionHelper.DeSerialize(reader).mask;
        }
        finally
        {
            NetworkReaderPool.Return(reader);
        }
    }
}
