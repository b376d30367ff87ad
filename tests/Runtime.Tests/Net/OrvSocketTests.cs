/*
 * Connects a SocketProbe to a FramingServer over loopback and compares the event strings the probe
 * records with the bytes its peer sends or reads. Socket events reach the probe while frames are
 * stepped, so tests alternate peer traffic with StepUntil, and use WaitUntil or EndsWithin for
 * work that finishes off the main thread. Most tests start from Connected(), which leaves
 * "connected" as the first event, so later counts and indexes start after it. On the wire a frame
 * is a two-byte big-endian length that counts itself, then the payload.
 */
using System.Net;
using System.Net.Sockets;
using Orv.Engine;
using Orv.OrvMGSDK;
using Orv.Runtime.Tests.Launching;
using static Orv.TestSupport.Web.WebTestSteps;
using Orv.TestSupport.Web;

namespace Orv.Runtime.Tests.Net;

/// <summary>The framed socket against a real server on 127.0.0.1, driven by the entry component's frames.</summary>
public sealed class OrvSocketTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own harness and
    /// its own server port.
    /// </summary>
    private readonly LaunchHarness h = new();
    private readonly FramingServer server = new();

    // The sockets close before their peers do: a peer closing first makes each socket's own thread log its end, late
    // enough on a loaded machine to land in the next test's log.
    public void Dispose()
    {
        h.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Connect only starts the attempt: the server then accepts its end, and stepping frames
    /// delivers the event. Returning after that event means a test begins with exactly one recorded
    /// event and a live peer.
    /// </summary>
    private (SocketProbe Probe, FramingServer.Peer Peer) Connected()
    {
        var probe = new SocketProbe();
        probe.Socket.Connect("127.0.0.1", server.Port);
        var peer = server.Accept();
        StepUntil(h.World, () => probe.Events.Count > 0);
        Assert.Equal(["connected"], probe.Events);
        return (probe, peer);
    }

    /// <summary>
    /// Called without arguments it gives an empty buffer, which goes out as a bare prefix.
    /// </summary>
    private static ByteBuffer Payload(params byte[] bytes)
    {
        var b = new ByteBuffer();
        b.WriteBytes(bytes);
        return b;
    }

    [Fact]
    public void Sent_payloads_go_out_as_frames_with_a_length_that_counts_itself()
    {
        var (probe, peer) = Connected();
        probe.Socket.SendData(Payload(1, 2, 3));
        probe.Socket.SendData(Payload());
        // Seven bytes are both frames: 00 05 01 02 03, then 00 02 for the empty payload. The
        // literal is split inside the second prefix.
        Assert.Equal("000501020300" + "02", Convert.ToHexString(peer.Read(7)));
        Assert.True(probe.AllOnMainThread);
    }

    [Fact]
    public void Frames_arriving_byte_by_byte_give_one_message_only_when_whole()
    {
        var (probe, peer) = Connected();
        // The prefix 00 05 announces three payload bytes, and only two of them follow for now.
        foreach (var b in new byte[] { 0x00, 0x05, 0x01, 0x02 })
        {
            peer.Send(b);
        }
        // Waiting for all four bytes to be buffered comes first; without it the check below could
        // pass merely because nothing had arrived yet. The three extra frames give a premature
        // message time to show.
        StepUntil(h.World, () => probe.Socket.BufferedBytes == 4);
        h.Step(3);
        Assert.Equal(["connected"], probe.Events);

        peer.Send(0x03);
        StepUntil(h.World, () => probe.Events.Count == 2);
        Assert.Equal(["connected", "message 010203"], probe.Events);
        Assert.True(OrvSocket._CheckNetState);
    }

    [Fact]
    public void Two_frames_in_one_write_arrive_in_order_the_partial_third_waits_and_a_close_mid_frame_reports_close_then_error()
    {
        var (probe, peer) = Connected();
        // Set by hand so that the later check proves the disconnect resets it.
        OrvSocket.loggedIn = true;
        // Three frames in one write: 00 03 AA, 00 04 BB CC, and 00 09 01, which promises seven
        // payload bytes but brings one. That leaves its three bytes buffered.
        peer.Send(0x00, 0x03, 0xAA, 0x00, 0x04, 0xBB, 0xCC, 0x00, 0x09, 0x01);
        StepUntil(h.World, () => probe.Events.Count == 3);
        Assert.Equal(["connected", "message AA", "message BBCC"], probe.Events);
        StepUntil(h.World, () => probe.Socket.BufferedBytes == 3);

        peer.Close();
        StepUntil(h.World, () => probe.Events.Count == 5);
        Assert.Equal(["connected", "message AA", "message BBCC", "close", "error bytesRead < 1"], probe.Events);
        Assert.False(OrvSocket.loggedIn);
        Assert.False(probe.Socket.IsConnected);
        var lines = h.Log.Messages;
        // A read of zero bytes is how the peer's close shows up. The disconnect line must follow
        // it directly, while the close line may come anywhere later.
        var read = lines.ToList().IndexOf("OrvSocket::OnRead(), 222_bytesRead:0");
        Assert.True(read >= 0);
        Assert.Equal("OrvSocket::OnDisconnected(DisType dis, string msg)", lines[read + 1]);
        Assert.Contains("Close__________111-2222", lines.Skip(read));
        Assert.True(probe.AllOnMainThread);
    }

    [Fact]
    public void An_empty_payload_is_delivered_once_one_more_byte_has_arrived()
    {
        var (probe, peer) = Connected();
        // A length of 2 counts only the prefix, so this frame is already whole, yet it is held
        // back until a third byte is there.
        peer.Send(0x00, 0x02);
        StepUntil(h.World, () => probe.Socket.BufferedBytes == 2);
        h.Step(3);
        Assert.Equal(["connected"], probe.Events);

        peer.Send(0x00);
        StepUntil(h.World, () => probe.Events.Count == 2);
        Assert.Equal("message", probe.Events[1]);
        Assert.Empty(probe.Payloads[0]);
        // The 00 sent before was also the first half of the next prefix, so these two bytes
        // complete 00 03 07.
        peer.Send(0x03, 0x07);
        StepUntil(h.World, () => probe.Events.Count == 3);
        Assert.Equal("message 07", probe.Events[2]);
    }

    [Fact]
    public void A_message_buffer_the_game_closes_carries_a_later_message_and_one_it_keeps_stays_as_it_arrived()
    {
        var (probe, peer) = Connected();
        var buffers = new List<ByteBuffer>();
        // Replaces the probe's own handler, so messages no longer show in probe.Events and the
        // test waits on this list instead.
        probe.Socket.OnMessage = data => buffers.Add((ByteBuffer)data);
        peer.Send(0x00, 0x04, 0xAA, 0xBB, 0x00, 0x04, 0x01, 0x02);
        StepUntil(h.World, () => buffers.Count == 2);
        Assert.Equal(0x01, buffers[1].ReadByte());
        buffers[1].Close();
        Assert.Throws<ObjectDisposedException>(() => buffers[1].ReadByte());

        // One message per read; a buffer closed reaches the reads after the next queueing of messages.
        peer.Send(0x00, 0x04, 0x03, 0x04);
        StepUntil(h.World, () => buffers.Count == 3);
        peer.Send(0x00, 0x04, 0x05, 0x06);
        StepUntil(h.World, () => buffers.Count == 4);
        // The buffer closed after message two returns with message four, not three: it becomes
        // available when message three is queued, and message three has its own buffer by then.
        Assert.Same(buffers[1], buffers[3]);
        Assert.Equal(0x0506, buffers[3].ReadShort());
        Assert.Equal("0304", Convert.ToHexString(buffers[2].ToBytes()));
        // Four messages used three buffers. The first was never closed, so it still holds AA BB
        // after all the later traffic.
        Assert.Equal(3, buffers.Distinct().Count());
        Assert.Equal(0xAABB, buffers[0].ReadShort());
    }

    /// <summary>
    /// The payload length is the prefix minus 2 in 16 bits, so small prefixes wrap round: 0 - 2
    /// gives 65,534 and 1 - 2 gives 65,535. Neither is rejected or taken as an empty message.
    /// </summary>
    [Theory]
    [InlineData(0x00, 65_534)]
    [InlineData(0x01, 65_535)]
    public void Prefixes_00_00_and_00_01_wait_for_65534_and_65535_payload_bytes(byte low, int length)
    {
        var (probe, peer) = Connected();
        var body = new byte[length];
        // Marked ends make a payload shifted by one byte differ from the one sent.
        body[0] = 0x11;
        body[^1] = 0x22;
        peer.Send(0x00, low);
        peer.Send(body[..^1]);
        // The two prefix bytes and all of the payload but its last byte.
        StepUntil(h.World, () => probe.Socket.BufferedBytes == 2 + length - 1);
        Assert.Equal(["connected"], probe.Events);

        peer.Send(body[^1]);
        StepUntil(h.World, () => probe.Events.Count == 2);
        Assert.Equal(body, probe.Payloads[0]);
    }

    [Fact]
    public void Sending_before_the_connection_is_up_or_over_the_frame_limit_sends_nothing_and_says_why()
    {
        // This instance never connected: SendData logs the line and returns without throwing.
        var early = new OrvSocket();
        early.SendData(Payload(1));
        Assert.Equal(["client.connected----->>false"], h.Errors);

        var (probe, peer) = Connected();
        // The prefix tops out at 65,535 and counts its own two bytes, so the largest payload is
        // 65,533. One byte more gives the 65,534 in the message.
        probe.Socket.SendData(Payload(new byte[OrvSocket.kMaxPayload + 1]));
        Assert.Contains("65534 bytes", h.Errors[1]);
        probe.Socket.SendData(Payload(new byte[OrvSocket.kMaxPayload]));
        // The first bytes the peer sees belong to the allowed frame, whose prefix is FF FF, so the
        // oversized payload left nothing on the wire.
        var frame = peer.Read(2 + OrvSocket.kMaxPayload);
        Assert.Equal("FFFF", Convert.ToHexString(frame, 0, 2));
        Assert.True(peer.StaysSilent(100));
    }

    [Fact]
    public void Many_frames_in_both_directions_stay_whole_and_in_order()
    {
        var (probe, peer) = Connected();
        const int count = 5000;
        var expected = new List<string>();
        // Everything is queued before the peer reads. The strings add up to about 740,000
        // characters, far below the default queue limit of 8 MiB, so the limit does not end the
        // connection here.
        for (var i = 0; i < count; i++)
        {
            var b = new ByteBuffer();
            b.WriteInt(i);
            b.WriteString(new string('x', i % 300));
            probe.Socket.SendData(b);
            expected.Add(Convert.ToHexString(b.ToBytes()));
        }
        // The server reads every frame back and echoes the stream in odd-sized writes.
        var echoed = new List<byte>();
        foreach (var payload in expected)
        {
            var head = peer.Read(2);
            // The length counts its own two bytes, which have been read already.
            var body = peer.Read(((head[0] << 8) | head[1]) - 2);
            Assert.Equal(payload, Convert.ToHexString(body));
            echoed.AddRange(head);
            echoed.AddRange(body);
        }
        // A fixed seed repeats the same write sizes on each run. The cuts fall without regard to
        // frames, so prefixes and payloads get split across writes.
        var random = new System.Random(7);
        for (var at = 0; at < echoed.Count;)
        {
            var n = Math.Min(echoed.Count - at, random.Next(1, 20_000));
            peer.Send([.. echoed.GetRange(at, n)]);
            at += n;
        }
        // One more than the frames sent, for the "connected" event that the next line skips.
        StepUntil(h.World, () => probe.Events.Count == count + 1);
        Assert.Equal(expected, probe.Events.Skip(1).Select(e => e["message ".Length..]));
    }

    [Fact]
    public void Close_while_a_write_waits_on_a_peer_that_does_not_read_ends_that_write_and_the_connection()
    {
        var (probe, peer) = Connected();
        // The 400 frames come to 24,000,800 bytes, under this 32 MiB limit, so only Close can end
        // the connection and not a full queue.
        probe.Socket.MaxSendQueueBytes = 32 * 1024 * 1024;
        var big = new byte[60_000];
        // Far more than the loopback buffers hold while the peer reads nothing: the writer ends up waiting.
        for (var i = 0; i < 400; i++)
        {
            probe.Socket.SendData(Payload(big));
        }
        // Taken before Close, so the wait below is on the task of the connection being closed.
        var io = probe.Socket.IoTask!;
        probe.Socket.Close();

        Assert.True(EndsWithin(io, 5));
        var delivered = peer.DrainToEnd();
        // Each frame is 60,000 bytes plus its prefix. If all of them had arrived, no write would
        // have been pending at Close and the test would have proved nothing.
        Assert.True(delivered < 400L * 60_002, $"{delivered} bytes arrived, all of them: the writer never waited");
        h.Step(2);
        Assert.Equal(["connected", "close"], probe.Events);
        // A write cut off by Close is not reported as a failed write.
        Assert.DoesNotContain(h.Errors, e => e.StartsWith("OnWrite", StringComparison.Ordinal));
    }

    [Fact]
    public void A_connect_to_a_port_nothing_listens_on_reports_the_failure_and_leaves_the_instance_closed()
    {
        var probe = new SocketProbe();
        // Port 0 lets the system choose a free port. Stopping the listener leaves that port with
        // nobody on it, so the connect is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        probe.Socket.Connect("127.0.0.1", port);
        StepUntil(h.World, () => probe.Events.Count > 0);
        // Extra frames would bring out a second event, such as a close after the error.
        h.Step(2);
        var error = Assert.Single(probe.Events);
        Assert.StartsWith("error ", error);
        Assert.Contains("refused", error, StringComparison.OrdinalIgnoreCase);
        Assert.False(probe.Socket.IsConnected);
        Assert.Contains(h.Errors, e => e.Contains("refused", StringComparison.OrdinalIgnoreCase));

        // The instance connects again afterwards.
        probe.Socket.Connect("127.0.0.1", server.Port);
        server.Accept();
        StepUntil(h.World, () => probe.Events.Count == 2);
        Assert.Equal("connected", probe.Events[1]);
    }

    // All fail before any query leaves the machine: a name longer than DNS allows fails before a client exists (so
    // its Close has nothing to close), a port out of range only once the client was made (so its Close queues one close).
    [Theory]
    [InlineData(300, 80, "")]
    [InlineData(0, 70_000, "close")]
    [InlineData(0, -1, "close")]
    public void A_connect_that_fails_before_it_starts_logs_its_lines_and_queues_a_close_only_once_a_client_exists(int nameLength, int port, string events)
    {
        var probe = new SocketProbe();
        // A name length of 0 means the loopback address, so in those cases only the port is at
        // fault.
        probe.Socket.Connect(nameLength > 0 ? new string('a', nameLength) : "127.0.0.1", port);
        h.Step(3);
        Assert.Equal(events, string.Join(",", probe.Events));
        var lines = h.Log.Messages.ToList();
        var connect = lines.IndexOf("1111- Connect(string host, int port) ");
        Assert.True(connect >= 0);
        // The one error is logged directly after the connect line, with nothing between them.
        Assert.Equal(Assert.Single(h.Errors), lines[connect + 1]);
        Assert.DoesNotContain("Close__________111-2222", lines);
        Assert.False(probe.Socket.IsConnected);
    }

    [Fact]
    public void A_failed_write_is_logged_and_neither_closes_the_connection_nor_queues_an_event()
    {
        var (probe, peer) = Connected();
        // Our side's sending half shut under the socket's feet: the next write fails with the pipe broken while the
        // reading half stays up.
        NativeSocket.ShutdownSend(probe.Socket.SocketForTests!);
        // Once the peer sees the end of the stream, the sending half is surely shut before the
        // write is tried.
        Assert.True(peer.ReadsEndOfStream());
        probe.Socket.SendData(Payload(1, 2, 3));
        // The failure is logged without a frame being stepped, so this waits without driving the
        // world.
        WaitUntil(() => h.Errors.Length > 0);
        Assert.StartsWith("OnWrite--->>>", Assert.Single(h.Errors));
        Assert.True(h.Errors[0].Length > "OnWrite--->>>".Length, "the failure's message follows the prefix");

        h.Step(3);
        Assert.Equal(["connected"], probe.Events);
        // Still the current connection (the broken pipe only made the socket object think otherwise), still reading.
        Assert.NotNull(probe.Socket.SocketForTests);
        Assert.DoesNotContain("Close__________111-2222", h.Log.Messages);
        // Delivers 42; the last 00 is only the first half of another prefix and stays buffered.
        peer.Send(0x00, 0x03, 0x42, 0x00);
        StepUntil(h.World, () => probe.Events.Count == 2);
        Assert.Equal("message 42", probe.Events[1]);
    }

    [Fact]
    public void Close_during_a_connect_that_never_completes_returns_at_once_and_queues_one_close_and_nothing_else()
    {
        using var full = new FramingServer(backlog: 0);
        var fillers = FillQueue(full);
        try
        {
            Task hanging;
            var probe = new SocketProbe();
            probe.Socket.Connect("127.0.0.1", full.Port);
            hanging = probe.Socket.IoTask!;
            // Shows that the connect really hangs; otherwise Close would be tested on a finished
            // attempt.
            Assert.False(hanging.IsCompleted);

            var clock = System.Diagnostics.Stopwatch.StartNew();
            probe.Socket.Close();
            // Read before waiting for the task, so it times Close alone.
            var closeTook = clock.ElapsedMilliseconds;
            Assert.True(EndsWithin(hanging, 5), "the aborted connect must end promptly");
            h.Step(2);

            Assert.Equal(["close"], probe.Events);
            Assert.False(probe.Socket.IsConnected);
            Assert.True(closeTook < 1000, $"Close took {closeTook} ms");
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    // A listener that never accepts, with its queue full: the kernel drops the next handshake, so a connect hangs.
    private static List<Socket> FillQueue(FramingServer full)
    {
        // The connect that fails to finish is in the list too, so the caller must dispose every
        // socket returned, pending or connected.
        var fillers = new List<Socket>();
        while (true)
        {
            // Turns a queue that never fills into a failed test instead of an endless loop.
            Assert.True(fillers.Count < 64, "the listener's queue never filled");
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            fillers.Add(filler);
            if (!EndsWithin(filler.ConnectAsync(IPAddress.Loopback, full.Port), 0.3))
            {
                return fillers;
            }
        }
    }

    [Fact]
    public void A_connect_to_a_server_that_never_accepts_ends_at_the_time_limit_as_a_failed_connect()
    {
        using var full = new FramingServer(backlog: 0);
        var fillers = FillQueue(full);
        try
        {
            var probe = new SocketProbe();
            // Pins the default limit before shortening it to keep the test quick.
            Assert.Equal(10f, probe.Socket.ConnectTimeoutSeconds);
            probe.Socket.ConnectTimeoutSeconds = 0.5f;
            probe.Socket.Connect("127.0.0.1", full.Port);

            StepUntil(h.World, () => probe.Events.Count > 0, seconds: 30);
            h.Step(2);

            // A timeout gives an error and no close event, unlike a Close during the connect,
            // which gives a close and no error.
            Assert.Equal(["error Connection timed out"], probe.Events);
            Assert.Equal(["Connection timed out"], h.Errors);
            Assert.False(probe.Socket.IsConnected);
            Assert.True(EndsWithin(probe.Socket.IoTask!, 5));
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void A_peer_that_stops_reading_ends_the_connection_once_the_send_queue_is_full()
    {
        var (probe, peer) = Connected();
        Assert.Equal(8 * 1024 * 1024, probe.Socket.MaxSendQueueBytes);
        // The limit is 262,144 bytes, the figure in the logged line. Four of these payloads fit
        // under it and a fifth goes over, once the loopback buffers take no more.
        probe.Socket.MaxSendQueueBytes = 256 * 1024;
        var big = new byte[60_000];

        // Far more than the loopback buffers and the queue hold while the peer reads nothing.
        for (var i = 0; i < 400 && probe.Socket.IsConnected; i++)
        {
            probe.Socket.SendData(Payload(big));
        }
        h.Step(2);

        Assert.Equal(["connected", "close", "error " + OrvSocket.kSendQueueFullText], probe.Events);
        Assert.Contains("OrvSocket send queue over 262144 bytes; connection closed", h.Errors.Distinct());
        Assert.True(EndsWithin(probe.Socket.IoTask!, 5));
        Assert.True(peer.DrainToEnd() < 400L * 60_002);
    }

    [Fact]
    public void Small_sends_to_a_peer_that_stopped_reading_never_hold_up_the_sender_and_arrive_whole_and_in_order()
    {
        var (probe, peer) = Connected();
        // All frames together are 24,012,000 bytes, below 64 MiB, so the full-queue close cannot
        // end this test early.
        probe.Socket.MaxSendQueueBytes = 64 * 1024 * 1024;
        const int count = 6_000;
        const int size = 4_000;
        // Each send comes alone, so each may be written on the sender's thread; after some megabytes the loopback
        // buffers are full while the peer reads nothing, and a write that waited for space would never return.
        var sender = new Thread(() =>
        {
            var payload = new byte[size];
            for (var i = 0; i < count; i++)
            {
                // Bytes 0 and 1 carry the index and the last byte a check value cut to eight bits:
                // for i = 300 they are 01, 2C and 34. A lost, swapped or torn frame then shows on
                // reading.
                payload[0] = (byte)(i >> 8);
                payload[1] = (byte)i;
                payload[size - 1] = (byte)(i * 7);
                probe.Socket.SendData(Payload(payload));
                // Spins for 30 microseconds because a thread sleep is too coarse for so short a
                // gap.
                var apart = System.Diagnostics.Stopwatch.StartNew();
                while (apart.Elapsed.TotalMicroseconds < 30)
                {
                    Thread.SpinWait(10);
                }
            }
        });
        sender.Start();
        var returned = sender.Join(TimeSpan.FromSeconds(60));
        if (!returned)
        {
            // Gives a stuck sender a way out; a foreground thread left blocked would keep the test
            // process alive.
            probe.Socket.Close();
        }
        Assert.True(returned, "a send waited on the peer");

        for (var i = 0; i < count; i++)
        {
            var head = peer.Read(2);
            Assert.Equal(size + 2, (head[0] << 8) | head[1]);
            var body = peer.Read(size);
            Assert.Equal([(byte)(i >> 8), (byte)i, (byte)(i * 7)], new[] { body[0], body[1], body[size - 1] });
        }
        Assert.True(peer.StaysSilent(50));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Connect_on_a_live_instance_closes_the_old_connection_whose_late_end_never_reaches_the_new_one()
    {
        var (probe, first) = Connected();
        probe.Socket.Connect("127.0.0.1", server.Port);
        var second = server.Accept();
        Assert.True(first.ReadsEndOfStream());
        StepUntil(h.World, () => probe.Events.Count == 3);
        // The old connection's close is delivered before the new one's "connected".
        Assert.Equal(["connected", "close", "connected"], probe.Events);

        // The old peer's bytes and close are of a connection that is gone.
        first.Close();
        second.Send(0x00, 0x03, 0x42, 0x00);
        StepUntil(h.World, () => probe.Events.Count == 4);
        // More frames after the message, so a stale event from the first connection would have
        // time to show.
        h.Step(5);
        Assert.Equal(["connected", "close", "connected", "message 42"], probe.Events);
        Assert.True(probe.Socket.IsConnected);
    }

    [Fact]
    public void Close_from_the_game_and_from_the_peer_at_once_gives_one_close_event_per_connection()
    {
        var probe = new SocketProbe();
        // Which side's close is noticed first varies, so the race is run many times on one
        // instance.
        for (var round = 0; round < 30; round++)
        {
            probe.Events.Clear();
            probe.Socket.Connect("127.0.0.1", server.Port);
            var peer = server.Accept();
            StepUntil(h.World, () => probe.Events.Count == 1);
            var task = probe.Socket.IoTask!;
            peer.Close();
            probe.Socket.Close();
            Assert.True(EndsWithin(task, 5));
            h.Step(2);
            Assert.Equal(1, probe.Count("close"));
            Assert.Equal("connected", probe.Events[0]);
            Assert.Equal("close", probe.Events[1]);
            // Leaves room for an error event after the close, as when the end of the peer's stream
            // is noticed first.
            Assert.True(probe.Events.Count <= 3);
        }
    }

    [Fact]
    public void Dispose_closes_drops_the_callbacks_and_still_delivers_what_was_queued()
    {
        var (probe, peer) = Connected();
        probe.Socket.Dispose();
        Assert.Null(probe.Socket.OnMessage);
        Assert.Null(probe.Socket.OnSocketClose);
        Assert.True(peer.ReadsEndOfStream());
        // The close event still runs although OnSocketClose is already null, so the queued entry
        // holds its own callback.
        h.Step();
        Assert.Equal(["connected", "close"], probe.Events);
        Assert.Contains("OrvSocket::Dispose(),Close", h.Log.Messages);
    }

    [Fact]
    public void An_instance_the_game_dropped_without_a_connection_is_not_kept_alive_by_the_teardown_list()
    {
        var dropped = DropOne();
        // The newest instance is held by the loss callback; the one before it by nothing.
        _ = new OrvSocket();
        // Collection may need more than one pass; the loop ends as soon as the instance is gone.
        for (var i = 0; i < 5 && dropped.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(dropped.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that no temporary reference in the caller's frame can hold the instance
    /// during collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference DropOne() => new(new OrvSocket());

    [Fact]
    public void A_destroyed_games_sockets_are_closed_their_events_dropped_and_the_loss_callback_cleared()
    {
        var (probe, peer) = Connected();
        peer.Send(0x00, 0x03, 0x01, 0x00);
        // Waits without stepping, so the message is queued but not delivered when the sockets are
        // closed.
        WaitUntil(() => OrvSocket.QueuedEventCount > 0);
        // Never connected, yet its callbacks must be cleared as well.
        var idle = new SocketProbe();

        OrvSocket.CloseGameSockets();
        Assert.True(peer.ReadsEndOfStream());
        Assert.Equal(0, OrvSocket.QueuedEventCount);
        Assert.Null(OrvSocket.notifyNotReachable);
        Assert.Null(probe.Socket.OnMessage);
        Assert.Null(idle.Socket.OnConnected);
        h.Step(3);
        // Neither the queued message nor a close event reaches the probe.
        Assert.Equal(["connected"], probe.Events);
    }
}
