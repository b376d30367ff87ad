/*
 * Feeds generated byte streams to FrameAssembler, the reader that splits received bytes into
 * length-prefixed payloads, until the time is up. Main alternates clean rounds (even) with
 * corrupted ones (odd), and a Round hands back null when it passes or a text that says which rule
 * broke. A Round gets its bytes and the payloads inside them from ValidStream, may damage the
 * bytes with Corrupt, then appends them in pieces of random size to an assembler of its own. No
 * state passes between rounds but the running payload count.
 */
using System.Diagnostics;
using Orv.OrvMGSDK;

namespace Orv.FrameFuzz;

/// <summary>
/// Fuzz loop over the socket's frame reader for a bounded time: valid frame streams cut at random places must give
/// back every payload exactly; corrupted ones (flipped, dropped, inserted bytes, cut short) must never throw, never
/// hold more than one partial frame plus one read, and never yield more payload than arrived.
/// Usage: FrameFuzz [--seconds N] [--seed S]. Exit code 1 (with the seed) on the first broken rule.
/// </summary>
public static class Program
{
    private const int kRead = OrvSocket.MAX_READ;
    /// <summary>
    /// Two length bytes, the largest value a 16-bit length can hold, and one full read on top.
    /// </summary>
    private const long kMaxBuffered = 2 + ushort.MaxValue + kRead;

    public static int Main(string[] args)
    {
        var seconds = ArgOr(args, "--seconds", 10);
        var seed = ArgOr(args, "--seed", Environment.TickCount);
        var clock = Stopwatch.StartNew();
        long rounds = 0;
        long payloads = 0;
        // The clock is read between rounds only, so a round that has begun runs to its end, and
        // --seconds 0 runs none and exits 0.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var roundSeed = HashCode.Combine(seed, rounds);
            var failure = Round(new Random(roundSeed), corrupt: rounds % 2 == 1, ref payloads);
            if (failure != null)
            {
                Console.Error.WriteLine($"frame fuzz: round {rounds} (seed {seed}, round seed {roundSeed}) failed: {failure}");
                return 1;
            }
            rounds++;
        }
        Console.WriteLine($"frame fuzz: {rounds} rounds, {payloads} payloads in {clock.Elapsed.TotalSeconds:F1} s, seed {seed}: ok");
        return 0;
    }

    private static string? Round(Random random, bool corrupt, ref long payloads)
    {
        var (stream, sent) = ValidStream(random);
        if (corrupt)
        {
            stream = Corrupt(random, stream);
        }
        using var frames = new FrameAssembler();
        var got = new List<byte[]>();
        long gotBytes = 0;
        try
        {
            for (var at = 0; at < stream.Length;)
            {
                // One piece in four is 1 to 3 bytes long, so that cuts also fall between the two
                // bytes of a length; the minimum keeps the last piece inside the stream.
                var n = Math.Min(stream.Length - at, random.Next(4) == 0 ? random.Next(1, 4) : random.Next(1, kRead + 1));
                frames.Append(stream.AsSpan(at, n), p =>
                {
                    // The copy keeps the payload for the comparison after the loop, whatever
                    // becomes of the assembler's buffer.
                    got.Add(p.ToArray());
                    gotBytes += p.Length;
                });
                at += n;
                if (frames.Buffered > kMaxBuffered)
                {
                    return $"holds {frames.Buffered} bytes";
                }
            }
        }
        catch (Exception e)
        {
            return "threw " + e;
        }
        payloads += got.Count;
        // A frame costs two length bytes besides its payload: 3 frames with 30 payload bytes in
        // total need at least 36 bytes of stream.
        if (gotBytes + 2L * got.Count > stream.Length)
        {
            return $"yielded {gotBytes} payload bytes in {got.Count} frames from {stream.Length} bytes";
        }
        // Damage can shift every later frame border, so the payloads of a corrupted stream have
        // nothing to be compared with.
        if (corrupt)
        {
            return null;
        }
        // Equal counts also make the index into got valid in the loop below.
        if (got.Count != sent.Count)
        {
            return $"{got.Count} payloads instead of {sent.Count}";
        }
        for (var i = 0; i < sent.Count; i++)
        {
            if (!got[i].AsSpan().SequenceEqual(sent[i]))
            {
                return $"payload {i} differs";
            }
        }
        // The lone trailing byte is half a length, so the assembler must still hold it.
        return frames.Buffered == 1 ? null : $"{frames.Buffered} bytes left instead of the 1 trailing byte";
    }

    private static (byte[] Stream, List<byte[]> Sent) ValidStream(Random random)
    {
        var sent = new List<byte[]>();
        using var stream = new MemoryStream();
        var count = random.Next(1, 60);
        for (var f = 0; f < count; f++)
        {
            // Three cases in ten aim at the borders: empty, at or just below the largest payload,
            // and around the size of one read.
            var length = random.Next(10) switch
            {
                0 => 0,
                1 => random.Next(OrvSocket.kMaxPayload - 16, OrvSocket.kMaxPayload + 1),
                2 => random.Next(kRead - 8, kRead + 8),
                _ => random.Next(1, 200),
            };
            var payload = new byte[length];
            random.NextBytes(payload);
            sent.Add(payload);
            // The length goes high byte first and counts its own two bytes: a payload of 300 is
            // written as 302, bytes 0x01 0x2E.
            stream.WriteByte((byte)((length + 2) >> 8));
            stream.WriteByte((byte)(length + 2));
            stream.Write(payload);
        }
        // A trailing byte lets a final empty payload through.
        stream.WriteByte(0);
        return (stream.ToArray(), sent);
    }

    private static byte[] Corrupt(Random random, byte[] stream)
    {
        var bytes = new List<byte>(stream);
        var edits = random.Next(1, 8);
        // A cut at position 0 empties the list, and the next edit would then index into nothing;
        // hence the count check.
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0:
                    // The mask is 1 to 255, not 0, so the byte really changes.
                    bytes[at] ^= (byte)random.Next(1, 256);
                    break;
                case 1:
                    bytes.RemoveAt(at);
                    break;
                case 2:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return [.. bytes];
    }

    private static int ArgOr(string[] args, string name, int fallback)
    {
        // A name without a value after it, or with one that is no int, quietly gives the fallback.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
