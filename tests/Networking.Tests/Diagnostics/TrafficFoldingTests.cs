/*
 * Checks that traffic totals are right whenever they are read: between sends and their flush,
 * after a connection closes with messages still queued, and with more message ids than are counted
 * apart. The tests compare the counters of a connection, its channels, its message types and the
 * whole server with counts kept by hand. Most figures are taken as growth from a stored starting
 * value, because connecting and logging in may already have counted messages.
 */
using Orv.Networking.Diagnostics;
using Orv.TestSupport.Net;

namespace Orv.Networking.Tests.Diagnostics;

/// <summary>The traffic counters count in runs and add them up late: whenever they are read, every message queued or
/// handled so far is in them, once.</summary>
public sealed class TrafficFoldingTests
{
    /// <summary>
    /// Measures id and body only, which is what the per-type byte totals count; the batch header
    /// and length prefix are left out.
    /// </summary>
    private static int Size<T>(T message) where T : struct
    {
        var writer = new NetworkWriter();
        NetworkConnection.WriteMessage(writer, message);
        return writer.Position;
    }

    [Fact]
    public void A_read_between_sends_and_their_flush_sees_every_message_and_the_flush_adds_none()
    {
        using var net = new NetHarness(clients: 1);
        net.ConnectAll();
        net.AuthenticateAll();
        net.Server.RegisterHandler<Ping>((_, _) => { });
        net.Server.RegisterHandler<Pong>((_, _) => { });
        var toServer = net.Client(0).connection!;
        var server = net.ServerSide(0);
        var inBefore = (server.traffic.Channel(Channels.Reliable).MessagesIn, server.traffic.Channel(Channels.Unreliable).MessagesIn);
        var reliable = toServer.traffic.Channel(Channels.Reliable);
        var unreliable = toServer.traffic.Channel(Channels.Unreliable);
        // This first ping creates the per-type entry that the next line looks up. It is part of
        // the starting values, so the sender's growth leaves it out, but the server will still
        // receive it.
        toServer.Send(new Ping { value = 0, text = "x" });
        var ping = toServer.traffic.messages[NetworkMessageId.Of<Ping>()];
        var before = (ping.MessagesOut, ping.BytesOut, reliable.MessagesOut, unreliable.MessagesOut);

        (long, long, long, long) Queued()
            => (ping.MessagesOut - before.Item1, ping.BytesOut - before.Item2, reliable.MessagesOut - before.Item3, unreliable.MessagesOut - before.Item4);

        // Ids and channels interleaved: each change ends a run.
        var sizes = 0L;
        // Each round queues two pings and a pong, two of the three on the reliable channel. Four
        // rounds make 8 pings, 4 pongs, 8 reliable messages and 4 unreliable ones.
        for (var i = 1; i <= 4; i++)
        {
            toServer.Send(new Ping { value = i, text = "x" });
            toServer.Send(new Pong { value = i });
            toServer.Send(new Ping { value = i, text = "x" }, Channels.Unreliable);
            sizes += 2 * Size(new Ping { value = i, text = "x" });
        }

        // Totals held from before the sends (the message type's read first) and totals asked anew agree.
        Assert.Equal((8L, sizes, 8L, 4L), Queued());
        Assert.Equal(4, toServer.traffic.messages[NetworkMessageId.Of<Pong>()].MessagesOut);

        // The same check in the other direction: the server's own total and the connection's
        // channel total must both show the three pongs before any flush.
        var serverBefore = (net.Server.traffic.messagesOut, server.traffic.Channel(Channels.Reliable).MessagesOut);
        for (var i = 0; i < 3; i++)
        {
            server.Send(new Pong { value = i });
        }

        Assert.Equal((serverBefore.Item1 + 3, serverBefore.Item2 + 3), (net.Server.traffic.messagesOut, server.traffic.Channel(Channels.Reliable).MessagesOut));

        // Nine is the 8 pings of the loop plus the one sent before it.
        net.StepUntil(() => server.traffic.messages.TryGetValue(NetworkMessageId.Of<Ping>(), out var t) && t.MessagesIn == 9, what: "the pings arrived");
        net.Step(3);

        // The steps above flushed the batches, so unchanged figures show that flushing doesn't
        // count a queued message a second time.
        Assert.Equal((8L, sizes, 8L, 4L), Queued());
        Assert.Equal(serverBefore.Item1 + 3, net.Server.traffic.messagesOut);
        var arrived = server.traffic.messages[NetworkMessageId.Of<Ping>()];
        Assert.Equal((9L, sizes + Size(new Ping { value = 0, text = "x" })), (arrived.MessagesIn, arrived.BytesIn));
        Assert.Equal(4, server.traffic.messages[NetworkMessageId.Of<Pong>()].MessagesIn);
        // The reliable channel received the first ping, 4 pings and 4 pongs, which makes 9; the
        // unreliable one received 4 pings.
        Assert.Equal((inBefore.Item1 + 9, inBefore.Item2 + 4), (server.traffic.Channel(Channels.Reliable).MessagesIn, server.traffic.Channel(Channels.Unreliable).MessagesIn));
    }

