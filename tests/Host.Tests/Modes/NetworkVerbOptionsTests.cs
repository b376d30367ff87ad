/*
 * Hands argument arrays straight to ServerOptions.Parse and PlayOptions.Parse, without starting a
 * process. A good line must give options and a null error, a bad one null and exactly the expected
 * reason, so a reworded message fails here. The remaining tests cover the next uses of such
 * values: a NetworkRole merged into a game's JSON configuration, and the frame time summary of
 * FrameTimeWindow. No state is shared between the tests.
 */
using Orv.Host.Modes;

namespace Orv.Host.Tests.Modes;

/// <summary>The options of <c>orv-host server</c> and <c>orv-host play</c>: what a good line becomes, and a one-line
/// reason for each kind of bad one.</summary>
public sealed class NetworkVerbOptionsTests
{
    [Fact]
    public void A_server_binds_all_addresses_on_7777_unless_told()
    {
        // Parse returns null for a bad line, so the null-forgiving mark relies on this line being
        // good; the check of error follows before the options are read.
        var options = ServerOptions.Parse(["Arena"], out var error)!;
        Assert.Null(error);
        Assert.Equal(("Arena", "0.0.0.0", 7777, 47777, 60), (options.Game, options.Address, options.Port, options.DiscoveryPort, options.TickRate));
        Assert.Equal("server", options.Role.Mode);

        // Zero is accepted for both ports, while the tick rate starts at 1. The address may be
        // IPv6 and is written without brackets here, since no port follows it.
        options = ServerOptions.Parse(["Arena", "--port", "0", "--address", "::1", "--discovery-port", "0", "--tick-rate", "30", "--status-every", "5"], out error)!;
        Assert.Null(error);
        Assert.Equal(("::1", 0, 0, 30, 5.0), (options.Address, options.Port, options.DiscoveryPort, options.TickRate, options.StatusEvery));
    }

    /// <summary>
    /// A missing value gives the bare requirement, and a rejected one is quoted after it. "-1" is
    /// taken as the value of --port and fails the range instead of being read as another option. An
    /// option placed before the game gives the same reason as an empty line, because GAME has to
    /// come first.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "server needs GAME first (a name in the games folder, or a game directory)")]
    [InlineData(new[] { "--port", "1", "Arena" }, "server needs GAME first (a name in the games folder, or a game directory)")]
    [InlineData(new[] { "Arena", "--port" }, "--port needs a whole number from 0 to 65535")]
    [InlineData(new[] { "Arena", "--port", "65536" }, "--port needs a whole number from 0 to 65535, not '65536'")]
    [InlineData(new[] { "Arena", "--port", "-1" }, "--port needs a whole number from 0 to 65535, not '-1'")]
    [InlineData(new[] { "Arena", "--address", "example.com" }, "--address needs an IP address of this machine, not 'example.com'")]
    [InlineData(new[] { "Arena", "--tick-rate", "0" }, "--tick-rate needs a whole number from 1 to 1000, not '0'")]
    [InlineData(new[] { "Arena", "--bot", "1" }, "--bot is not an option of 'server'")]
    [InlineData(new[] { "Arena", "Blocks" }, "unexpected argument 'Blocks'")]
    public void A_bad_server_line_gives_one_reason(string[] args, string reason)
    {
        Assert.Null(ServerOptions.Parse(args, out var error));
        Assert.Equal(reason, error);
    }

    /// <summary>
    /// Brackets separate an IPv6 address from its port and are dropped from the result: [::1]:9000
    /// becomes ::1 and 9000. A discover line names no server, so its role carries localhost and
    /// 7777; the discovery port 5000 does not end up in Port.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Arena", "--connect", "10.0.0.5:9000" }, "client", "10.0.0.5", 9000)]
    [InlineData(new[] { "Arena", "--connect", "[::1]:9000" }, "client", "::1", 9000)]
    [InlineData(new[] { "Arena", "--connect", "game.example:7777", "--headless", "--bot", "7" }, "client", "game.example", 7777)]
    [InlineData(new[] { "Arena", "--discover", "--discovery-address", "198.18.255.255", "--discovery-port", "5000" }, "discover", "localhost", 7777)]
    [InlineData(new[] { "Arena", "--host", "--port", "0" }, "host", "0.0.0.0", 0)]
    public void A_play_line_becomes_the_part_the_game_is_given(string[] args, string mode, string address, int port)
    {
        var options = PlayOptions.Parse(args, out var error)!;
        Assert.Null(error);
        Assert.Equal((mode, address, port), (options.Role.Mode, options.Role.Address, options.Role.Port));
    }

