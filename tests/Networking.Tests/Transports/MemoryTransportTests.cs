/*
 * Checks the in-memory transport datagram by datagram under configured loss, delay, jitter,
 * duplication, MTU and connect timeout. Most trials build a RawPair, which connects a client to a
 * server and clears its record; the test then sends through the client, pumps both ends and reads
 * what the server received. Time is simulated: it advances by the seconds handed to Poll, so
 * nothing sleeps. Statistical trials fix the seed and send many datagrams, which lets them assert
 * narrow ranges.
 */
namespace Orv.Networking.Tests.Transports;

public sealed class MemoryTransportTests
{
    /// <summary>
    /// Seconds added by one poll. It is also the timing resolution: an arrival is recorded at a
    /// poll, so it can show up to one tick late.
    /// </summary>
    private const float Tick = 0.001f;

    [Theory]
    [InlineData(0.05)]
    [InlineData(0.2)]
    [InlineData(0.5)]
    public void Measured_loss_over_a_hundred_thousand_datagrams_is_within_one_percent_of_the_setting(double loss)
    {
        // With 100,000 independent draws the standard deviation at a loss of 0.5 is about 0.0016,
        // so the one percent tolerance is more than six deviations wide.
        using var pair = new RawPair(new MemoryLinkOptions { Loss = loss, Seed = 11 });
        const int count = 100_000;

        for (var i = 0; i < count; i++)
        {
            pair.Client.Send(Datagram(i), Channels.Unreliable);
        }

        pair.Pump(10);

        // The cast avoids integer division: 95,000 arrivals give 0.05 rather than 1.
        var measured = 1.0 - (double)pair.Received.Count / count;
        Assert.InRange(measured, loss - 0.01, loss + 0.01);
        // Dropped datagrams must still count as sent; the connection's own packets are subtracted
        // through the baseline.
        Assert.Equal(count, pair.Network.Statistics.PacketsSent - pair.SentBeforeTrial);
    }

    [Fact]
    public void Delays_fall_between_the_latency_and_the_latency_plus_jitter_and_average_their_middle()
    {
        using var pair = new RawPair(new MemoryLinkOptions { Latency = 0.05f, Jitter = 0.02f, Seed = 3 });
        const int count = 10_000;
        // One reading serves for all the sends, because no poll moves the clock until the loop is
        // done.
        var sentAt = pair.ServerClock;
        for (var i = 0; i < count; i++)
        {
            pair.Client.Send(Datagram(i), Channels.Unreliable);
        }

        pair.Pump(200);

        Assert.Equal(count, pair.Received.Count);
        var delays = pair.Received.Select(r => r.At - sentAt).ToList();
        // The extra tick covers a datagram that falls due just after a poll and is recorded at the
        // next; 1e-9 absorbs floating-point error.
        Assert.All(delays, d => Assert.InRange(d, 0.05 - 1e-9, 0.07 + Tick + 1e-9));
        Assert.InRange(delays.Average(), 0.06 - 0.002, 0.06 + 0.002);
        // A constant delay of 0.06 would satisfy both checks above, so the spread has to be tested
        // separately.
        Assert.True(delays.Max() - delays.Min() > 0.015, "jitter spreads the arrivals");
    }

    [Fact]
    public void Duplication_adds_its_share_of_extra_copies_on_the_unreliable_channel()
    {
        using var pair = new RawPair(new MemoryLinkOptions { Duplication = 0.1, Seed = 5 });
        const int count = 100_000;
        for (var i = 0; i < count; i++)
        {
            pair.Client.Send(Datagram(i), Channels.Unreliable);
        }

        pair.Pump(10);

        // A tenth of the datagrams arriving twice makes about 110,000 arrivals for 100,000 sends,
        // a ratio of 1.1.
        Assert.InRange((double)pair.Received.Count / count, 1.09, 1.11);
    }

    [Fact]
    public void The_reliable_channel_delivers_everything_once_and_in_order_under_loss_jitter_and_duplication()
    {
        using var pair = new RawPair(new MemoryLinkOptions { Loss = 0.3, Jitter = 0.05f, Latency = 0.02f, Duplication = 0.2, Seed = 9 });
        for (var i = 0; i < 2000; i++)
        {
            pair.Client.Send(Datagram(i), Channels.Reliable);
            // One tick between sends spreads them over two simulated seconds, so 50 ms of jitter
            // can reorder datagrams sent up to about 50 ticks apart.
            pair.Pump(1);
        }

        pair.Pump(3000);

        // Comparing the whole sequence catches a missing, repeated or misplaced index alike.
        Assert.Equal(Enumerable.Range(0, 2000), pair.Received.Select(r => r.Index));
        Assert.True(pair.Network.Statistics.PacketsLost > 500, "datagrams were lost and resent");
    }

    [Fact]
    public void A_seed_replays_a_trial_exactly_and_another_seed_does_not()
    {
        // Each call builds its own network, so two runs share nothing but the seed. Arrival times
        // are compared as well as indexes, and every third datagram is reliable so that both
        // channels are covered.
        static List<(int, double)> Trial(int seed)
        {
            using var pair = new RawPair(new MemoryLinkOptions { Loss = 0.1, Jitter = 0.03f, Duplication = 0.05, Seed = seed });
            for (var i = 0; i < 500; i++)
            {
                pair.Client.Send(Datagram(i), i % 3 == 0 ? Channels.Reliable : Channels.Unreliable);
                pair.Pump(1);
            }

            pair.Pump(500);
            return pair.Received.Select(r => (r.Index, r.At)).ToList();
        }

        Assert.Equal(Trial(42), Trial(42));
        Assert.NotEqual(Trial(42), Trial(43));
    }

