using System.Buffers;
using System.Text.Json;
using Orv.Host;
using Orv.Host.Stdio;

namespace Orv.Embedding;

/// <summary>The native host's callback: each call of the runtime into the host's command handler goes to it as the
/// stdio mode's output line, UTF-8 and NUL-terminated, with its length.</summary>
internal sealed unsafe class NativeCallback
{
    private readonly delegate* unmanaged<nint, byte*, int, void> _function;
    private readonly nint _user;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _writer;
    private bool _bufferInUse;

    public NativeCallback(delegate* unmanaged<nint, byte*, int, void> function, nint user)
    {
        _function = function;
        _user = user;
        _writer = new Utf8JsonWriter(_buffer, JsonText.WriterOptions);
    }

    /// <summary>Calls the native function with <paramref name="call"/>'s line; the text lives until it returns.</summary>
    public void Send(OutboundCall call)
    {
        // A callback that is still reading its line keeps the buffer; a call made meanwhile gets one of its own.
        if (_bufferInUse)
        {
            var own = new ArrayBufferWriter<byte>();
            using var writer = new Utf8JsonWriter(own, JsonText.WriterOptions);
            Call(own, writer, call);
            return;
        }

        _bufferInUse = true;
        try
        {
            _buffer.ResetWrittenCount();
            _writer.Reset(_buffer);
            Call(_buffer, _writer, call);
        }
        finally
        {
            _bufferInUse = false;
        }
    }

    private void Call(ArrayBufferWriter<byte> buffer, Utf8JsonWriter writer, OutboundCall call)
    {
        StdioProtocol.Write(writer, call);
        var length = buffer.WrittenCount;
        buffer.GetSpan(1)[0] = 0;
        fixed (byte* p = buffer.WrittenSpan)
        {
            _function(_user, p, length);
        }
    }
}
