using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

using Orv.Host.Session;
using Orv.Host.Tests.Games;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>One dedicated server with sixteen headless bot players: the server's frame time (average, 99th
/// percentile) and the bytes it sends per client per second while the bots walk and once they rest, printed; at rest
/// a client costs no state updates at all.</summary>
/// <remarks>A server lets one address hold 8 connections, so the bots play from two hosts of a test network
/// (network namespaces, as in <see cref="NetworkNamespaceTests"/>), eight each.</remarks>
[Collection(EndToEndCollection.Name)]
public sealed class LoadTests(ITestOutputHelper output)
{
    private const int Bots = 16;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(120);
    private static readonly Regex Status = new(@"^orv-host server: status frame=(\d+) players=(\d+) connections=\d+ frame_avg_ms=(\S+) frame_p99_ms=(\S+) frame_max_ms=\S+ bytes_sent=(\d+)$");

    [Fact(Timeout = 300_000)]
    public async Task Sixteen_bots_on_one_server_cost_nothing_at_rest()
    {
        await Task.Yield();
        Assert.True(NetNamespaces.Unavailable() is null, NetNamespaces.Unavailable());
        using var data = new TempFolder();
        using var net = new NetNamespaces();
        var serverNs = net.AddHost("server", 1);
        string[] botHosts = [net.AddHost("bots-a", 2), net.AddHost("bots-b", 3)];
        var bots = new List<GameProcess>();
        using var server = GameProcess.Start("server", ["server", ArenaLog.Game, "--port", "7777", "--discovery-port", "0", "--status-every", "1"],
            NetNamespaces.Exec(serverNs));
        try
        {
            server.WaitForOutput(ArenaLog.Listening, Wait);
            for (var i = 0; i < Bots; i++)
            {
                bots.Add(GameProcess.Start($"bot {i}", ["play", ArenaLog.Game, "--connect", NetNamespaces.Prefix + "1:7777", "--headless", "--bot", $"{100 + i}",
                    "--data-dir", Path.Combine(data.Path, $"bot{i}")], NetNamespaces.Exec(botHosts[i % 2])));
            }

            bots.ForEach(b => b.WaitForOutput(@"^orv-host play: Arena joined", Wait));
            var walking = Window(server, seconds: 2);
            output.WriteLine(Describe("walking", walking));

            for (var i = 0; i < Bots; i++)
            {
                bots[i].WaitForLog($@"^Arena bot {100 + i} rests$", Wait);
            }

            // Pushed bodies and a sliding block settle too; then whole seconds go by without a byte of state.
            var still = WaitForStillness(server, seconds: 3);
            output.WriteLine(Describe("at rest", still));
            Assert.Equal(Bots, still.Players);
            Assert.Equal(0, still.BytesPerClientPerSecond);
            Assert.Equal(0, server.Quit(Wait));
        }
        finally
        {
            // Processes first: a namespace goes only once nothing runs in it.
            bots.ForEach(b => b.Dispose());
            server.Dispose();
        }
    }

    private static string Describe(string phase, Sample s) => string.Create(CultureInfo.InvariantCulture,
        $"{phase}: {s.Players} players; server frame {s.AverageMs:F3} ms average, {s.P99Ms:F3} ms p99; {s.BytesPerClientPerSecond:F0} B/s per client");

    // Two status lines the given seconds apart with every player in: their frame times and the bytes between them.
    private static Sample Window(GameProcess server, int seconds)
    {
        var first = NextFull(server, LatestFrame(server));
        var last = first;
        while (last.Frame - first.Frame < seconds * 60L)
        {
            last = NextFull(server, last.Frame);
        }

        var elapsed = (last.Frame - first.Frame) / 60.0;
        return new Sample(last.Players, last.AverageMs, last.P99Ms, (last.Bytes - first.Bytes) / elapsed / Math.Max(1, last.Players));
    }

    private static Sample WaitForStillness(GameProcess server, int seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Sample sample;
        do
        {
            sample = Window(server, seconds);
        }
        while (sample.BytesPerClientPerSecond > 0 && clock.Elapsed < Wait);
        return sample;
    }

    private static long LatestFrame(GameProcess server) =>
        server.Output.Select(l => Status.Match(l)).Where(m => m.Success).Select(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(-1).Max();

    private static Line NextFull(GameProcess server, long after)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < Wait)
        {
            foreach (var text in server.Output)
            {
                var m = Status.Match(text);
                if (m.Success && long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) > after && int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) == Bots)
                {
                    return new Line(long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                        double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
                        long.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture));
                }
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("no status line with every player in\n" + server.Tail());
    }

    private sealed record Line(long Frame, int Players, double AverageMs, double P99Ms, long Bytes);

    private sealed record Sample(int Players, double AverageMs, double P99Ms, double BytesPerClientPerSecond);
}
