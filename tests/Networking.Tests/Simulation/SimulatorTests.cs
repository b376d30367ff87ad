/*
 * Measures what the network simulator does to real datagrams on loopback: added delay, loss,
 * duplication, reordering and changes made while running. Datagrams carry a sequence number and
 * their send time, so a UdpPair can tell afterwards what was lost and how long the rest took.
 * Delay tests compare medians with those of a run or phase without conditions, which cancels the
 * transport's own latency. The bodies run through Task.Run because they block their thread, and
 * the xUnit timeout can only act on a task that has been returned.
 */
using Orv.Networking.Simulation;
using Xunit.Abstractions;

namespace Orv.Networking.Tests.Simulation;

/// <summary>The conditions simulator measured on the real UDP transport (LiteNetLib on loopback).</summary>
public sealed class SimulatorTests(ITestOutputHelper output)
{
    /// <summary>How far the measured added delay may be from the setting: LiteNetLib's own send tick (15 ms) and a
    /// loaded machine's scheduling, the no-simulator run of the same test subtracted.</summary>
    private const double DelayToleranceMs = 15;

    public static TheoryData<string, double, double, double> DelaySettings => new()
    {
        { "outbound", 60, 0, 0 },
        { "inbound", 0, 40, 0 },
        { "both with jitter", 30, 30, 20 },
    };

    [Theory(Timeout = 120_000)]
    [MemberData(nameof(DelaySettings))]
    public Task The_added_delay_is_the_setting_within_the_tolerance(string name, double outMs, double inMs, double jitterMs) => Task.Run(() =>
    {
        // All at the client: its outbound delays what reaches the server, its inbound what comes back.
        var conditions = new NetworkConditions(name, new LinkConditions(DelayMs: inMs, JitterMs: inMs > 0 ? jitterMs : 0), new LinkConditions(DelayMs: outMs, JitterMs: outMs > 0 ? jitterMs : 0));
        var baseline = MeasureOneWay(null);
        var simulated = MeasureOneWay(new NetworkSimulator(conditions));

        // The two directions are checked apart, so a delay applied to the wrong one fails. For 30
        // ms with 20 ms of jitter the expected addition is 30 + 20 / 2 = 40 ms.
        AssertAdded(baseline.Up, simulated.Up, outMs, outMs > 0 ? jitterMs : 0, "client to server");
        AssertAdded(baseline.Down, simulated.Down, inMs, inMs > 0 ? jitterMs : 0, "server to client");
        output.WriteLine($"{name}: added {Median(simulated.Up) - Median(baseline.Up):F1} ms up (set {outMs} + {(outMs > 0 ? jitterMs : 0)}), {Median(simulated.Down) - Median(baseline.Down):F1} ms down (set {inMs} + {(inMs > 0 ? jitterMs : 0)})");
    });

    /// <summary>
    /// For the burst case p is 0.01, which gives 0.1 / 1.09, or about 9.2% lost.
    /// </summary>
    public static TheoryData<string, LinkConditions, double> Losses => new()
    {
        { "random 10%", new LinkConditions(LossPercent: 10), 0.10 },
        // A burst starts on 1% of the datagrams outside bursts and takes 10: 10p / (1 + 9p) of them are lost.
        { "bursts of 10", new LinkConditions(BurstPercent: 1, BurstLength: 10), 0.1 / 1.09 },
    };

    [Theory(Timeout = 300_000)]
    [MemberData(nameof(Losses))]
    public Task The_loss_rate_over_a_hundred_thousand_datagrams_is_the_setting_within_one_percent(string name, LinkConditions link, double expected) => Task.Run(() =>
    {
        const int count = 100_000;
        // The link is the outbound side of the client, so only datagrams to the server are lost,
        // and the fixed seed makes the simulator's random choices repeatable.
        var simulator = new NetworkSimulator(new NetworkConditions(name, LinkConditions.None, link), seed: 7);
        using var pair = new UdpPair(simulator, manual: true);
        for (var i = 0; i < count; i++)
        {
            // One datagram per step: LiteNetLib would merge messages sent between two updates into one.
            pair.Client.Send(UdpPair.Stamp(i, 0), Channels.Unreliable);
            pair.Step();
            if (i % 256 == 0)
            {
                // Waiting every 256 datagrams keeps the number in flight small, so losses outside
                // the simulator do not distort the count.
                pair.StepUntil(() => pair.AtServer.Count + simulator.counters.Dropped >= i + 1, "the datagrams so far arrived", 30);
            }
        }

        pair.StepUntil(() => pair.AtServer.Count + simulator.counters.Dropped >= count, "every datagram arrived or was lost");
        // Gives stragglers time to arrive before missing numbers are counted as lost.
        pair.StepFor(200);

        // A set of sequence numbers counts a datagram once, however often it arrived.
        var received = pair.AtServer.Select(d => UdpPair.ReadStamp(d.Data).Sequence).ToHashSet();
        var lost = count - received.Count;
        output.WriteLine($"{name}: {lost} of {count} lost ({100.0 * lost / count:F2}%, expected {100 * expected:F2}%)");
        // One percentage point either way: for the random 10% case, between 9,000 and 11,000
        // losses pass.
        Assert.InRange(lost / (double)count, expected - 0.01, expected + 0.01);
        if (link.BurstLength > 0)
        {
            // The losses come in runs of the burst's length; LiteNetLib's pings take a slot of a burst now and then.
            var runs = Runs(Enumerable.Range(0, count).Where(i => !received.Contains(i)).ToList());
            // Two bursts that touch form one longer run, so a run counts as whole from the burst
            // length upwards.
            var whole = runs.Count(r => r >= link.BurstLength);
            Assert.True(whole >= runs.Count * 0.9, $"{whole} of {runs.Count} runs of losses are whole bursts");
        }
    });

