/*
 * Follows whole searches over loopback sockets: requests going out on the world clock, answers
 * coming back, and servers being reported through OnServerFound. Some tests pair a client with a
 * real advertiser; others use a raw UDP peer to control exactly which answers or requests arrive.
 * Time advances only through the rig, in frames of 0.25 s, so request counts follow from the
 * number of frames stepped.
 */
using System.Net;
using Orv.Engine;

namespace Orv.Networking.Tests.Discovery;

public sealed class DiscoverySearchTests
{
    private const string Group = "239.255.42.99";

    // Unicast on IPv4 and IPv6 loopback, a multicast group kept on this machine (loopback interface, hop limit 0), and
    // a listener on every interface that is only ever sent to on loopback.
    // Columns: listen address, search address, multicast interface, the client's view of the server's address.
    public static TheoryData<string, string, string, string, string> LoopbackRoutes => new()
    {
        { "IPv4 unicast", "127.0.0.1", "127.0.0.1", "", "127.0.0.1" },
        { "IPv6 unicast", "::1", "::1", "", "[::1]" },
        { "IPv4 multicast", Group, Group, "127.0.0.1", "127.0.0.1" },
        { "dual-stack listener, IPv4 search", "::", "127.0.0.1", "", "127.0.0.1" },
    };

    [Theory]
    [MemberData(nameof(LoopbackRoutes))]
    public void A_client_finds_an_advertised_server_once_however_often_it_answers(string route, string listen, string target, string iface, string host)
    {
        using var rig = new DiscoveryRig();
        // Both sides get the same route, since a listener in a multicast group is reached only by
        // a search sent to that group.
        var server = rig.Server("orv://0.0.0.0:7777/arena?mode=1", d => Route(d, listen, target, iface));
        var (client, found) = rig.Client(server.advertisedPort, d =>
        {
            Route(d, listen, target, iface);
            d.activeDiscoveryInterval = 0.5f;
        });

        rig.StepUntil(() => found.Count > 0, $"{route}: the server being found");
        rig.Step(12); // six more requests, six more answers

        var response = Assert.Single(found);
        Assert.Equal(server.serverId, response.serverId);
        // The table holds hosts as a URI writes them, so the brackets of [::1] come off before
        // parsing.
        Assert.Equal(new IPEndPoint(IPAddress.Parse(host.Trim('[', ']')), server.advertisedPort), response.EndPoint);
        Assert.Equal(new Uri($"orv://{host}:7777/arena?mode=1"), response.uri);
        Assert.True(client.isSearching);
        // Repeated answers from a known server are dropped quietly and do not count as ignored.
        Assert.Equal(0, client.ignoredDatagrams);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_same_answer_sent_twice_is_reported_once_and_a_changed_answer_again()
    {
        using var rig = new DiscoveryRig();
        using var server = rig.Own(new RawUdpPeer());
        var (_, found) = rig.Client(server.Port);
        var searcher = rig.FirstRequest(server);

        server.Send(Answer(5, "orv://10.0.0.9:7777/"), searcher);
        server.Send(Answer(5, "orv://10.0.0.9:7777/"), searcher);
        rig.Step(2);
        server.Send(Answer(5, "orv://10.0.0.9:7778/"), searcher);
        rig.Step();

        Assert.Equal([new Uri("orv://127.0.0.1:7777/"), new Uri("orv://127.0.0.1:7778/")], found.Select(r => r.uri));
        Assert.All(found, r => Assert.Equal(5, r.serverId));
    }

    [Fact]
    public void Two_servers_on_the_same_address_are_told_apart_by_their_ids()
    {
        using var rig = new DiscoveryRig();
        using var server = rig.Own(new RawUdpPeer());
        var (_, found) = rig.Client(server.Port);
        var searcher = rig.FirstRequest(server);

        // Both answers leave the same socket, so the sender's endpoint cannot separate them.
        server.Send(Answer(1, "orv://127.0.0.1:7001/"), searcher);
        server.Send(Answer(2, "orv://127.0.0.1:7002/"), searcher);
        rig.Step();

        Assert.Equal([1L, 2L], found.Select(r => r.serverId));
    }

    /// <summary>
    /// The first request goes out in the first frame. An interval of one frame then sends in each
    /// of the 12, while zero or less sends just that first request.
    /// </summary>
    public static TheoryData<float, int> RequestIntervals => new()
    {
        { 1f, 3 },  // at 0.25 s, 1.25 s and 2.25 s
        { 0.25f, 12 },
        { 0f, 1 },
        { -1f, 1 },
    };

    [Theory]
    [MemberData(nameof(RequestIntervals))]
    public void Requests_repeat_at_the_interval_on_the_world_clock(float interval, int requests)
    {
        using var rig = new DiscoveryRig();
        using var server = rig.Own(new RawUdpPeer());
        rig.Client(server.Port, d => d.activeDiscoveryInterval = interval);

        rig.Step(12); // 3 s of frames

        Assert.Equal(requests, server.Drain());
    }

    [Fact]
    public void Stopping_a_search_sends_no_more_requests_and_reports_no_more_answers()
    {
        using var rig = new DiscoveryRig();
        using var server = rig.Own(new RawUdpPeer());
        var (client, found) = rig.Client(server.Port, d => d.activeDiscoveryInterval = 0.25f);
        // Also takes the first request off the peer's socket, so any datagram found there later
        // was sent after the stop.
        var searcher = rig.FirstRequest(server);

        client.StopDiscovery();
        server.Send(Answer(3, "orv://127.0.0.1:7777/"), searcher);
        // Eight frames at an interval of one frame would have sent eight requests had the search
        // still been running.
        rig.Step(8);

        Assert.False(client.isSearching);
        Assert.False(server.HasDatagram(50));
        Assert.Empty(found);
    }

    [Fact]
    public void A_new_search_forgets_the_servers_of_the_last_one()
    {
        using var rig = new DiscoveryRig();
        var server = rig.Server();
        var (client, found) = rig.Client(server.advertisedPort);
        rig.StepUntil(() => found.Count == 1, "the first search finding the server");

        client.StopDiscovery();
        Assert.True(client.StartDiscovery());
        // The list and its listener outlive the restart, so a count of two means the same server
        // was reported again.
        rig.StepUntil(() => found.Count == 2, "the second search finding it again");

        Assert.Equal(found[0], found[1]);
    }

    [Fact]
    public void A_listener_that_stops_the_search_hears_of_no_later_server_in_the_same_frame()
    {
        using var rig = new DiscoveryRig();
        using var server = rig.Own(new RawUdpPeer());
        var (client, found) = rig.Client(server.Port);
        // The rig's own listener was added earlier, and records the first server even though this
        // one ends the search.
        client.OnServerFound.AddListener(_ => client.StopDiscovery()); // what joining a found server does
        var searcher = rig.FirstRequest(server);

        server.Send(Answer(1, "orv://127.0.0.1:7001/"), searcher);
        server.Send(Answer(2, "orv://127.0.0.1:7002/"), searcher);
        // The second frame shows that the answer left over from the first is not reported late.
        rig.Step(2);

        Assert.Equal(1L, Assert.Single(found).serverId);
        Assert.False(client.isSearching);
    }

    [Fact]
    public void Stopping_the_advertiser_leaves_searches_unanswered()
    {
        using var rig = new DiscoveryRig();
        var server = rig.Server();
        var (_, found) = rig.Client(server.advertisedPort, d => d.activeDiscoveryInterval = 0.25f);

        // Stopped before any frame has run, so the client cannot have received an answer earlier.
        server.StopDiscovery();
        rig.Step(8);

        Assert.False(server.isAdvertising);
        Assert.Empty(found);
    }

    [Fact]
    public void A_flood_of_forged_server_ids_is_capped_per_search()
    {
        using var rig = new DiscoveryRig();
        using var server = rig.Own(new RawUdpPeer());
        var (client, found) = rig.Client(server.Port);
        var searcher = rig.FirstRequest(server);

        // In bursts the socket's receive buffer holds without dropping any.
        for (var id = 0; id < NetworkDiscovery.MaxServersPerSearch + 20; id++)
        {
            server.Send(Answer(id, "orv://127.0.0.1:7777/"), searcher);
            if (id % 50 == 49)
            {
                rig.Step();
            }
        }

        // Handles what is left after the last full burst of 50.
        rig.Step();

        Assert.Equal(NetworkDiscovery.MaxServersPerSearch, found.Count);
        // The 20 answers beyond the cap are counted as ignored, not reported.
        Assert.Equal(20, client.ignoredDatagrams);
    }

    [Fact]
    public void A_server_answers_a_burst_of_requests_only_up_to_its_frame_budget()
    {
        using var rig = new DiscoveryRig();
        var server = rig.Server();
        using var client = rig.Own(new RawUdpPeer());
        var to = new IPEndPoint(IPAddress.Loopback, server.advertisedPort);

        // All 80 requests are waiting before the single step, so they compete for one frame's
        // budget.
        for (var i = 0; i < 80; i++)
        {
            client.Send(DiscoveryPacket.Request(NetworkDiscovery.DefaultDiscoveryKey), to);
        }

        rig.Step();

        Assert.Equal(64, client.Drain());
        // 64 answered and 16 ignored make up the 80: requests over the budget are discarded in
        // that frame, not kept for the next.
        Assert.Equal(16, server.ignoredDatagrams);
    }

    /// <summary>
    /// Runs as the rig's configure callback, after the rig's own loopback settings, and so
    /// overrides them. The listen port is left alone because the rig has already chosen it.
    /// </summary>
    private static void Route(NetworkDiscovery discovery, string listen, string target, string iface)
    {
        discovery.listenAddress = listen;
        discovery.broadcastAddress = target;
        discovery.multicastInterface = iface;
        discovery.multicastTimeToLive = 0;
    }

    /// <summary>
    /// Carries the default key, which the rig's clients use, so a client accepts it as a genuine
    /// answer.
    /// </summary>
    internal static byte[] Answer(long id, string uri) => DiscoveryPacket.Response(NetworkDiscovery.DefaultDiscoveryKey, id, new Uri(uri));
}
