using System.Net;
using LiteNetLib;
using Orv.Engine;
using Xunit.Abstractions;

namespace Orv.Networking.Tests.Transports;

/// <summary>Attacks over real UDP on loopback against a server on the threaded transport, each beside a player whose
/// echo round trips are measured: the attacker must not keep slots it does not use, grow the server's memory beyond a
/// bound, flood the log, or slow the player down. Each case prints its figures.</summary>
public sealed class HostileUdpTests(ITestOutputHelper output)
{
    private const double AttackSeconds = 3;

    // An attack the server ends by dropping the attacker goes on until it did, within this bound: some drops come once
    // the server has seen enough of the attack (a backlog of unacknowledged replies), later on a loaded machine.
    private const double MaxAttackSeconds = 30;

    // Attackers come from addresses of their own on loopback; the player from 127.0.0.1.
    private static IPAddress OneAddress(int _) => IPAddress.Parse("127.0.0.2");

    private static IPAddress ManyAddresses(int i) => new([127, 0, (byte)(1 + i / 250), (byte)(1 + i % 250)]);

    private static readonly byte[] LoginDatagram = HostilePeers.Batch(HostilePeers.Message(new Login()));

    public static TheoryData<string> Attacks => new()
    {
        "unknown and server-to-client ids before login",
        "an echo flood after login",
        "300 peers from one address holding slots",
        "100 addresses that never log in",
        "more connect requests than slots in one frame",
        "unfinished fragmented messages after login",
        "an unfinished fragmented message before login",
        "requests whose replies are never acknowledged",
        "commands for forged objects",
        "a command too short for its arguments",
    };

