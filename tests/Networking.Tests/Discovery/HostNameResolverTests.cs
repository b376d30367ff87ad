/*
 * Checks how the local address is chosen from a host's addresses, and that the resolver behind it
 * can be replaced. LocalAddressLookup.LastIPv4 asks an IHostNameResolver for the addresses of a
 * name and returns the last IPv4 one as text, or null. A FakeResolver supplies fixed addresses or
 * a failure; one test asks the real system resolver.
 */
using System.Net;
using System.Net.Sockets;

namespace Orv.Networking.Tests.Discovery;

public sealed class HostNameResolverTests
{
    public static TheoryData<string, string[], string?> Machines => new()
    {
        { "two IPv4 addresses: the second", ["192.168.1.20", "10.0.0.7"], "10.0.0.7" },
        { "IPv6 only: none", ["fe80::1", "2001:db8::5"], null },
        { "IPv4 between IPv6", ["fe80::1", "172.16.0.3", "2001:db8::5"], "172.16.0.3" },
        { "no addresses: none", [], null },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_last_IPv4_address_of_the_host_is_picked(string what, string[] addresses, string? expected)
    {
        var resolver = new FakeResolver("box", [.. addresses.Select(IPAddress.Parse)]);

        Assert.True(expected == LocalAddressLookup.LastIPv4(resolver, resolver.GetHostName()), what);
        // One entry means that the host was looked up once, under the name the resolver itself
        // gave.
        Assert.Equal(["box"], resolver.Asked);
    }

    [Fact]
    public void A_failed_lookup_reaches_the_caller()
    {
        var resolver = new FakeResolver("box", [], new SocketException((int)SocketError.HostNotFound));

        Assert.Throws<SocketException>(() => LocalAddressLookup.LastIPv4(resolver, "box"));
    }

    [Fact]
    public void A_discovery_component_takes_a_substitute_resolver()
    {
        using var rig = new DiscoveryRig();
        var discovery = rig.Discovery();
        var resolver = new FakeResolver("box", [IPAddress.Parse("10.1.1.1"), IPAddress.Parse("10.2.2.2")]);

        discovery.resolver = resolver;

        Assert.Equal("10.2.2.2", LocalAddressLookup.LastIPv4(discovery.resolver, discovery.resolver.GetHostName()));
    }

    [Fact]
    public void The_system_resolver_knows_this_machine_and_localhost()
    {
        var resolver = SystemHostNameResolver.Instance;

        Assert.False(string.IsNullOrWhiteSpace(resolver.GetHostName()));
        Assert.Contains(resolver.GetHostAddresses("localhost"), IPAddress.IsLoopback);
    }

    private sealed class FakeResolver(string hostName, IPAddress[] addresses, Exception? failure = null) : IHostNameResolver
    {
        public List<string> Asked { get; } = new();

        public string GetHostName() => hostName;

        public IPAddress[] GetHostAddresses(string name)
        {
            // Recorded before the failure is thrown, so a failed lookup is listed too. The name is
            // not compared with hostName.
            Asked.Add(name);
            return failure != null ? throw failure : addresses;
        }
    }
}
