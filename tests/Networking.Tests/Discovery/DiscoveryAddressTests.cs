/*
 * Checks which sender addresses discovery will answer, how mapped IPv4 senders are normalized, and
 * how an advertised URI is rewritten to the address its answer came from.
 */
using System.Net;

namespace Orv.Networking.Tests.Discovery;

public sealed class DiscoveryAddressTests
{
    public static TheoryData<string, int, bool> Senders => new()
    {
        { "127.0.0.1", 5000, true },
        { "::1", 5000, true },
        { "::ffff:127.0.0.1", 5000, true },
        { "127.0.0.1", 0, false },
        { "0.0.0.0", 5000, false },
        { "::", 5000, false },
        { "255.255.255.255", 5000, false },
        { "224.0.0.1", 5000, false },
        { "239.255.255.250", 5000, false },
        { "::ffff:239.1.2.3", 5000, false },
        { "ff02::1", 5000, false },
    };

    [Theory]
    [MemberData(nameof(Senders))]
    public void Only_a_unicast_sender_with_a_port_is_answered(string address, int port, bool answered)
        => Assert.Equal(answered, DiscoveryAddress.IsUnicastPeer(new IPEndPoint(IPAddress.Parse(address), port)));

    [Fact]
    public void An_IPv4_sender_seen_on_a_dual_stack_socket_reads_as_IPv4()
        => Assert.Equal(new IPEndPoint(IPAddress.Loopback, 9), DiscoveryAddress.Normalize(new IPEndPoint(IPAddress.Parse("::ffff:127.0.0.1"), 9)));

    /// <summary>
    /// Only the host changes; user info, port, path and query stay. An IPv6 host gains brackets and
    /// keeps its scope id.
    /// </summary>
    public static TheoryData<string, string, string> Rewrites => new()
    {
        { "orv://0.0.0.0:7777/a?b=1", "192.0.2.4", "orv://192.0.2.4:7777/a?b=1" },
        { "orv://my-box:7777/", "::1", "orv://[::1]:7777/" },
        { "orv://my-box:7777/", "fe80::1%3", "orv://[fe80::1%3]:7777/" },
        { "orv://user@my-box/", "127.0.0.1", "orv://user@127.0.0.1/" },
    };

    /// <summary>
    /// Compares the text because Uri equality ignores user info, which the last row needs to see
    /// preserved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rewrites))]
    public void An_answer_uri_is_pointed_at_the_address_it_came_from(string advertised, string from, string expected)
        => Assert.Equal(expected, NetworkDiscovery.PointAt(new Uri(advertised), IPAddress.Parse(from))?.OriginalString);
}
