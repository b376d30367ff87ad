using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Net;

/// <summary>The frame reader on its own: bytes arriving in pieces, and what stays buffered between them.</summary>
public sealed class FrameAssemblerTests
{
    // Each case: the pieces received in order, and after each piece the payloads taken (hex, "|"-separated, "-" for
    // none, "()" for an empty payload) and the bytes left buffered.
    public static TheoryData<string, string[], string[], long[]> Splits => new()
    {
        { "one frame", ["0005010203"], ["010203"], [0] },
        { "split inside the payload", ["00050102", "03"], ["-", "010203"], [4, 0] },
        { "lone first prefix byte", ["00", "05010203"], ["-", "010203"], [1, 0] },
        { "prefix only", ["0005", "010203"], ["-", "010203"], [2, 0] },
        { "two frames and a partial third", ["0003AA0004BBCC000501"], ["AA|BBCC"], [3] },
        { "empty payload waits for one more byte", ["0002", "00", "0307"], ["-", "()", "07"], [2, 1, 0] },
        { "empty payload then a frame in one piece", ["000200030A"], ["()|0A"], [0] },
        { "prefix 00 00 asks for 65,534 bytes", ["0000" + new string('0', 2 * 100)], ["-"], [102] },
        { "prefix 00 01 asks for 65,535 bytes", ["0001FF"], ["-"], [3] },
        { "byte by byte", ["00", "04", "AB", "CD"], ["-", "-", "-", "ABCD"], [1, 2, 3, 0] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Pieces_give_whole_payloads_in_order_and_keep_only_the_remainder(string name, string[] pieces, string[] taken, long[] left)
    {
        _ = name;
        using var frames = new FrameAssembler();
        for (var i = 0; i < pieces.Length; i++)
        {
            var got = new List<string>();
            frames.Append(Convert.FromHexString(pieces[i]), p => got.Add(p.Length == 0 ? "()" : Convert.ToHexString(p)));
            Assert.Equal(taken[i], got.Count == 0 ? "-" : string.Join("|", got));
            Assert.Equal(left[i], frames.Buffered);
        }
    }

    [Theory]
    [InlineData("0000", 65_534)]
    [InlineData("0001", 65_535)]
    public void A_wrapped_length_completes_once_that_many_bytes_arrived(string prefix, int length)
    {
        using var frames = new FrameAssembler();
        var got = new List<byte[]>();
        frames.Append(Convert.FromHexString(prefix), p => got.Add(p.ToArray()));
        var body = new byte[length];
        body[^1] = 0x5A;
        // All but the last byte: still waiting, holding prefix and body only.
        for (var at = 0; at < length - 1; at += 8192)
        {
            frames.Append(body.AsSpan(at, Math.Min(8192, length - 1 - at)), p => got.Add(p.ToArray()));
        }
        Assert.Empty(got);
        Assert.Equal(2 + length - 1, frames.Buffered);
        frames.Append(body.AsSpan(length - 1), p => got.Add(p.ToArray()));
        // Only more than 2 buffered bytes take a frame, so a full 65,535-byte frame still needs nothing else.
        Assert.Equal(length, Assert.Single(got).Length);
        Assert.Equal(0x5A, got[0][^1]);
    }

    [Fact]
    public void Random_splits_of_a_valid_stream_give_back_every_payload()
    {
        var random = new Random(1616);
        for (var round = 0; round < 200; round++)
        {
            var sent = new List<byte[]>();
            using var stream = new MemoryStream();
            var frameCount = random.Next(1, 40);
            for (var f = 0; f < frameCount; f++)
            {
                var payload = new byte[random.Next(0, round % 10 == 0 ? 20_000 : 300)];
                random.NextBytes(payload);
                sent.Add(payload);
                stream.WriteByte((byte)((payload.Length + 2) >> 8));
                stream.WriteByte((byte)(payload.Length + 2));
                stream.Write(payload);
            }
            // One trailing byte, so a final empty payload is taken too.
            stream.WriteByte(0);
            var bytes = stream.ToArray();

            using var frames = new FrameAssembler();
            var got = new List<byte[]>();
            for (var at = 0; at < bytes.Length;)
            {
                var n = Math.Min(bytes.Length - at, random.Next(1, 8193));
                frames.Append(bytes.AsSpan(at, n), p => got.Add(p.ToArray()));
                at += n;
            }
            Assert.Equal(sent.Count, got.Count);
            for (var i = 0; i < sent.Count; i++)
            {
                Assert.Equal(sent[i], got[i]);
            }
            Assert.Equal(1, frames.Buffered);
        }
    }
}
