/*
 * Checks how a NetworkDiscovery component treats its settings and its lifetime: bad values stop a
 * search or an advert with one logged line, and every way of switching the component off frees its
 * ports. The tests with bad settings are tables whose rows hold a label, a change to apply and the
 * expected log line. A test makes its component through a DiscoveryRig, changes settings in the
 * configure callback or afterwards, then calls StartDiscovery or AdvertiseServer and reads the
 * flags and the rig's log. Only the test of default values makes bare components in a World of its
 * own, because the rig changes some settings.
 */
using System.Net;
using System.Net.Sockets;
using Orv.Engine;

namespace Orv.Networking.Tests.Discovery;

public sealed class DiscoverySettingsTests
{
    /// <summary>
    /// The ports 0 and 65536 sit just outside the range 1 to 65535 that a search accepts. The last
    /// two rows use the same interface, "::1", and differ in the group: an IPv4 group wants an IPv4
    /// interface address, while an IPv6 group wants an interface index, so the two messages differ.
    /// </summary>
    public static TheoryData<string, Action<NetworkDiscovery>, string> BadSearchSettings => new()
    {
        { "a host name", d => d.broadcastAddress = "servers.lan", "discovery: broadcastAddress 'servers.lan' is not an IP address" },
        { "no address", d => d.broadcastAddress = "", "discovery: broadcastAddress '' is not an IP address" },
        { "port 0", d => d.serverListenPort = 0, "discovery: serverListenPort 0 is not a UDP port" },
        { "port too large", d => d.serverListenPort = 65536, "discovery: serverListenPort 65536 is not a UDP port" },
        { "IPv4 group, IPv6 interface", d => { d.broadcastAddress = "239.1.2.3"; d.multicastInterface = "::1"; }, "discovery: multicastInterface '::1' is not an IPv4 address" },
        { "IPv6 group, address interface", d => { d.broadcastAddress = "ff02::1"; d.multicastInterface = "::1"; }, "discovery: multicastInterface '::1' is not an interface index (IPv6 groups take one)" },
    };

    [Theory]
    [MemberData(nameof(BadSearchSettings))]
    public void A_search_with_a_bad_setting_does_not_start_and_says_why_in_one_line(string what, Action<NetworkDiscovery> set, string line)
    {
        using var rig = new DiscoveryRig();
        var discovery = rig.Discovery(configure: d =>
        {
            // Set before the row's own change, so that a row about an address fails on that
            // address alone, while a row about the port overwrites 47777.
            d.serverListenPort = 47777;
            set(d);
        });

        Assert.False(discovery.StartDiscovery(), what);
        Assert.False(discovery.isSearching);
        // Comparing the whole error list also fails the test when a second line is logged for the
        // same mistake.
        Assert.Equal([line], rig.Log.Errors);
    }

    /// <summary>
    /// The port row uses -1 because 0 is valid for an advert: the system then picks the port, and
    /// advertisedPort tells which. The long URI is 8 + 1100 = 1108 bytes, so this row works only
    /// while DiscoveryPacket.MaxUriBytes is below that.
    /// </summary>
    public static TheoryData<string, Action<NetworkDiscovery>, string, string> BadAdvertSettings => new()
    {
        { "a host name", d => d.listenAddress = "localhost", "orv://h:1/", "discovery: listenAddress 'localhost' is not an IP address" },
        { "negative port", d => d.serverListenPort = -1, "orv://h:1/", "discovery: serverListenPort -1 is not a UDP port" },
        { "relative URI", _ => { }, "/arena", "discovery: server URI '/arena' is not absolute" },
        { "URI too long", _ => { }, "orv://h/" + new string('a', 1100), $"discovery: cannot advertise: the server URI is longer than {DiscoveryPacket.MaxUriBytes} bytes (Parameter 'uri')" },
    };

    [Theory]
    [MemberData(nameof(BadAdvertSettings))]
    public void Advertising_with_a_bad_setting_does_not_start_and_says_why_in_one_line(string what, Action<NetworkDiscovery> set, string uri, string line)
    {
        using var rig = new DiscoveryRig();
        var discovery = rig.Discovery(configure: set);

        // The Uri constructor without a kind throws on a relative text, so the kind is given to
        // let that row reach AdvertiseServer, whose check is the one tested.
        Assert.False(discovery.AdvertiseServer(new Uri(uri, UriKind.RelativeOrAbsolute)), what);
        Assert.False(discovery.isAdvertising);
        Assert.Equal([line], rig.Log.Errors);
    }

    [Fact]
    public void Advertising_on_a_port_already_taken_fails_with_one_line()
    {
        using var rig = new DiscoveryRig();
        // The peer binds to port 0, so the system gives it a free port, and it keeps that port
        // until the test ends. The advert below must therefore fail when it binds.
        using var taken = rig.Own(new RawUdpPeer());
        var discovery = rig.Discovery(configure: d => d.serverListenPort = taken.Port);

        Assert.False(discovery.AdvertiseServer(new Uri("orv://127.0.0.1:7777/")));

        var line = Assert.Single(rig.Log.Errors);
        // Only the start of the line is compared; what follows the last colon is left open.
        Assert.StartsWith($"discovery: cannot listen on 127.0.0.1 port {taken.Port}: ", line);
    }

