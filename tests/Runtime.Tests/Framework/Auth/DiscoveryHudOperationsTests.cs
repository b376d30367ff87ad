/*
 * Calls the panel's operations directly, without drawing, and checks the server list, the
 * discovery state and the network manager afterwards. Each test builds a `PanelWorld`, fills the
 * list where it must be seen to empty, and enters the world for calls that start or search.
 */
using System.Net;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Runtime.Tests.Framework.Auth;

/// <summary>The panel's operations: the list of servers found, a new search, and what starting a server offers.</summary>
public sealed class DiscoveryHudOperationsTests
{
    private static ServerResponse Response(long id, string address, int port = 7777)
        => new(new IPEndPoint(IPAddress.Parse(address), 47777), new Uri($"orv://{address}:{port}/"), id);

    public static TheoryData<string, ServerResponse[], string[]> Reports => new()
    {
        { "one server", [Response(1, "10.0.0.1")], ["1 orv://10.0.0.1:7777/"] },
        { "the same server twice", [Response(1, "10.0.0.1"), Response(1, "10.0.0.1")], ["1 orv://10.0.0.1:7777/"] },
        { "a later report of an id replaces it", [Response(1, "10.0.0.1"), Response(1, "10.0.0.9", 7000)], ["1 orv://10.0.0.9:7000/"] },
        { "two servers", [Response(1, "10.0.0.1"), Response(2, "10.0.0.1")], ["1 orv://10.0.0.1:7777/", "2 orv://10.0.0.1:7777/"] },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Found_servers_are_listed_once_per_server_id(string why, ServerResponse[] reports, string[] listed)
    {
        using var panel = new PanelWorld();
        foreach (var r in reports)
        {
            panel.Hud.OnDiscoveredServer(r);
        }

        Assert.True(listed.SequenceEqual(panel.Hud.discoveredServers.Select(kv => $"{kv.Key} {kv.Value.uri}")), why);
    }

    [Fact]
    public void A_new_search_empties_the_list_and_searches()
    {
        using var panel = new PanelWorld();
        // The list starts with two servers; otherwise the check that the search emptied it would
        // pass on a list that was never filled.
        panel.Found(2);
        panel.Discovery.serverListenPort = 47999;
        using (panel.World.Enter())
        {
            panel.Hud.FindServer();
        }

        Assert.Empty(panel.Hud.discoveredServers);
        Assert.True(panel.Discovery.isSearching);
    }

    [Fact]
    public void Starting_a_server_empties_the_list_and_advertises_the_transports_address()
    {
        using var panel = new PanelWorld();
        panel.Found(2);
        using (panel.World.Enter())
        {
            panel.Hud.StartServer();
        }

        Assert.Empty(panel.Hud.discoveredServers);
        Assert.Equal(NetworkManagerMode.ServerOnly, panel.Manager.mode);
        Assert.True(panel.Discovery.isAdvertising);
        // The advertised address is a function that is called when needed. Here it returns the
        // memory transport's host and port.
        Assert.Equal(new Uri("orv://memory:7777/"), panel.Discovery.serverUriSource!());
    }

    [Fact]
    public void A_server_that_cannot_start_is_not_advertised()
    {
        using var first = new PanelWorld();
        using var second = new PanelWorld();
        // Both on one in-memory network: the second cannot listen where the first does.
        second.Manager.transport = new MemoryTransport(((MemoryTransport)first.Manager.transport!).Network);
        using (first.World.Enter())
        {
            first.Hud.StartServer();
        }

        // The failed start leaves the manager without a server, and the panel must not advertise
        // in that case, or clients would find a server that they cannot join. The first panel's
        // advertising is not disturbed.
        using (second.World.Enter())
        {
            second.Hud.StartServer();
        }

        Assert.True(first.Discovery.isAdvertising);
        Assert.Null(second.Manager.server);
        Assert.False(second.Discovery.isAdvertising);
    }
}