    [Fact]
    public void A_connection_closed_before_its_flush_keeps_what_it_queued_in_its_own_and_the_servers_totals()
    {
        using var net = new NetHarness(clients: 3);
        net.ConnectAll();
        net.AuthenticateAll();
        var (kicked, gone, staying) = (net.ServerSide(0), net.ServerSide(1), net.ServerSide(2));
        var before = net.Server.traffic.messagesOut;
        for (var i = 0; i < 5; i++)
        {
            kicked.Send(new Pong { value = i });
        }

        staying.Send(new Pong { value = 9 });
        // Nothing has stepped since the sends, so the five pongs are still queued when the
        // connection closes.
        kicked.Disconnect();
        Assert.DoesNotContain(kicked, net.Server.connections.Values);
        // Five from the closed connection and one from the connection that stays. The server's
        // total must keep the five although their connection has left its list.
        Assert.Equal(before + 6, net.Server.traffic.messagesOut);

        // One the transport reports gone (a timeout) while the server still holds its batch.
        for (var i = 0; i < 5; i++)
        {
            gone.Send(new Pong { value = i });
        }

        // Calling the transport's callback directly takes the path of a lost connection, where the
        // server did not start the close.
        net.Server.TransportSide!.OnDisconnected!(gone.connectionId);
        Assert.DoesNotContain(gone, net.Server.connections.Values);
        // The 6 from before plus the 5 queued on the lost connection.
        Assert.Equal(before + 11, net.Server.traffic.messagesOut);
        Assert.Equal((5L, 5L), (kicked.traffic.messages[NetworkMessageId.Of<Pong>()].MessagesOut, gone.traffic.messages[NetworkMessageId.Of<Pong>()].MessagesOut));

        // A client's end, closed with messages still in its batch.
        var toServer = net.Client(2).connection!;
        toServer.Send(new Ping { value = 1 });
        toServer.Send(new Ping { value = 2 });
        net.Client(2).Disconnect();
        Assert.Equal(2, toServer.traffic.messages[NetworkMessageId.Of<Ping>()].MessagesOut);
    }

    [Fact]
    public void More_ids_than_counted_apart_add_up_to_every_message_each_way_and_the_first_ids_keep_their_own_totals()
    {
        using var net = new NetHarness(clients: 1);
        // The limit is raised before connecting because the test sends many messages per step, and
        // any that the inbound budget dropped would upset the counts on the server.
        net.Server.limits = ConnectionLimits.Default with { MessagesPerSecond = 1_000_000 };
        net.ConnectAll();
        net.AuthenticateAll();
        net.Server.RegisterHandler<Ping>((_, _) => { });
        var toServer = net.Client(0).connection!;
        // With the ping this makes 45 more ids than can have totals of their own.
        const int ids = TrafficCounters.MaxMessageIds + 44;
        var pingId = NetworkMessageId.Of<Ping>();
        // The first two bytes are overwritten with each id, low byte first, and three bytes of
        // content follow. That is the same id and body layout Size measures, so each raw message
        // counts as 5 bytes.
        var body = new byte[] { 0, 0, 1, 2, 3 };
        var sent = 0;
        var bytes = 0L;

        // The ping comes first, so it has totals of its own; then ids nobody registered, each twice in a row, with a
        // ping between them and a read in the middle.
        toServer.Send(new Ping { value = -1 });
        sent++;
        bytes += Size(new Ping { value = -1 });
        for (var i = 0; i < ids; i++)
        {
            var id = (ushort)(20_000 + i);
            body[0] = (byte)id;
            body[1] = (byte)(id >> 8);
            toServer.SendMessageBytes(body, Channels.Reliable);
            toServer.SendMessageBytes(body, Channels.Reliable);
            toServer.Send(new Ping { value = i });
            sent += 3;
            bytes += 2 * body.Length + Size(new Ping { value = i });
            // This read falls while messages are queued and runs are open, so it shows that
            // reading early neither loses nor repeats anything later.
            if (i == ids / 2)
            {
                Assert.Equal(sent, toServer.traffic.messages.Values.Sum(t => t.MessagesOut));
            }

            // Stepping now and then sends the queue on in parts, so the totals are built up over
            // many flushes.
            if (i % 50 == 0)
            {
                net.Step();
            }
        }

        var outTotals = toServer.traffic.messages;
        Assert.Equal((long)sent, outTotals.Values.Sum(t => t.MessagesOut));
        Assert.Equal(bytes, outTotals.Values.Sum(t => t.BytesOut));
        // The limit's worth of separate entries, plus the one shared by the rest.
        Assert.Equal(TrafficCounters.MaxMessageIds + 1, outTotals.Count);
        // One ping before the loop and one in each round. None may slip into the shared entry,
        // even after the limit is reached.
        Assert.Equal(ids + 1, outTotals[pingId].MessagesOut);
        Assert.Equal(2, outTotals[20_000].MessagesOut);
        // The 45 ids past the limit were sent twice each, so 90 messages end up here.
        Assert.True(outTotals[TrafficCounters.OtherMessages].MessagesOut > 0, "the ids past the limit share one entry");

        var server = net.ServerSide(0);
        // The receiving side counts ids that have no handler too, so its sum must reach everything
        // sent before the same checks are made on it.
        net.StepUntil(() => server.traffic.messages.Values.Sum(t => t.MessagesIn) == sent, what: "every message arrived");
        var inTotals = server.traffic.messages;
        Assert.Equal(bytes, inTotals.Values.Sum(t => t.BytesIn));
        Assert.Equal(TrafficCounters.MaxMessageIds + 1, inTotals.Count);
        Assert.Equal(ids + 1, inTotals[pingId].MessagesIn);
        Assert.Equal(sent, server.traffic.Channel(Channels.Reliable).MessagesIn);
    }
}
