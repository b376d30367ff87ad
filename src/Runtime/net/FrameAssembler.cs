using System.Buffers.Binary;

namespace Orv.OrvMGSDK;

/// <summary>
/// Reassembles received bytes into frames: a 2-byte big-endian length that counts itself, then the payload. Holds only
/// what is not consumed yet (at most one partial frame plus one read), so a hostile length costs no allocation.
/// </summary>
internal sealed class FrameAssembler : IDisposable
{
    internal const int kPrefixBytes = 2;

    private readonly MemoryStream memStream = new();

    /// <summary>Bytes kept for a frame that is not complete yet.</summary>
    public long Buffered => memStream.Length;

    /// <summary>Appends <paramref name="bytes"/> and hands every complete payload to <paramref name="onMessage"/>,
    /// in order. A frame is taken only when more than 2 bytes are buffered, so an empty payload waits for one more byte.</summary>
    public void Append(ReadOnlySpan<byte> bytes, Action<byte[]> onMessage)
    {
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes);

        // Frames are read in place from the stream's own buffer.
        var buffer = memStream.GetBuffer();
        var length = (int)memStream.Length;
        var at = 0;
        while (length - at > kPrefixBytes)
        {
            // The length counts its own 2 bytes; 0 and 1 wrap to 65,534 and 65,535 payload bytes.
            var need = (ushort)(BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(at)) - kPrefixBytes);
            if (length - at - kPrefixBytes < need)
            {
                break;
            }
            at += kPrefixBytes;
            onMessage(buffer.AsSpan(at, need).ToArray());
            at += need;
        }
        memStream.Position = at;
        Compact();
    }

    public void Dispose() => memStream.Dispose();

    // Keeps only the unconsumed remainder, at the start, with the position at its end for the next append.
    private void Compact()
    {
        var rest = (int)(memStream.Length - memStream.Position);
        if (rest > 0 && memStream.Position > 0)
        {
            var buffer = memStream.GetBuffer();
            Buffer.BlockCopy(buffer, (int)memStream.Position, buffer, 0, rest);
        }
        memStream.SetLength(rest);
        memStream.Position = rest;
    }
}
