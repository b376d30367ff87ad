/*
 * Starts a server and two headless bot players as separate processes on loopback, waits until both
 * bodies rest and the three logs agree on where, then quits them and reads the figures player A
 * wrote. The order matters: the port comes from the server's output, the net ids from the players'
 * logs, and the JSON lines are read after A has exited. Player builds the command line both
 * players share.
 */
using System.Text.Json;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>Arena over loopback with the network tools on: the players' transports under the poor-mobile preset,
/// one player writing its figures as JSON lines.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class NetToolsTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    [Fact(Timeout = 300_000)]
    public async Task Under_poor_mobile_two_bots_and_the_server_still_agree_on_rest_positions_bit_for_bit()
    {
        // The rest of the body blocks its thread on waits, so yielding first hands the runner a
        // task it can hold against the Timeout.
        await Task.Yield();
        using var data = new TempFolder();
        var statsPath = Path.Combine(data.Path, "a-net.jsonl");
        // Port 0 lets the system pick a free port; the listening line then tells which, as its
        // second group.
        using var server = GameProcess.Start("server", ["server", ArenaLog.Game, "--port", "0", "--address", "127.0.0.1", "--discovery-port", "0", "--net-sim", "poor-mobile"]);
        var port = server.WaitForOutput(ArenaLog.Listening, Wait).Groups[2].Value;
        using var a = Player("A", port, 21, data, "--net-stats", statsPath);
        using var b = Player("B", port, 22, data);
        a.WaitForOutput(@"^orv-host play: Arena joined", Wait);
        b.WaitForOutput(@"^orv-host play: Arena joined", Wait);
        Assert.Contains(a.Log, l => l.StartsWith("orv-host: network simulator: poor-mobile", StringComparison.Ordinal));
        var netA = ArenaLog.BotNetId(a, Wait);
        var netB = ArenaLog.BotNetId(b, Wait);
        a.WaitForLog(@"^Arena bot 21 rests$", Wait);
        b.WaitForLog(@"^Arena bot 22 rests$", Wait);

        // Compared while all three processes still run, since quitting a player would take its
        // body out of the game.
        ArenaLog.WaitForAgreement([server, a, b], [netA, netB], Wait);

        Assert.Equal(0, a.Quit(Wait));
        Assert.Equal(0, b.Quit(Wait));
        Assert.Equal(0, server.Quit(Wait));

        // Once a second: the client's one connection, its round trips through both ends' simulated delays, the
        // state updates of the bodies it applied, and what the simulator did.
        var lines = File.ReadAllLines(statsPath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.True(lines.Count >= 3, $"{lines.Count} lines of figures");
        // Lines written before A had joined, or after it left, need not list a connection; the
        // checks below use those with exactly one.
        var late = lines.Where(l => l.GetProperty("connections").GetArrayLength() == 1).ToList();
        Assert.NotEmpty(late);
        var last = late[^1];
        Assert.Equal("client", last.GetProperty("side").GetString());
        var connection = last.GetProperty("connections")[0];
        Assert.Equal("server", connection.GetProperty("name").GetString());
        var roundTrip = connection.GetProperty("roundTrip");
        Assert.True(roundTrip.GetProperty("averageMs").GetDouble() >= 200, $"round trip {roundTrip}");
        Assert.True(roundTrip.GetProperty("p99Ms").GetDouble() >= roundTrip.GetProperty("averageMs").GetDouble());
        // A rate may fall to zero once the bodies rest, so one connected line with a positive
        // figure is enough here and for the object updates.
        Assert.Contains(late, l => l.GetProperty("total").GetProperty("reliable").GetProperty("bytesInPerSecond").GetDouble() > 0);
        Assert.Contains(late, l => l.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("updatesPerSecond").GetDouble() > 0));
        Assert.Contains(late, l => l.GetProperty("total").GetProperty("messages").EnumerateArray().Any(m => m.GetProperty("type").GetString() == "KZTransformState"));
        Assert.True(last.GetProperty("simulator").GetProperty("dropped").GetInt64() > 0);
    }

    /// <summary>
    /// The seed is also the number in the bot's log lines, as in "Arena bot 21 rests". Each player
    /// has a data folder named after it, and extra arguments go last.
    /// </summary>
    private static GameProcess Player(string name, string port, int seed, TempFolder data, params string[] extra) =>
        GameProcess.Start(name, ["play", ArenaLog.Game, "--connect", "127.0.0.1:" + port, "--headless", "--bot", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(data.Path, name), "--net-sim", "poor-mobile", .. extra]);
}
