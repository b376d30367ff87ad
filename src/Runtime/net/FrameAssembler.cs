using System.Buffers.Binary;

namespace Orv.OrvMGSDK;

/// <summary>Takes one whole payload, valid only during the call.</summary>
internal delegate void FrameHandler(ReadOnlySpan<byte> payload);

/// <summary>
/// Reassembles received bytes into frames: a 2-byte big-endian length that counts itself, then the payload. Frames
/// are taken in place from the bytes passed in; only a frame not complete yet is kept, so a hostile length costs no
/// more than the bytes that really arrived.
/// </summary>
internal sealed class FrameAssembler : IDisposable
{
    internal const int kPrefixBytes = 2;

    private byte[] held = [];
    private int heldLength;

    /// <summary>Bytes kept for a frame that is not complete yet.</summary>
    public long Buffered => heldLength;

    /// <summary>Takes <paramref name="bytes"/> after those kept and hands every complete payload to
    /// <paramref name="onMessage"/>, in order. A frame is taken only when more than 2 bytes are buffered, so an empty
    /// payload waits for one more byte.</summary>
    public void Append(ReadOnlySpan<byte> bytes, FrameHandler onMessage)
    {
        if (heldLength > 0 && !CompleteHeld(ref bytes, onMessage))
        {
            return;
        }
        var at = 0;
        while (bytes.Length - at > kPrefixBytes)
        {
            // The length counts its own 2 bytes; 0 and 1 wrap to 65,534 and 65,535 payload bytes.
            var need = (ushort)(BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]) - kPrefixBytes);
            if (bytes.Length - at - kPrefixBytes < need)
            {
                break;
            }
            onMessage(bytes.Slice(at + kPrefixBytes, need));
            at += kPrefixBytes + need;
        }
        Hold(bytes[at..]);
    }

    public void Dispose()
    {
        held = [];
        heldLength = 0;
    }

    // Feeds the kept partial frame from the front of `bytes`; true when it was taken and `bytes` holds the rest.
    private bool CompleteHeld(ref ReadOnlySpan<byte> bytes, FrameHandler onMessage)
    {
        if (heldLength < kPrefixBytes)
        {
            var take = Math.Min(kPrefixBytes - heldLength, bytes.Length);
            Hold(bytes[..take]);
            bytes = bytes[take..];
            if (heldLength < kPrefixBytes)
            {
                return false;
            }
        }
        var frame = kPrefixBytes + (ushort)(BinaryPrimitives.ReadUInt16BigEndian(held) - kPrefixBytes);
        var missing = Math.Min(frame - heldLength, bytes.Length);
        Hold(bytes[..missing]);
        bytes = bytes[missing..];
        // Whole, and more than its 2 bytes buffered (an empty payload needs one byte behind it).
        if (heldLength < frame || (frame == kPrefixBytes && bytes.IsEmpty))
        {
            return false;
        }
        onMessage(held.AsSpan(kPrefixBytes, frame - kPrefixBytes));
        heldLength = 0;
        return true;
    }

    private void Hold(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return;
        }
        if (held.Length - heldLength < bytes.Length)
        {
            // Never past one whole frame, the most that is ever kept.
            var grown = Math.Min(Math.Max(64, held.Length * 2), kPrefixBytes + ushort.MaxValue);
            Array.Resize(ref held, Math.Max(grown, heldLength + bytes.Length));
        }
        bytes.CopyTo(held.AsSpan(heldLength));
        heldLength += bytes.Length;
    }
}