    [Theory(Timeout = 180_000)]
    [InlineData(true)]
    [InlineData(false)]
    public Task The_reliable_channel_stays_complete_and_ordered_under_poor_mobile(bool fromClient) => Task.Run(() =>
    {
        const int count = 600;
        var simulator = new NetworkSimulator(NetworkPresets.PoorMobile, seed: 3);
        using var pair = new UdpPair(simulator);
        for (var i = 0; i < count; i++)
        {
            var bytes = UdpPair.Stamp(i, pair.NowMs);
            if (fromClient)
            {
                pair.Client.Send(bytes, Channels.Reliable);
            }
            else
            {
                pair.Server.Send(pair.ConnectionId, bytes, Channels.Reliable);
            }

            // Sends in groups of 20 with a 16 ms pause, so the channel has many messages
            // outstanding at once while the link is bad.
            if (i % 20 == 0)
            {
                pair.StepFor(16);
            }
        }

        var arrived = fromClient ? pair.AtServer : pair.AtClient;
        pair.StepUntil(() => arrived.Count >= count, $"{count} reliable datagrams arrived", 120);
        // The wait ends at the expected count; the extra time lets a duplicate that got through
        // arrive and break the comparison below.
        pair.StepFor(300);

        Assert.Equal(Enumerable.Range(0, count), arrived.Select(d => UdpPair.ReadStamp(d.Data).Sequence));
        var counters = simulator.counters;
        // Without this the test could pass on a link where nothing went wrong.
        Assert.True(counters.Dropped > 0 && counters.Duplicated > 0 && counters.Reordered > 0, $"the preset did its work: {counters}");
    });

    [Fact(Timeout = 120_000)]
    public Task A_connection_of_its_own_gets_its_own_conditions_and_a_live_change_takes_effect() => Task.Run(() =>
    {
        var simulator = new NetworkSimulator(NetworkConditions.None);
        // The simulator sits at the server this time, where conditions can be chosen per remote
        // endpoint, so the client's address as the server sees it is the key.
        using var pair = new UdpPair(atClient: null, atServer: simulator);
        var clientEnd = System.Net.IPEndPoint.Parse(pair.ClientAddress);

        var before = EchoDown(pair, 20);
        simulator.SetConditions(clientEnd, NetworkConditions.Both("slow", new LinkConditions(DelayMs: 80)));
        var slowed = EchoDown(pair, 20);
        // Passing null takes the connection's own conditions away, and it falls back to the
        // simulator's general ones, which are none.
        simulator.SetConditions(clientEnd, null);
        var after = EchoDown(pair, 20);

        Assert.InRange(Median(slowed) - Median(before), 80 - DelayToleranceMs, 80 + DelayToleranceMs);
        // The median must return to its starting level, so the 80 ms must not outlive the setting.
        Assert.InRange(Median(after) - Median(before), -DelayToleranceMs, DelayToleranceMs);
    });

