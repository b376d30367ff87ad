namespace Orv.Networking;

/// <summary>One message written once (its id and body, framed for a batch) to be queued for many connections with
/// <see cref="NetworkConnection.Send(PreparedMessage, int)"/>: the same bytes as <see cref="NetworkConnection.Send{T}"/>
/// would queue, without writing them again for each connection.</summary>
/// <remarks>Main thread only; the bytes stay until the next <see cref="Write{T}"/>.</remarks>
public sealed class PreparedMessage
{
    private readonly NetworkWriter _writer = new(64);
    private int _prefix;

    /// <summary>Bytes of the message written last (id and body); 0 before the first.</summary>
    public int size { get; private set; }

    /// <summary>The type of the message written last, or none.</summary>
    public Type? type { get; private set; }

    /// <summary>Writes <paramref name="message"/> with its type's codec, replacing what was written before.</summary>
    public void Write<T>(T message) where T : struct
    {
        type = null;
        size = 0;
        _writer.Reset();
        _writer.Reserve(Batch.FrameRoom);
        NetworkConnection.WriteMessage(_writer, message);
        Batch.Frame(_writer.ToArraySegment(), out _prefix);
        size = _writer.Position - Batch.FrameRoom;
        type = typeof(T);
    }

    /// <summary>The message with its length before it, and the length's size.</summary>
    internal ReadOnlySpan<byte> Framed(out int prefix)
    {
        prefix = _prefix;
        return _writer.ToArraySegment().AsSpan(Batch.FrameRoom - _prefix);
    }
}
