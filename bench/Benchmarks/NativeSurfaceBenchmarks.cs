using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orv.Embedding;
using Orv.Host;
using Orv.Host.Stdio;
using Orv.OrvMGSDK;

namespace Orv.Benchmarks;

/// <summary>The border's own cost for one app-to-game command in and one host call out, without the runtime's work
/// between them (the same for both): through the native surface, the record's UTF-8 bytes cross a native-to-managed
/// transition and are checked and decoded, and the acknowledgement goes out as a UTF-8 line through the native
/// callback's function pointer; through stdio (the baseline), the same record arrives wrapped in an input line that
/// is decoded and parsed, and the acknowledgement is written and flushed as an output line (to a null stream, so the
/// pipe's system calls and the other process's work are left out, in stdio's favour).</summary>
[MemoryDiagnoser]
public unsafe class NativeSurfaceBenchmarks
{
    private static readonly OutboundCall Ack =
        new(HostCall.AppAck, 7, null, null, FSMCommonState.kApp2MgStateNotifyPauseGame, RetCode.kSuccessJson);

    private static int s_received;

    private byte[] _record = null!;
    private byte[] _line = null!;
    private NativeCallback _callback = null!;
    private StreamWriter _output = null!;

    [GlobalSetup]
    public void Setup()
    {
        var record = new AppCustomCommandEventModel(7, FSMCommonState.kApp2MgStateNotifyPauseGame, "{}").ToJson();
        _record = Encoding.UTF8.GetBytes(record);
        _line = Encoding.UTF8.GetBytes(JsonText.Object(w =>
        {
            w.WriteString("call", HostCall.AppCommand);
            w.WriteString("json", record);
        }));
        _callback = new NativeCallback(&Receive, 0);
        _output = new StreamWriter(Stream.Null, new UTF8Encoding(false)) { NewLine = "\n", AutoFlush = false };
    }

    [Benchmark(Baseline = true)]
    public int Stdio()
    {
        var line = Encoding.UTF8.GetString(_line);
        StdioProtocol.TryParseInbound(line, out _, out var json, out _);
        _output.WriteLine(StdioProtocol.Format(Ack));
        _output.Flush();
        return json.Length;
    }

    [Benchmark]
    public int Native()
    {
        int length;
        fixed (byte* p = _record)
        {
            length = ((delegate* unmanaged<byte*, int, int>)&Inbound)(p, _record.Length);
        }

        _callback.Send(Ack);
        return length + s_received;
    }

    // The entry side of the surface: a native caller's transition in, the checks and the decode.
    [UnmanagedCallersOnly]
    private static int Inbound(byte* json, int length) =>
        NativeText.TryRead(json, length, allowEmpty: false, out var text) == EmbedResult.Ok ? text.Length : -1;

    // The native host's side of the callback; it only reads the length.
    [UnmanagedCallersOnly]
    private static void Receive(nint user, byte* json, int length) => s_received = length;
}
