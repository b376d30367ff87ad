namespace Orv.Networking;

/// <summary>The datagram layout: one header byte, then messages, each a 7-bit-group length and that many bytes
/// (a 16-bit message id, then the body).</summary>
internal static class Batch
{
    /// <summary>The header byte; anything else is not one of our datagrams.</summary>
    public const byte Header = 0xB1;

    /// <summary>The largest message: its length fits three 7-bit groups with room to spare.</summary>
    public const int MaxMessageSize = 64 * 1024;

    /// <summary>The largest datagram a side accepts: one whole message with its header and length.</summary>
    public const int MaxDatagramSize = MaxMessageSize + 1 + 3;

    /// <summary>Bytes of the length prefix for a message of <paramref name="size"/> bytes.</summary>
    public static int PrefixSize(int size) => size < 0x80 ? 1 : size < 0x4000 ? 2 : 3;

    /// <summary>Writes a length in 7-bit groups, low group first, into exactly <see cref="PrefixSize"/> bytes.</summary>
    public static void WritePrefix(Span<byte> prefix, int size)
    {
        var length = (uint)size;
        for (var i = 0; i < prefix.Length - 1; i++, length >>= 7)
        {
            prefix[i] = (byte)(length | 0x80);
        }

        prefix[^1] = (byte)length;
    }

    /// <summary>Bytes a writer leaves free before a message so that <see cref="Frame"/> can put its length there.</summary>
    public const int FrameRoom = 3;

    /// <summary>The message written after <see cref="FrameRoom"/> free bytes, with its length prefix before it.</summary>
    public static ReadOnlySpan<byte> Frame(ArraySegment<byte> written, out int prefix)
    {
        var size = written.Count - FrameRoom;
        prefix = PrefixSize(size);
        var framed = written.AsSpan(FrameRoom - prefix);
        WritePrefix(framed[..prefix], size);
        return framed;
    }
}