    [Theory(Timeout = 90_000)]
    [MemberData(nameof(Attacks))]
    public Task An_attack_is_contained_and_the_player_keeps_its_round_trip(string attack) => Task.Run(() =>
    {
        var options = new LiteNetLibTransportOptions();
        var limits = ConnectionLimits.Default;
        var frameMs = 2;
        if (attack == "more connect requests than slots in one frame")
        {
            options = options with { MaxConnections = 20 };
            limits = limits with { MaxConnectionsPerAddress = 1000, MaxPendingLogins = 1000 };
            frameMs = 20;
        }

        using var log = MemoryLogSink.Install();
        using var range = new UdpRange(options, limits, frameMs);
        using var player = new UdpRange.Player(range.Port);
        Assert.True(player.StepUntil(() => player.RoundTrips.Count >= 5, 20), "the player could not play before the attack");
        // The player's own round trip on this machine now, without an attack: the bound below allows the shared
        // machine's slowness, not the attack's.
        player.RoundTrips.Clear();
        var calm = System.Diagnostics.Stopwatch.StartNew();
        player.StepUntil(() => calm.Elapsed.TotalSeconds >= 1, 20);
        var calmP99 = player.Percentile(0.99);
        player.RoundTrips.Clear();
        Scenarios.Unit? target = null;
        const string hit = "System.Void Orv.Networking.Tests.Scenarios.Unit::CmdHitOnRange(System.Int32)";
        RemoteCallRegistry.RegisterCommand(typeof(Scenarios.Unit), hit, (_, r, _) => r.ReadInt(), requiresAuthority: false);
        try
        {
            if (attack.StartsWith("command", StringComparison.Ordinal) || attack.StartsWith("a command", StringComparison.Ordinal))
            {
                target = range.OnServer(s =>
                {
                    using var scope = range.World.Enter();
                    var unit = Scenarios.Unit.Make().GetComponent<Scenarios.Unit>()!;
                    s.Spawn(unit.gameObject);
                    return unit;
                });
            }

            var (count, address) = attack switch
            {
                "300 peers from one address holding slots" => (300, (Func<int, IPAddress>)OneAddress),
                "100 addresses that never log in" or "more connect requests than slots in one frame" => (100, ManyAddresses),
                "unknown and server-to-client ids before login" => (20, ManyAddresses),
                "unfinished fragmented messages after login" or "an unfinished fragmented message before login" => (10, ManyAddresses),
                _ => (1, OneAddress),
            };
            Func<LiteNetLib.Layers.PacketLayerBase?>? layer = attack switch
            {
                "unfinished fragmented messages after login" or "an unfinished fragmented message before login" => () => new NoLastFragment(),
                "requests whose replies are never acknowledged" => () => new NoAcks(),
                _ => null,
            };
            using var peers = new HostilePeers(range.Port, count, address, layer);
            var memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
            var linesBefore = log.Messages.Count;
            var reconnect = attack is "unknown and server-to-client ids before login" or "300 peers from one address holding slots" or "100 addresses that never log in";
            var endsInADrop = attack is not ("300 peers from one address holding slots" or "100 addresses that never log in"
                or "more connect requests than slots in one frame" or "commands for forged objects" or "unknown and server-to-client ids before login");
            Func<bool>? notDroppedYet = endsInADrop ? () => peers.Connected > 0 || range.Connections > 1 : null;
            var attackTask = peers.Run(AttackSeconds, reconnect, Opened(attack, peers, target), Tick(attack, peers, target), notDroppedYet, MaxAttackSeconds);

            var peakMemory = memoryBefore;
            var newPlayers = 0;
            var tries = 0;
            var started = System.Diagnostics.Stopwatch.StartNew();
            UdpRange.Player? newcomer = null;
            while (!attackTask.IsCompleted)
            {
                player.Step();
                newcomer?.Step();
                Thread.Sleep(1);
                peakMemory = Math.Max(peakMemory, GC.GetTotalMemory(false));

                // New players join one after the other while the slots are under attack; each gets 1.3 s to play.
                if (attack == "300 peers from one address holding slots" && started.Elapsed.TotalSeconds > 0.3 + 1.3 * tries && tries < 2)
                {
                    newPlayers += newcomer?.RoundTrips.Count > 0 ? 1 : 0;
                    newcomer?.Dispose();
                    newcomer = new UdpRange.Player(range.Port);
                    tries++;
                }
            }

            newPlayers += newcomer?.RoundTrips.Count > 0 ? 1 : 0;
            newcomer?.Dispose();

            attackTask.GetAwaiter().GetResult();
            var heldAtEnd = range.Connections - 1;
            var datagrams = peers.Datagrams;
            var stillConnected = peers.Connected;

            // What the server keeps: the attackers (in this process) are gone first.
            peers.Dispose();
            var retained = GC.GetTotalMemory(forceFullCollection: true) - memoryBefore;
            var lines = log.Messages.Count - linesBefore;
            var perDatagram = datagrams == 0 ? 0 : (double)lines / datagrams;
            var memoryPerPeer = Math.Max(0, peakMemory - memoryBefore) / (double)count;
            var dropped = range.OnServer(s => (s.dropped.Messages, s.dropped.Datagrams, s.dropped.Connections));
            output.WriteLine($"{attack}: {count} peers, {peers.Connects} connections, {datagrams} UDP datagrams ({peers.Messages} of our datagrams); {stillConnected} still connected, {heldAtEnd} held at the end, peak {range.PeakConnections} open");
            output.WriteLine($"  memory +{(peakMemory - memoryBefore) / 1024.0 / 1024.0:0.0} MB peak with garbage, the attackers' own included ({memoryPerPeer / 1024.0:0.0} KB per hostile peer), {retained / 1024.0 / 1024.0:0.0} MB kept by the server; {lines} log lines ({perDatagram:0.0000} per hostile datagram)");
            output.WriteLine($"  dropped {dropped.Messages} messages, {dropped.Datagrams} datagrams, refused {dropped.Connections} connection requests");
            output.WriteLine($"  player: {player.RoundTrips.Count} round trips, p50 {player.Percentile(0.5):0.0} ms, p99 {player.Percentile(0.99):0.0} ms (p99 {calmP99:0.0} ms before the attack)");
            if (attack == "300 peers from one address holding slots")
            {
                output.WriteLine($"  new players joined {newPlayers} of {tries}");
            }

            Assert.True(player.Client.isConnected, "the player lost its connection");
            Assert.True(player.RoundTrips.Count > 50, $"the player got {player.RoundTrips.Count} round trips");
            // Loose on purpose (the machine is shared): unchecked, these floods pushed the player's p50 past 200 ms.
            // The printed figures are the measurement; on an idle machine the p99 stays near 30 ms. On a loaded one
            // the bound grows with the round trip the player had before the attack.
            Assert.True(player.Percentile(0.99) < Math.Max(200, 4 * calmP99), $"the player's p99 round trip was {player.Percentile(0.99):0.0} ms ({calmP99:0.0} ms without the attack)");
            // Garbage not collected yet counts: the bound is loose, what it catches grew by hundreds of megabytes.
            Assert.True(peakMemory - memoryBefore < 128L * 1024 * 1024, $"the server grew by {(peakMemory - memoryBefore) / 1024 / 1024} MB");
            // Connection lines fold past ten a second, so a slow flood on a loaded machine may still earn that many a
            // second; what this catches is a line per datagram (thousands).
            Assert.True(lines <= 4 + 10 * (started.Elapsed.TotalSeconds + 1) + 0.05 * datagrams, $"{lines} log lines for {datagrams} hostile datagrams");
            switch (attack)
            {
                case "300 peers from one address holding slots":
                    Assert.True(range.PeakConnections <= limits.MaxConnectionsPerAddress + 2, $"{range.PeakConnections} connections open at once");
                    Assert.Equal(tries, newPlayers);
                    break;
                case "100 addresses that never log in":
                    Assert.True(range.PeakConnections <= limits.MaxPendingLogins + 1, $"{range.PeakConnections} connections open at once");
                    break;
                case "more connect requests than slots in one frame":
                    Assert.True(range.PeakConnections <= options.MaxConnections, $"{range.PeakConnections} connections open at once, over {options.MaxConnections}");
                    break;
                case "commands for forged objects":
                    break;
                case "unknown and server-to-client ids before login":
                    // Each peer is dropped at its first datagram and comes back: many short connections, none kept.
                    Assert.True(peers.Connects >= 3 * count, $"{peers.Connects} connections of {count} peers that reconnect on every drop");
                    break;
                default:
                    Assert.True(heldAtEnd == 0, $"{heldAtEnd} hostile connections kept");
                    Assert.True(stillConnected == 0, $"{stillConnected} hostile peers still connected");
                    break;
            }
        }
        finally
        {
            RemoteCallRegistry.Unregister(hit);
        }
    });

