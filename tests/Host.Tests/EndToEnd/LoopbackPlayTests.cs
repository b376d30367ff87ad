using Orv.Host.Session;
using Orv.Host.Tests.Games;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>A dedicated server and two headless bot players, three processes on loopback: every side sees each
/// body rest at the same quantised position bit for bit, the scores agree, and a player who leaves is gone
/// everywhere.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class LoopbackPlayTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact(Timeout = 180_000)]
    public async Task Two_bots_and_a_server_agree_on_rest_positions_and_scores_and_a_leaver_is_removed_everywhere()
    {
        await Task.Yield();
        using var data = new TempFolder();
        using var server = GameProcess.Start("server", ["server", ArenaLog.Game, "--port", "0", "--address", "127.0.0.1", "--discovery-port", "0"]);
        var port = server.WaitForOutput(ArenaLog.Listening, Wait).Groups[2].Value;
        using var a = Player("A", port, 11, data);
        using var b = Player("B", port, 12, data);
        a.WaitForOutput(@"^orv-host play: Arena joined 127\.0\.0\.1:" + port + "$", Wait);
        b.WaitForOutput(@"^orv-host play: Arena joined", Wait);
        var netA = ArenaLog.BotNetId(a, Wait);
        var netB = ArenaLog.BotNetId(b, Wait);
        a.WaitForLog(@"^Arena bot 11 rests$", Wait);
        b.WaitForLog(@"^Arena bot 12 rests$", Wait);

        ArenaLog.WaitForAgreement([server, a, b], [netA, netB], Wait);

        // A leaves: its body goes from the server and from B, and the scoreboard of both keeps B alone.
        Assert.Equal(0, a.Quit(Wait));
        Assert.Contains(a.Output, l => l == "orv-host play: Arena left (end of standard input)");
        server.WaitForLog($@"^Arena left net={netA} ", Wait);
        b.WaitForLog($@"^Arena left net={netA} ", Wait);
        ArenaLog.WaitForAgreement([server, b], [netB], Wait);
        Assert.Single(ArenaLog.LastScores(server)!.Split(", "));
        Assert.DoesNotContain(a.Log, l => l.StartsWith("script domain not collected", StringComparison.Ordinal));

        Assert.Equal(0, b.Quit(Wait));
        Assert.Equal(0, server.Quit(Wait));
        Assert.Contains(server.Output, l => l == "orv-host server: Arena stopped (end of standard input)");
        Assert.DoesNotContain(server.Log, l => l.StartsWith("script domain not collected", StringComparison.Ordinal));
    }

    private static GameProcess Player(string name, string port, int seed, TempFolder data) =>
        GameProcess.Start(name, ["play", ArenaLog.Game, "--connect", "127.0.0.1:" + port, "--headless", "--bot", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(data.Path, name)]);
}
