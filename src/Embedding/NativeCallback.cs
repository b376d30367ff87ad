using System.Text;
using Orv.Host;
using Orv.Host.Stdio;

namespace Orv.Embedding;

/// <summary>The native host's callback: each call of the runtime into the host's command handler goes to it as the
/// stdio mode's output line, UTF-8 and NUL-terminated, with its length.</summary>
internal sealed unsafe class NativeCallback
{
    private readonly delegate* unmanaged<nint, byte*, int, void> _function;
    private readonly nint _user;
    private byte[] _buffer = new byte[4096];
    private bool _bufferInUse;

    public NativeCallback(delegate* unmanaged<nint, byte*, int, void> function, nint user)
    {
        _function = function;
        _user = user;
    }

    /// <summary>Calls the native function with <paramref name="call"/>'s line; the text lives until it returns.</summary>
    public void Send(OutboundCall call)
    {
        var line = StdioProtocol.Format(call);
        var length = Encoding.UTF8.GetByteCount(line);

        // A callback that is still reading its line keeps the buffer; a call made meanwhile gets one of its own.
        var owned = !_bufferInUse;
        var buffer = owned ? Ensure(length + 1) : new byte[length + 1];
        Encoding.UTF8.GetBytes(line, buffer);
        buffer[length] = 0;
        _bufferInUse = true;
        try
        {
            fixed (byte* p = buffer)
            {
                _function(_user, p, length);
            }
        }
        finally
        {
            if (owned)
            {
                _bufferInUse = false;
            }
        }
    }

    private byte[] Ensure(int size)
    {
        if (_buffer.Length < size)
        {
            _buffer = new byte[Math.Max(size, _buffer.Length * 2)];
        }

        return _buffer;
    }
}
