/*
 * Checks the rates a sampler works out from the growth of traffic counters between two samples.
 * The times are passed in by hand, so 10.0, 12.0 and 13.0 give intervals of exactly two seconds
 * and one second, however long the test takes. Two clients send known numbers of messages on
 * different channels, which lets each connection, channel and type be checked alone and in the
 * total.
 */
using Orv.Networking.Diagnostics;
using Orv.TestSupport.Net;
using static Orv.Networking.Fuzz.FuzzMessages;

namespace Orv.Networking.Tests.Diagnostics;

/// <summary>The sampler's rates over an in-memory network, where every byte is known.</summary>
public sealed class StatsSamplerTests
{
    [Fact]
    public void Rates_per_connection_channel_and_message_type_add_up_and_cover_the_interval_since_the_last_sample()
    {
        using var net = new NetHarness(clients: 2);
        net.ConnectAll();
        net.AuthenticateAll();
        net.Server.RegisterHandler<Ping>((_, _) => { });
        var sampler = new NetworkStatsSampler();
        var sides = NetworkWorld.Of(net.ServerWorld);
        net.Step(2);
        // This sample is the baseline: it has nothing earlier to compare with, so its rates are
        // zero, and traffic from logging in stays out of the second one.
        var first = sampler.Sample(sides, 10.0);

        const int reliable = 30;
        const int unreliable = 12;
        for (var i = 0; i < reliable; i++)
        {
            net.Client(0).Send(new Ping { value = i, text = "abc" }, Channels.Reliable);
            if (i < unreliable)
            {
                net.Client(1).Send(new Ping { value = i, text = "abc" }, Channels.Unreliable);
            }

            net.Step();
        }

        // Extra steps let the last messages arrive before the sample; one still on its way would
        // lower the expected rates.
        net.Step(10);
        var second = sampler.Sample(sides, 12.0);

        Assert.Equal("server", second.Side);
        Assert.All(first.Connections, c => Assert.Equal(0, c.Reliable.MessagesInPerSecond));
        var writer = new NetworkWriter();
        NetworkConnection.WriteMessage(writer, new Ping { value = 1, text = "abc" });
        // The size of one message as the per-type counters see it: id and body, without batch
        // header or length prefix.
        var size = writer.Position;
        var a = second.Connections.Single(c => c.ConnectionId == net.ServerSide(0).connectionId);
        var b = second.Connections.Single(c => c.ConnectionId == net.ServerSide(1).connectionId);
        // Over two seconds, 30 reliable messages make 15 per second and 12 unreliable ones make 6,
        // so the total below is 21.
        Assert.Equal(reliable / 2.0, a.Reliable.MessagesInPerSecond);
        Assert.Equal(0, a.Unreliable.MessagesInPerSecond);
        Assert.Equal(unreliable / 2.0, b.Unreliable.MessagesInPerSecond);
        var ping = a.Messages.Single(m => m.Type == nameof(Ping));
        Assert.Equal((reliable / 2.0, reliable * size / 2.0), (ping.MessagesInPerSecond, ping.BytesInPerSecond));
        Assert.True(a.Reliable.BytesInPerSecond >= ping.BytesInPerSecond, "a batch carries its messages and a header");
        Assert.Equal(a.Reliable.BytesInPerSecond + b.Reliable.BytesInPerSecond, second.Total.Reliable.BytesInPerSecond);
        Assert.Equal((reliable + unreliable) / 2.0, second.Total.Messages.Single(m => m.Type == nameof(Ping)).MessagesInPerSecond);
        Assert.Null(a.RoundTrip);
        Assert.Equal(2, sampler.history.Count);

        // Nothing more sent: the next second's rates are zero again.
        var third = sampler.Sample(sides, 13.0);
        Assert.Equal(0, third.Total.Messages.Single(m => m.Type == nameof(Ping)).MessagesInPerSecond);
    }
}
