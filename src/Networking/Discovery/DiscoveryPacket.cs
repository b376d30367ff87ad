using System.Text;

namespace Orv.Networking;

/// <summary>The two discovery datagrams. Both start with the game's discovery key (little-endian 64-bit) and a kind
/// byte; an answer adds the server id (64-bit) and the connection URI as a network string.</summary>
/// <remarks>Anything else on the port (another key, a wrong kind or length, trailing bytes, a URI that is not
/// absolute) is not ours and reads as nothing.</remarks>
internal static class DiscoveryPacket
{
    /// <summary>The largest datagram either side sends or accepts.</summary>
    public const int MaxSize = 1024;

    private const byte RequestKind = 1;
    private const byte ResponseKind = 2;
    private const int HeaderSize = 9;

    /// <summary>Longest URI text, in UTF-8 bytes, that fits an answer.</summary>
    public const int MaxUriBytes = MaxSize - HeaderSize - 8 - 2;

    public static byte[] Request(long key)
    {
        var writer = new NetworkWriter(HeaderSize);
        writer.WriteLong(key);
        writer.WriteByte(RequestKind);
        return writer.ToArray();
    }

    /// <exception cref="ArgumentException">The URI does not fit one answer.</exception>
    public static byte[] Response(long key, long serverId, Uri uri)
    {
        var text = uri.ToString();
        if (Encoding.UTF8.GetByteCount(text) > MaxUriBytes)
        {
            throw new ArgumentException($"the server URI is longer than {MaxUriBytes} bytes", nameof(uri));
        }

        var writer = new NetworkWriter(64);
        writer.WriteLong(key);
        writer.WriteByte(ResponseKind);
        writer.WriteLong(serverId);
        writer.WriteString(text);
        return writer.ToArray();
    }

    public static bool IsRequest(ReadOnlySpan<byte> datagram, long key)
        => datagram.Length == HeaderSize && HasHeader(datagram, key, RequestKind);

    public static bool TryReadResponse(ArraySegment<byte> datagram, long key, out long serverId, out Uri? uri)
    {
        serverId = 0;
        uri = null;
        if (datagram.Count < HeaderSize || !HasHeader(datagram, key, ResponseKind))
        {
            return false;
        }

        try
        {
            var reader = new NetworkReader(datagram[HeaderSize..]);
            serverId = reader.ReadLong();
            var text = reader.ReadString();
            return reader.Remaining == 0 && text != null && Uri.TryCreate(text, UriKind.Absolute, out uri) && IsConnectable(uri);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            return false;
        }
    }

    // A client connects to whatever the answer names; a file path or a URI without a host is no server.
    private static bool IsConnectable(Uri uri) => !uri.IsFile && !uri.IsUnc && uri.Host.Length > 0;

    private static bool HasHeader(ReadOnlySpan<byte> datagram, long key, byte kind)
        => System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(datagram) == key && datagram[8] == kind;
}