    /// <summary>
    /// Port 0 is refused for --connect, although --port accepts it. An IPv6 address without
    /// brackets is refused too, since its last colon does not clearly start a port. The --record
    /// cases show both of its conditions: the player must be headless and must join with --connect,
    /// so --host and --discover fail even with --headless.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Arena" }, "play needs --connect HOST:PORT, --discover or --host")]
    [InlineData(new[] { "Arena", "--connect", "10.0.0.5" }, "--connect needs HOST:PORT (a port from 1 to 65535), not '10.0.0.5'")]
    [InlineData(new[] { "Arena", "--connect", "10.0.0.5:0" }, "--connect needs HOST:PORT (a port from 1 to 65535), not '10.0.0.5:0'")]
    [InlineData(new[] { "Arena", "--connect", ":7777" }, "--connect needs HOST:PORT (a port from 1 to 65535), not ':7777'")]
    [InlineData(new[] { "Arena", "--connect", "::1:7777" }, "--connect needs HOST:PORT (a port from 1 to 65535), not '::1:7777'")]
    [InlineData(new[] { "Arena", "--connect", "a:1", "--discover" }, "choose one of --connect, --discover and --host")]
    [InlineData(new[] { "Arena", "--discover", "--bot", "-3" }, "--bot needs a whole number from 0 to 2147483647, not '-3'")]
    [InlineData(new[] { "Arena", "--discover", "--seconds", "0" }, "--seconds needs a positive number, not '0'")]
    [InlineData(new[] { "Arena", "--discover", "--headless", "--screenshot", "x.png" }, "--screenshot needs the window; leave out --headless")]
    [InlineData(new[] { "Arena", "--discover", "--address", "1.2.3.4" }, "--address is not an option of 'play'")]
    [InlineData(new[] { "Arena", "--connect", "a:1", "--record", "a.orvrec" }, "--record records a headless player; add --headless")]
    [InlineData(new[] { "Arena", "--host", "--headless", "--record", "a.orvrec" }, "--record records a player that joins with --connect")]
    [InlineData(new[] { "Arena", "--discover", "--headless", "--record", "a.orvrec" }, "--record records a player that joins with --connect")]
    public void A_bad_play_line_gives_one_reason(string[] args, string reason)
    {
        Assert.Null(PlayOptions.Parse(args, out var error));
        Assert.Equal(reason, error);
    }

    /// <summary>
    /// An existing network object is replaced whole and keeps its place, here before soundOn;
    /// otherwise the new one goes last. Text that is not JSON, or JSON that is not an object, is
    /// dropped, leaving a configuration with just the network. The comparison is on exact text, so
    /// property order and spacing matter.
    /// </summary>
    [Theory]
    [InlineData("""{"serverHost":"127.0.0.1","language":"en"}""", """{"serverHost":"127.0.0.1","language":"en","network":{"mode":"client","address":"10.0.0.5","port":9000,"discoveryPort":47777,"discoveryAddress":"255.255.255.255","bot":3}}""")]
    [InlineData("""{"network":{"mode":"old"},"soundOn":true}""", """{"network":{"mode":"client","address":"10.0.0.5","port":9000,"discoveryPort":47777,"discoveryAddress":"255.255.255.255","bot":3},"soundOn":true}""")]
    [InlineData("not json", """{"network":{"mode":"client","address":"10.0.0.5","port":9000,"discoveryPort":47777,"discoveryAddress":"255.255.255.255","bot":3}}""")]
    [InlineData("[1,2]", """{"network":{"mode":"client","address":"10.0.0.5","port":9000,"discoveryPort":47777,"discoveryAddress":"255.255.255.255","bot":3}}""")]
    public void The_role_goes_into_the_game_configuration_as_its_network_object(string gameCfg, string expected)
    {
        var role = new NetworkRole("client", "10.0.0.5", 9000, 47777, "255.255.255.255", Bot: 3);
        Assert.Equal(expected, role.MergeInto(gameCfg));
    }

    [Fact]
    public void Frame_times_keep_the_last_window_and_rank_the_99th_percentile()
    {
        var window = new FrameTimeWindow(100);
        // The first 150 samples are 1000 and the next 100 are 1 to 100, so a window of 100 must
        // have pushed out each 1000. What stays sums to 5050, giving an average of 50.5, a 99th
        // percentile of 99 and a maximum of 100.
        for (var i = 1; i <= 250; i++)
        {
            window.Add(i <= 150 ? 1000 : i - 150);
        }

        // Neither value may enter the window: each would push out a real sample, and NaN would
        // also spoil the average.
        window.Add(double.NaN);
        window.Add(-1);
        var summary = window.Summarise();
        Assert.Equal((100, 50.5, 99.0, 100.0), (summary.Count, summary.AverageMs, summary.P99Ms, summary.MaxMs));
        // With no samples there is nothing to average or rank, so the summary has to equal Empty.
        Assert.Equal(FrameTimeSummary.Empty, new FrameTimeWindow(5).Summarise());
    }
}