    private static Action<HostilePeers.Peer>? Opened(string attack, HostilePeers peers, Scenarios.Unit? target) => attack switch
    {
        "unknown and server-to-client ids before login" or "100 addresses that never log in" or "300 peers from one address holding slots"
            or "more connect requests than slots in one frame" or "an unfinished fragmented message before login" => null,
        _ => p =>
        {
            p.Send(LoginDatagram);
            peers.Sent();
        },
    };

    private static Action<HostilePeers.Peer>? Tick(string attack, HostilePeers peers, Scenarios.Unit? target)
    {
        var hash = RemoteCallRegistry.HashOf("System.Void Orv.Networking.Tests.Scenarios.Unit::CmdHitOnRange(System.Int32)");
        byte[] Command(uint netId, int payload) => HostilePeers.Batch(HostilePeers.Message(new CommandMessage
        {
            netId = netId,
            componentIndex = 0,
            functionHash = hash,
            payload = new byte[payload],
        }));

        byte[] Repeat(byte[] message, int times) => HostilePeers.Batch(Enumerable.Repeat(message, times).ToArray());

        var spawn = HostilePeers.Message(new SpawnMessage { netId = 1, assetId = "x", payload = new byte[4] });
        var big = HostilePeers.Batch(HostilePeers.Message(new Ping { value = 1, text = new string('x', 30_000) }));
        var pings = Repeat(HostilePeers.Message(new Ping { value = 0 }), 50);
        return attack switch
        {
            "unknown and server-to-client ids before login" => p =>
            {
                p.Send(p.Counter++ % 2 == 0 ? HostilePeers.Batch(HostilePeers.Unknown(0xBEEF, 4)) : HostilePeers.Batch(spawn));
                peers.Sent();
            },
            "an echo flood after login" => p =>
            {
                for (var i = 0; i < 20; i++)
                {
                    p.Send(pings);
                }

                peers.Sent(20);
            },
            "unfinished fragmented messages after login" or "an unfinished fragmented message before login" => p =>
            {
                if (p.Counter++ < 30)
                {
                    p.Send(big);
                    peers.Sent();
                }
            },
            "requests whose replies are never acknowledged" => p =>
            {
                p.Send(HostilePeers.Batch(HostilePeers.Message(new Ping { value = p.Counter++ })));
                peers.Sent();
            },
            "commands for forged objects" => p =>
            {
                p.Send(Command(9999, 4));
                peers.Sent();
            },
            "a command too short for its arguments" => p =>
            {
                p.Send(Command(target!.netId, 1));
                peers.Sent();
            },
            _ => null,
        };
    }
}
