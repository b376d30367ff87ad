/*
 * Drives the panel's address lookup with scripted resolvers, so no test depends on the machine's
 * own addresses. `SetIP` looks up within the call and its result is checked at once; `GetIP`
 * starts the lookup in the background, so those tests poll until the result appears.
 */
using System.Net.Sockets;
using Framework;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Runtime.Tests.Framework.Auth;

/// <summary>The panel's address display: the last IPv4 address wins, none shows "ip not found", a failing lookup is
/// logged with the host name, and the first read starts the one background lookup.</summary>
public sealed class DiscoveryHudAddressTests : IDisposable
{
    private readonly World _world = new("hud-address") { RethrowExceptions = true };
    private readonly MemoryLogSink _log = MemoryLogSink.Install();

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The resolver goes on the discovery component and the panel reaches it through
    /// `networkDiscovery`; both must be set before the first `SetIP` or `GetIP`.
    /// </summary>
    private KZNetworkDiscoveryHUD Hud(ScriptedResolver resolver)
    {
        using var scope = _world.Enter();
        var go = new GameObject("discovery");
        var discovery = go.AddComponent<NetworkDiscovery>();
        discovery.resolver = resolver;
        var hud = go.AddComponent<KZNetworkDiscoveryHUD>();
        hud.networkDiscovery = discovery;
        return hud;
    }

    public static TheoryData<string, string[], string> Answers => new()
    {
        { "two IPv4 addresses: the second", ["192.168.1.20", "10.0.0.7"], "10.0.0.7" },
        { "IPv4 among IPv6", ["fe80::1", "172.16.0.3", "2001:db8::5"], "172.16.0.3" },
        { "IPv6 only", ["fe80::1", "2001:db8::5"], "ip not found" },
        { "no address", [], "ip not found" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void SetIP_keeps_the_last_IPv4_address_in_the_resolver_order(string why, string[] addresses, string expected)
    {
        var hud = Hud(ScriptedResolver.Of(addresses));

        hud.SetIP();

        Assert.True(expected == hud.ip, $"{why}: {hud.ip}");
    }

    [Fact]
    public void A_failing_lookup_is_logged_with_the_host_name_and_shows_ip_not_found()
    {
        // The exception must not escape `SetIP`: it becomes one error entry that ends with the
        // host name and stays on a single line.
        var hud = Hud(new ScriptedResolver("box-7", () => throw new SocketException((int)SocketError.HostNotFound)));

        hud.SetIP();

        Assert.Equal("ip not found", hud.ip);
        var line = Assert.Single(_log.Entries, e => e.Type == LogType.Error);
        Assert.EndsWith(" host name box-7", line.Message);
        Assert.DoesNotContain("\n", line.Message);
    }

    [Fact]
    public void The_first_GetIP_is_empty_and_starts_one_lookup_whose_address_later_calls_return()
    {
        // Holds the lookup open so that the second read surely happens while it runs. The wait
        // inside the resolver has a limit, so a failed assertion cannot block the background
        // thread forever.
        using var release = new ManualResetEventSlim();
        var resolver = new ScriptedResolver("panel-host", () =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return [System.Net.IPAddress.Parse("192.168.5.9")];
        });
        var hud = Hud(resolver);

        Assert.True(string.IsNullOrEmpty(hud.GetIP()));
        Assert.True(string.IsNullOrEmpty(hud.GetIP()), "a read while the lookup runs");
        release.Set();
        Assert.True(SpinWait.SpinUntil(() => hud.GetIP() == "192.168.5.9", TimeSpan.FromSeconds(10)), hud.ip);

        Assert.Equal("192.168.5.9", hud.GetIP());
        // Many polls have called `GetIP` by now, so a count of one shows that neither a running
        // nor a finished lookup is started again.
        Assert.Equal(1, resolver.Lookups);
    }

    [Fact]
    public void A_lookup_that_found_nothing_is_not_started_again()
    {
        var resolver = ScriptedResolver.Of("::1");
        var hud = Hud(resolver);

        hud.GetIP();
        // `ip` stays null until the lookup ends, so a non-null value marks its end. "ip not found"
        // counts as a result too, which is why the later reads start nothing.
        Assert.True(SpinWait.SpinUntil(() => hud.ip != null, TimeSpan.FromSeconds(10)));
        hud.GetIP();

        Assert.Equal("ip not found", hud.GetIP());
        Assert.Equal(1, resolver.Lookups);
    }
}
