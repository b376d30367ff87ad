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
}
