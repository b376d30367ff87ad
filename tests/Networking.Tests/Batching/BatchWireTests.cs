/*
 * Pins the exact bytes a client puts on the wire for a frame of messages. Each test passes its
 * sends to Capture, which connects a client to a raw in-memory server, runs them, flushes once and
 * returns the datagrams received with their channels. The expected arrays are written by hand, so
 * a change to the header, length prefix, id or field encoding fails here.
 */
using Orv.Networking.Clients;

namespace Orv.Networking.Tests.Batching;

public sealed class BatchWireTests
{
    [Fact]
    public void Messages_of_one_frame_leave_as_one_datagram_per_channel_header_then_length_prefixed_messages()
    {
        var datagrams = Capture(client =>
        {
            // The length 6 covers a two-byte id and a four-byte value, both low byte first, so
            // 0x01020304 leaves as 4, 3, 2, 1.
            client.Send(new Pong { value = 0x01020304 });
            client.Send(new Pong { value = -1 });
            client.Send(new Pong { value = 5 }, Channels.Unreliable);
        });

        var id = NetworkMessageId.Of<Pong>();
        byte lo = (byte)id, hi = (byte)(id >> 8);
        Assert.Equal(
            [
                (Channels.Reliable, new byte[] { 0xB1, 6, lo, hi, 4, 3, 2, 1, 6, lo, hi, 0xFF, 0xFF, 0xFF, 0xFF }),
                (Channels.Unreliable, new byte[] { 0xB1, 6, lo, hi, 5, 0, 0, 0 }),
            ],
            datagrams.OrderBy(d => d.Item1));
    }

    [Fact]
    public void A_message_of_128_bytes_or_more_takes_a_two_byte_length()
    {
        var datagrams = Capture(client => client.Send(new Ping { value = 1, text = new string('a', 200) }));

        var (_, bytes) = Assert.Single(datagrams);
        // Id, value, text length and text make 208 bytes. The prefix holds the low seven bits with
        // the top bit set, then the rest: 0xD0, 0x01.
        var size = 2 + 4 + 2 + 200;
        Assert.Equal([0xB1, (byte)(size | 0x80), (byte)(size >> 7)], bytes[..3]);
        Assert.Equal(3 + size, bytes.Length);
    }

    [Fact]
    public void A_prepared_message_leaves_as_the_same_bytes_and_counts_as_the_message_sent_itself()
    {
        var prepared = new PreparedMessage();
        NetworkConnection? sender = null;
        var datagrams = Capture(client =>
        {
            sender = client.connection!;
            // Nothing has been written to the prepared message yet, so this send must add neither
            // bytes nor counts.
            sender.Send(prepared);
            prepared.Write(new Pong { value = 0x01020304 });
            sender.Send(new Pong { value = 0x01020304 });
            sender.Send(prepared);
            sender.Send(prepared, Channels.Unreliable);
        });

        var id = NetworkMessageId.Of<Pong>();
        byte lo = (byte)id, hi = (byte)(id >> 8);
        byte[] message = [6, lo, hi, 4, 3, 2, 1];
        Assert.Equal(
            [
                (Channels.Reliable, [0xB1, .. message, .. message]),
                (Channels.Unreliable, [0xB1, .. message]),
            ],
            datagrams.OrderBy(d => d.Item1));
        // Sizes count id and body without the length prefix, so three sends of 6 bytes make the 18
        // below.
        Assert.Equal((6, 6), (prepared.size, sender!.lastSentSize));
        Assert.Equal((2, 1), (sender.traffic.Channel(Channels.Reliable).MessagesOut, sender.traffic.Channel(Channels.Unreliable).MessagesOut));
        Assert.Equal((3, 18), (sender.traffic.messages[id].MessagesOut, sender.traffic.messages[id].BytesOut));
    }

    [Fact]
    public void Nothing_is_sent_in_a_frame_without_messages()
    {
        Assert.Empty(Capture(_ => { }));
    }

    /// <summary>What a raw in-memory server receives from a client that ran <paramref name="send"/> in one frame.</summary>
    private static List<(int, byte[])> Capture(Action<NetworkClient> send)
    {
        var network = new MemoryNetwork();
        var transport = new MemoryTransport(network);
        using var server = transport.CreateServer();
        var got = new List<(int, byte[])>();
        server.OnData = (_, data, channel) => got.Add((channel, data.ToArray()));
        server.Start();
        using var client = new NetworkClient(transport);
        client.Connect();
        // Connecting takes several polls of both ends; the cap makes a failed connection end in
        // the assertion below instead of an endless loop.
        for (var i = 0; i < 10 && !client.isConnected; i++)
        {
            server.Poll(0.01f);
            client.Update(0.01f);
        }

        Assert.True(client.isConnected);
        send(client);
        // Sends only queue, so the flush must come before the server's poll or nothing would be
        // captured.
        client.Flush();
        server.Poll(0.01f);
        return got;
    }
}