    [Fact]
    public void The_advertised_uri_comes_from_its_source_and_no_source_is_an_error()
    {
        using var rig = new DiscoveryRig();
        var discovery = rig.Discovery();

        // Without an argument the URI comes from serverUriSource, which gives none yet, so the
        // call has to fail before it advertises anything.
        Assert.False(discovery.AdvertiseServer());
        Assert.Equal(["discovery: no server URI to advertise (serverUriSource gave none)"], rig.Log.Errors);

        discovery.serverUriSource = () => new Uri("orv://0.0.0.0:9000/");
        Assert.True(discovery.AdvertiseServer());
        // The client is made after the advert has started, because advertisedPort is what tells it
        // where to send its requests.
        var (_, found) = rig.Client(discovery.advertisedPort);
        rig.StepUntil(() => found.Count == 1, "the server being found");
        Assert.Equal(new Uri("orv://127.0.0.1:9000/"), found[0].uri);
    }

    [Fact]
    public void A_game_with_its_own_key_neither_hears_nor_is_heard_by_another_game()
    {
        using var rig = new DiscoveryRig();
        // Only the server gets key 42; the client below keeps the rig's key, so the two do not
        // match.
        var other = rig.Server(configure: d => d.discoveryKey = 42);
        var (_, found) = rig.Client(other.advertisedPort);

        // Requests go out 3 s apart, so the steps must run past 3.25 s and end before 6.25 s.
        // Another step count can change the number of datagrams expected below.
        rig.Step(20);

        Assert.Empty(found);
        // This count shows that the requests did arrive and were refused; an empty list of servers
        // would also result if nothing had been sent.
        Assert.Equal(2, other.ignoredDatagrams); // the requests at 0.25 s and 3.25 s, both dropped
    }

    /// <summary>
    /// The row that destroys uses DestroyImmediate because the test steps no frame between closing
    /// and checking; a deferred destroy would not have run yet.
    /// </summary>
    public static TheoryData<string, Action<NetworkDiscovery>> Closers => new()
    {
        { "disabled", d => d.enabled = false },
        { "object deactivated", d => d.gameObject.SetActive(false) },
        { "destroyed", d => Orv.Engine.Object.DestroyImmediate(d.gameObject) },
        { "stopped", d => d.StopDiscovery() },
    };

    [Theory]
    [MemberData(nameof(Closers))]
    public void Disabling_or_destroying_the_component_closes_both_sockets(string what, Action<NetworkDiscovery> close)
    {
        using var rig = new DiscoveryRig();
        var discovery = rig.Discovery();
        Assert.True(discovery.AdvertiseServer(new Uri("orv://127.0.0.1:7777/")));
        // Both port numbers are read while the sockets are open, because they are needed after the
        // component has closed them.
        var advertised = discovery.advertisedPort;
        // A search refuses port 0, so it is pointed at the port the advert really got. Both
        // sockets are then open at once on one component.
        discovery.serverListenPort = advertised;
        Assert.True(discovery.StartDiscovery());
        var searching = discovery.SearchEndPoint!.Port;

        close(discovery);

        // In the row that destroys, these flags are read from a destroyed component, so they must
        // stay readable after its end.
        Assert.False(discovery.isSearching, what);
        Assert.False(discovery.isAdvertising, what);
        foreach (var port in new[] { advertised, searching })
        {
            // Binding throws while the component still holds the port.
            using var again = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            again.Bind(new IPEndPoint(IPAddress.Any, port));
        }
    }

    [Fact]
    public void A_component_that_is_not_active_opens_nothing()
    {
        using var rig = new DiscoveryRig();
        var discovery = rig.Discovery(configure: d => d.serverListenPort = 47777);
        discovery.enabled = false;

        Assert.False(discovery.StartDiscovery());
        Assert.False(discovery.AdvertiseServer(new Uri("orv://127.0.0.1:7777/")));

        Assert.False(discovery.isSearching || discovery.isAdvertising);
        // An inactive component is reported as a warning, one for each refused call, whereas a bad
        // setting is logged as an error.
        Assert.Equal(
            ["discovery: 'discovery' is not active and enabled; search not started", "discovery: 'discovery' is not active and enabled; advertising not started"],
            rig.Log.Lines(LogType.Warning));
    }

    [Fact]
    public void The_settings_are_fields_a_scene_document_sets()
    {
        using var rig = new DiscoveryRig();
        var discovery = rig.Discovery();

        // The JSON keys are matched to fields by name, so renaming a field breaks scene documents
        // that set it. The time to live of 0 and the negative key must arrive unchanged.
        JsonUtility.FromJsonOverwrite(
            """{"broadcastAddress":"239.1.2.3","serverListenPort":5000,"listenAddress":"::","multicastInterface":"127.0.0.1","multicastTimeToLive":0,"discoveryKey":-42,"activeDiscoveryInterval":0.5}""",
            discovery);

        Assert.Equal(("239.1.2.3", 5000, "::", "127.0.0.1", 0, -42L, 0.5f),
            (discovery.broadcastAddress, discovery.serverListenPort, discovery.listenAddress, discovery.multicastInterface,
             discovery.multicastTimeToLive, discovery.discoveryKey, discovery.activeDiscoveryInterval));
    }

    [Fact]
    public void Each_component_has_its_own_server_id_and_the_default_settings()
    {
        using var world = new World("ids");
        using var scope = world.Enter();
        var a = new GameObject("a").AddComponent<NetworkDiscovery>();
        var b = new GameObject("b").AddComponent<NetworkDiscovery>();

        Assert.NotEqual(a.serverId, b.serverId);
        Assert.Equal("255.255.255.255", a.broadcastAddress);
        Assert.Equal(47777, a.serverListenPort);
        Assert.Equal("0.0.0.0", a.listenAddress);
        Assert.Equal(3f, a.activeDiscoveryInterval);
        Assert.Same(SystemHostNameResolver.Instance, a.resolver);
    }
}
