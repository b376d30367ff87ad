/*
 * Fixes the byte layout of discovery requests and answers, checks that answers read back
 * unchanged, and tests the size limit from both sides.
 */
namespace Orv.Networking.Tests.Discovery;

public sealed class DiscoveryPacketTests
{
    [Fact]
    public void A_request_is_the_key_and_kind_one()
    {
        Assert.Equal([0x08, 0x07, 0x06, 0x05, 0x04, 0x03, 0x02, 0x01, 1], DiscoveryPacket.Request(0x0102030405060708));
        Assert.Equal("ORVDISC1"u8.ToArray(), DiscoveryPacket.Request(NetworkDiscovery.DefaultDiscoveryKey)[..8]);
    }

    [Fact]
    public void An_answer_is_the_key_kind_two_the_id_and_the_uri_as_a_network_string()
    {
        // The id -1 is eight 0xFF bytes. The string count is 11 for ten bytes of text because it
        // is stored one higher than the length, and the URI gains its trailing slash from Uri.
        byte[] expected =
        [
            1, 0, 0, 0, 0, 0, 0, 0, 2,
            0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF,
            11, 0, .. "orv://h:1/"u8,
        ];

        Assert.Equal(expected, DiscoveryPacket.Response(1, -1, new Uri("orv://h:1")));
    }

    public static TheoryData<long, string> Answers => new()
    {
        { long.MinValue, "orv://127.0.0.1:7777/" },
        { 0, "kcp://[::1]:1/a?b=c#d" },
        { long.MaxValue, "orv://服务器.example:7777/房间" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_reads_back_as_written(long id, string uri)
    {
        var bytes = DiscoveryPacket.Response(99, id, new Uri(uri));

        Assert.True(DiscoveryPacket.TryReadResponse(bytes, 99, out var readId, out var readUri));
        Assert.Equal(id, readId);
        Assert.Equal(new Uri(uri), readUri);
        // The same bytes must fail under a neighbouring key, and must not pass for a request even
        // under the right one.
        Assert.False(DiscoveryPacket.TryReadResponse(bytes, 98, out _, out _));
        Assert.False(DiscoveryPacket.IsRequest(bytes, 99));
    }

    [Fact]
    public void The_longest_uri_that_fits_makes_a_full_size_answer()
    {
        // The letters are ASCII, one byte each, so prefix and padding come to exactly MaxUriBytes;
        // one more letter has to throw.
        var uri = new Uri("orv://h/" + new string('a', DiscoveryPacket.MaxUriBytes - "orv://h/".Length));

        Assert.Equal(DiscoveryPacket.MaxSize, DiscoveryPacket.Response(1, 1, uri).Length);
        Assert.Throws<ArgumentException>(() => DiscoveryPacket.Response(1, 1, new Uri(uri + "a")));
    }
}