    [Fact]
    public void A_client_of_an_address_nobody_listens_on_gives_up_after_the_connect_timeout()
    {
        var network = new MemoryNetwork(new MemoryLinkOptions { ConnectTimeout = 0.5f });
        var client = new MemoryTransport(network, "nobody").CreateClient();
        var failed = 0;
        client.OnDisconnected = () => failed++;

        client.Connect("nobody", 1);
        // The two polls straddle the 0.5 s timeout: 0.49 s is still waiting, 0.51 s is past it.
        // Counting the callbacks also shows that the failure is reported once.
        client.Poll(0.49f);
        Assert.Equal(0, failed);
        Assert.True(client.Connecting);
        client.Poll(0.02f);

        Assert.Equal(1, failed);
        Assert.False(client.Connecting || client.Connected);
    }

    [Fact]
    public void An_unreliable_datagram_over_the_mtu_is_dropped_and_a_reliable_one_arrives_whole()
    {
        using var pair = new RawPair(new MemoryLinkOptions { Mtu = 100 });
        // One byte over the MTU of 100, the smallest size that must be treated differently.
        var big = new byte[101];
        big[0] = 1;

        pair.Client.Send(big, Channels.Unreliable);
        pair.Client.Send(big, Channels.Reliable);
        pair.Pump(2);

        // A single arrival proves the unreliable copy was dropped, and its length of 101 below
        // shows the reliable one was not cut to the MTU.
        var only = Assert.Single(pair.Received);
        Assert.Equal(Channels.Reliable, only.Channel);
        Assert.Equal(101, only.Length);
    }

    [Fact]
    public void A_link_that_loses_everything_delivers_nothing_and_does_not_hang()
    {
        // RawPair cannot be used here, since its constructor asserts that the client connects. A
        // loss of exactly 1 is a valid setting; the refused example below is 1.5.
        var network = new MemoryNetwork(new MemoryLinkOptions { Loss = 1 });
        var transport = new MemoryTransport(network);
        using var server = transport.CreateServer();
        var connected = 0;
        server.OnConnected = (_, _) => connected++;
        server.Start();
        using var client = transport.CreateClient();

        client.Connect(transport.address, transport.port);
        for (var i = 0; i < 100; i++)
        {
            client.Poll(0.1f);
            server.Poll(0.1f);
        }

        Assert.Equal(0, connected);
        Assert.False(client.Connected);
    }

    /// <summary>
    /// The text names the failing case in the assertion message. NaN has its own rows because every
    /// ordered comparison with it is false, so a plain below-or-above check would let it through.
    /// </summary>
    public static TheoryData<string, MemoryLinkOptions> BadLinks => new()
    {
        { "loss above 1", new MemoryLinkOptions { Loss = 1.5 } },
        { "negative duplication", new MemoryLinkOptions { Duplication = -0.1 } },
        { "NaN loss", new MemoryLinkOptions { Loss = double.NaN } },
        { "negative latency", new MemoryLinkOptions { Latency = -1 } },
        { "NaN jitter", new MemoryLinkOptions { Jitter = float.NaN } },
        { "tiny MTU", new MemoryLinkOptions { Mtu = 4 } },
    };

    [Theory]
    [MemberData(nameof(BadLinks))]
    public void A_link_setting_out_of_range_is_refused(string what, MemoryLinkOptions link)
    {
        Assert.True(Record.Exception(() => new MemoryNetwork(link)) is ArgumentOutOfRangeException, what);
        // The network is first built with default options, so the exception has to come from
        // assigning the link.
        Assert.True(Record.Exception(() => new MemoryNetwork().Link = link) is ArgumentOutOfRangeException, what);
    }

    /// <summary>
    /// Four bytes in the machine's byte order, which RawPair turns back into the index with
    /// ToInt32.
    /// </summary>
    private static byte[] Datagram(int index) => BitConverter.GetBytes(index);

    /// <summary>A raw server and client of the in-memory transport, connected, recording what the server receives.</summary>
    private sealed class RawPair : IDisposable
    {
        public RawPair(MemoryLinkOptions link)
        {
            Network = new MemoryNetwork(link);
            var transport = new MemoryTransport(Network);
            Server = transport.CreateServer();
            // A payload needs at least four bytes, or ToInt32 throws.
            Server.OnData = (_, data, channel) => Received.Add((BitConverter.ToInt32(data), ServerClock, channel, data.Count));
            Server.Start();
            Client = transport.CreateClient();
            Client.Connect(transport.address, transport.port);
            // Allows up to 1000 ticks, one simulated second, because a lossy link may need several
            // attempts to connect.
            for (var i = 0; i < 1000 && !Client.Connected; i++)
            {
                Pump(1);
            }

            Assert.True(Client.Connected);
            // Taken after the connection is up, so tests can count their own datagrams alone.
            SentBeforeTrial = Network.Statistics.PacketsSent;
            Received.Clear();
        }

        public MemoryNetwork Network { get; }

        public TransportServer Server { get; }

        public TransportClient Client { get; }

        public long SentBeforeTrial { get; }

        public List<(int Index, double At, int Channel, int Length)> Received { get; } = new();

        public double ServerClock => ((MemoryServer)Server).Now;

        public void Pump(int ticks)
        {
            for (var i = 0; i < ticks; i++)
            {
                // Both ends advance by the same tick, which keeps their clocks in step.
                Client.Poll(Tick);
                Server.Poll(Tick);
            }
        }

        public void Dispose()
        {
            Client.Dispose();
            Server.Dispose();
        }
    }
}