    [Fact]
    public void Settings_out_of_range_are_refused_with_a_reason()
    {
        var bad = new (LinkConditions Link, string Reason)[]
        {
            (new LinkConditions(DelayMs: -1), "delay"),
            (new LinkConditions(DelayMs: 9_000, JitterMs: 2_000), "delay"),
            (new LinkConditions(JitterMs: double.NaN), "delay"),
            (new LinkConditions(LossPercent: 101), "percentages"),
            (new LinkConditions(DuplicatePercent: -0.1), "percentages"),
            (new LinkConditions(BurstPercent: 1, BurstLength: 1_000_000), "burst"),
        };
        foreach (var (link, reason) in bad)
        {
            // The bad links were built in the array above without an exception, so the refusal has
            // to come from within this lambda.
            var e = Assert.Throws<ArgumentException>(() => new NetworkSimulator(new NetworkConditions("x", LinkConditions.None, link)));
            Assert.Contains(reason, e.Message);
        }

        Assert.Equal(NetworkPresets.PoorMobile, NetworkPresets.Find("Poor mobile"));
        Assert.Equal(NetworkPresets.GoodWifi, NetworkPresets.Find("good Wi-Fi"));
        Assert.Null(NetworkPresets.Find("dial-up"));
    }

    /// <summary>
    /// Sends 60 stamped datagrams each way over a new pair and returns their travel times. It waits
    /// for all of them, so it only suits conditions without loss.
    /// </summary>
    private static (List<double> Up, List<double> Down) MeasureOneWay(NetworkSimulator? simulator)
    {
        const int count = 60;
        using var pair = new UdpPair(simulator);
        for (var i = 0; i < count; i++)
        {
            pair.Client.Send(UdpPair.Stamp(i, pair.NowMs), Channels.Unreliable);
            pair.Server.Send(pair.ConnectionId, UdpPair.Stamp(i, pair.NowMs), Channels.Unreliable);
            pair.StepFor(5);
        }

        pair.StepUntil(() => pair.AtServer.Count >= count && pair.AtClient.Count >= count, "every datagram arrived");
        return (Delays(pair.AtServer), Delays(pair.AtClient));
    }

    /// <summary>
    /// Sender and receiver share the pair's clock, so the difference is a true one-way time with no
    /// clock offset to correct.
    /// </summary>
    private static List<double> Delays(List<(byte[] Data, int Channel, double AtMs)> arrived)
        => arrived.Select(d => d.AtMs - UdpPair.ReadStamp(d.Data).AtMs).ToList();

    private static void AssertAdded(List<double> baseline, List<double> simulated, double delayMs, double jitterMs, string way)
    {
        var added = Median(simulated) - Median(baseline);
        // Jitter is taken as an extra of 0 up to the setting, which moves the median by half of
        // it.
        var expected = delayMs + jitterMs / 2;
        Assert.True(Math.Abs(added - expected) <= DelayToleranceMs, $"{way}: added {added:F1} ms, set {expected:F1} ms");
        // Jitter may only add time, so even the fastest datagram must take the full delay, less 1
        // ms for timing error.
        Assert.True(simulated.Min() >= delayMs - 1, $"{way}: a datagram took {simulated.Min():F1} ms, under the {delayMs} ms delay");
        if (jitterMs > 0)
        {
            // The middle 80% of an even 0 to 20 ms jitter spans about 16 ms; half the setting, 10
            // ms, is enough to show that the delays vary.
            var spread = Percentile(simulated, 0.9) - Percentile(simulated, 0.1);
            Assert.True(spread >= jitterMs / 2, $"{way}: jitter {jitterMs} ms spread only {spread:F1} ms");
        }
    }

    private static List<double> EchoDown(UdpPair pair, int count)
    {
        // The list keeps arrivals from earlier calls on the same pair, so this call waits for and
        // returns only those after the starting count.
        var start = pair.AtClient.Count;
        for (var i = 0; i < count; i++)
        {
            pair.Server.Send(pair.ConnectionId, UdpPair.Stamp(i, pair.NowMs), Channels.Unreliable);
            pair.StepFor(5);
        }

        pair.StepUntil(() => pair.AtClient.Count >= start + count, "the datagrams arrived");
        return Delays(pair.AtClient.Skip(start).ToList());
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        // Takes the nearest rank without interpolating: for 60 values and 0.9 the position is
        // 53.1, so index 53. The list must not be empty, as Clamp throws when its upper bound is
        // -1.
        return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    /// <summary>
    /// Turns missing sequence numbers into lengths of consecutive runs: 3, 4, 5, 9 gives 3 and 1.
    /// The input must be in ascending order.
    /// </summary>
    private static List<int> Runs(List<int> lost)
    {
        var runs = new List<int>();
        for (var i = 0; i < lost.Count; i++)
        {
            var length = 1;
            while (i + 1 < lost.Count && lost[i + 1] == lost[i] + 1)
            {
                length++;
                // Moves the outer loop's index along, so a number already counted does not start
                // another run.
                i++;
            }

            runs.Add(length);
        }

        return runs;
    }
}
