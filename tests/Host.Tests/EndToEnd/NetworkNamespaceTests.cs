using System.Net;
using Orv.TestSupport.Files;

using Orv.Host.Session;
using Orv.Host.Tests.Games;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>Three hosts on a test network of their own (network namespaces joined by a bridge in a namespace of its
/// own, 198.18.0.0/16): the two players find the server by LAN discovery broadcast across the bridge and join; one
/// of them plays through a relay adding 80 ± 20 ms and 5% loss. Rest positions still agree bit for bit, and a 3 s
/// outage of that player ends as Arena's design says: the connection holds (it only times out after 5 s) and the
/// game goes on; a longer one drops it, and the player reconnects once the way is clear.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class NetworkNamespaceTests
{
    private const int GamePort = 7777;
    private const int DiscoveryPort = 47777;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    [Fact(Timeout = 300_000)]
    public async Task Players_find_the_server_by_broadcast_across_a_bridge_and_agree_through_a_lossy_relay()
    {
        await Task.Yield();
        Assert.True(NetNamespaces.Unavailable() is null, NetNamespaces.Unavailable());
        using var data = new TempFolder();
        using var net = new NetNamespaces();
        var serverNs = net.AddHost("server", 1);
        var cleanNs = net.AddHost("clean", 2);
        var lossyNs = net.AddHost("lossy", 3);
        var serverAddress = IPAddress.Parse(NetNamespaces.Prefix + "1");

        // The server listens on its loopback only; the relay is its front on the bridge, impairing one player.
        using var relay = new UdpRelay(new IPEndPoint(serverAddress, GamePort), new IPEndPoint(IPAddress.Loopback, GamePort), seed: 28)
        {
            Impaired = address => address.Equals(IPAddress.Parse(NetNamespaces.Prefix + "3")),
        };
        using var ready = new ManualResetEventSlim();
        NetNamespaces.StartIn(serverNs, () => relay.Serve(ready), "udp relay");
        Assert.True(ready.Wait(Wait), "the relay did not start");

        var processes = new List<GameProcess>();
        try
        {
            var server = Started(processes, GameProcess.Start("server", ["server", ArenaLog.Game, "--address", "127.0.0.1", "--port", $"{GamePort}",
                "--discovery-port", $"{DiscoveryPort}"], NetNamespaces.Exec(serverNs)));
            server.WaitForOutput(ArenaLog.Listening, Wait);
            var clean = Started(processes, Player("clean", cleanNs, 21, data));
            var lossy = Started(processes, Player("lossy", lossyNs, 22, data));
            foreach (var player in new[] { clean, lossy })
            {
                player.WaitForLog($@"^Arena found {Regex(NetNamespaces.Prefix)}1:{DiscoveryPort}; joining", Wait);
                player.WaitForOutput(@"^orv-host play: Arena joined a server found by LAN discovery", Wait);
            }

            var bodies = new[] { ArenaLog.BotNetId(clean, Wait), ArenaLog.BotNetId(lossy, Wait) };
            clean.WaitForLog(@"^Arena bot 21 rests$", Wait);
            lossy.WaitForLog(@"^Arena bot 22 rests$", Wait);
            ArenaLog.WaitForAgreement([server, clean, lossy], bodies, Wait);
            Assert.True(relay.Dropped > 0, "the relay dropped nothing: the lossy player was not impaired");

            // Three seconds of nothing for the lossy player, then the game goes on: it sees the other player leave.
            relay.Outage(TimeSpan.FromSeconds(3));
            Thread.Sleep(TimeSpan.FromSeconds(4));
            Assert.Equal(0, clean.Quit(Wait));
            lossy.WaitForLog($@"^Arena left net={bodies[0]} ", Wait);
            ArenaLog.WaitForAgreement([server, lossy], [bodies[1]], Wait);
            Assert.DoesNotContain(lossy.Log, l => l.StartsWith("Arena connection lost", StringComparison.Ordinal));

            // A longer outage drops the connection; the player says so, reconnects once the way is clear, and the
            // server takes it in again as a new body.
            relay.Outage(TimeSpan.FromSeconds(8));
            lossy.WaitForLog(@"^Arena connection lost; reconnecting to ", Wait);
            server.WaitForLog($@"^Arena left net={bodies[1]} ", Wait);
            lossy.WaitForLog(@"^Arena reconnected; connected to orv://198\.18\.0\.1:7777/$", Wait);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (server.LogMatches(@"^Arena joined net=").Count < 3 && clock.Elapsed < Wait)
            {
                Thread.Sleep(100);
            }

            Assert.True(server.LogMatches(@"^Arena joined net=").Count == 3, "the server did not take the player in again\n" + server.Tail());
            Assert.Equal(0, lossy.Quit(Wait));
            Assert.Equal(0, server.Quit(Wait));
        }
        finally
        {
            // Processes first: a namespace goes only once nothing runs in it.
            processes.ForEach(p => p.Dispose());
        }
    }

    private static GameProcess Started(List<GameProcess> processes, GameProcess process)
    {
        processes.Add(process);
        return process;
    }

    private static GameProcess Player(string name, string ns, int seed, TempFolder data) =>
        GameProcess.Start(name, ["play", ArenaLog.Game, "--discover", "--discovery-address", NetNamespaces.Broadcast, "--discovery-port", $"{DiscoveryPort}",
            "--headless", "--bot", $"{seed}", "--data-dir", Path.Combine(data.Path, name)], NetNamespaces.Exec(ns));

    private static string Regex(string text) => System.Text.RegularExpressions.Regex.Escape(text);
}
