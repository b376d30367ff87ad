/*
 * Runs a server and its clients over an in-memory network, and checks message exchange, handler
 * registration, authentication, inbound limits, disconnects, batching and failing handlers or
 * codecs. Most tests follow one path: build a NetHarness, register handlers that write into local
 * lists, connect and, where the rule allows it, authenticate, then send and step frames until the
 * lists hold what is expected. Time moves only when a world is stepped, and the frame counts treat
 * 60 frames as one second. Messages are queued by Send and seen by the other side in later steps,
 * so assertions follow a step.
 */
using Orv.Engine;
using Orv.Networking.Clients;
using Orv.Networking.Servers;
using Orv.TestSupport.Net;

namespace Orv.Networking.Tests.Scenarios;

public sealed class ServerClientTests
{
    [Theory]
    [InlineData(Channels.Reliable)]
    [InlineData(Channels.Unreliable)]
    public void A_server_and_two_clients_exchange_messages_both_ways(int channel)
    {
        using var net = new NetHarness();
        var atServer = new List<(int Connection, int Value, string? Text)>();
        var atClients = new List<(int Client, int Value)>();
        // The reply goes out on the connection the message came from and carries ten times its
        // value, so 10 at client 0 and 20 at client 1 prove that no reply was crossed.
        net.Server.RegisterHandler<Ping>((conn, msg) =>
        {
            atServer.Add((conn.connectionId, msg.value, msg.text));
            conn.Send(new Pong { value = msg.value * 10 }, channel);
        });
        for (var i = 0; i < 2; i++)
        {
            // A for loop has one variable for all its rounds, so handlers that captured i would
            // report 2 for both clients; the copy gives each its own number.
            var index = i;
            net.Client(i).RegisterHandler<Pong>(msg => atClients.Add((index, msg.value)));
        }

        net.ConnectAll();
        net.AuthenticateAll();
        // The two texts cover a letter outside ASCII and a null, which must arrive as null and not
        // as an empty string.
        net.Client(0).Send(new Ping { value = 1, text = "héllo" }, channel);
        net.Client(1).Send(new Ping { value = 2, text = null }, channel);
        net.StepUntil(() => atClients.Count == 2, what: "both replies arrived");

        // Sorted by value, since nothing fixes which client's message reaches the server first.
        Assert.Equal([(net.ServerSide(0).connectionId, 1, "héllo"), (net.ServerSide(1).connectionId, 2, null)], atServer.OrderBy(m => m.Value));
        Assert.Equal([(0, 10), (1, 20)], atClients.OrderBy(m => m.Client));
        Assert.True(net.ServerSide(0).lastMessageTime > 0f);
    }

    [Fact]
    public void The_harness_scales_to_sixteen_clients_each_answered_on_its_own_connection()
    {
        using var net = new NetHarness(clients: 16);
        var replies = new int[16];
        net.Server.RegisterHandler<Ping>((conn, msg) => conn.Send(new Pong { value = msg.value }));
        for (var i = 0; i < 16; i++)
        {
            var index = i;
            net.Client(i).RegisterHandler<Pong>(msg => replies[index] = msg.value);
        }

        net.ConnectAll();
        net.AuthenticateAll();
        // Values start at 100 so that a 0 in replies can only mean a client not answered yet,
        // which is what the wait below tests for.
        for (var i = 0; i < 16; i++)
        {
            net.Client(i).Send(new Ping { value = 100 + i });
        }

        net.StepUntil(() => replies.All(r => r != 0), what: "sixteen replies");

        Assert.Equal(Enumerable.Range(100, 16), replies);
    }

    [Fact]
    public void Registering_again_replaces_the_handler_and_unregistering_drops_the_message_with_a_log_line()
    {
        using var net = new NetHarness(clients: 1);
        using var log = MemoryLogSink.Install();
        var seen = new List<string>();
        net.Server.RegisterHandler<Ping>((_, m) => seen.Add($"first {m.value}"));
        net.Server.RegisterHandler<Ping>((_, m) => seen.Add($"second {m.value}"));
        net.ConnectAll();
        net.AuthenticateAll();

        net.Client(0).Send(new Ping { value = 1 });
        net.StepUntil(() => seen.Count == 1);
        // The first call removes the handler and says so; the second finds none left and returns
        // false.
        Assert.True(net.Server.UnregisterHandler<Ping>());
        Assert.False(net.Server.UnregisterHandler<Ping>());
        net.Client(0).Send(new Ping { value = 2 });
        // A dropped message gives no event to wait for, so a fixed number of frames is stepped
        // instead.
        net.Step(10);

        Assert.Equal(["second 1"], seen);
        Assert.Contains(log.Messages, m => m.Contains($"no handler for message id {NetworkMessageId.Of<Ping>()}; dropped"));
        Assert.True(net.Client(0).isConnected, "an unknown message does not cost the connection");
    }

    [Fact]
    public void A_handler_registered_again_after_messages_arrived_takes_the_next_ones()
    {
        using var net = new NetHarness(clients: 1);
        var seen = new List<string>();
        net.Server.RegisterHandler<Ping>((_, m) => seen.Add($"first {m.value}"));
        net.ConnectAll();
        net.AuthenticateAll();

        net.Client(0).Send(new Ping { value = 1 });
        net.StepUntil(() => seen.Count == 1);
        // The first handler has already run once by now. If the server kept using what it looked
        // up for message 1, the second message would be recorded as "first 2".
        net.Server.RegisterHandler<Ping>((_, m) => seen.Add($"second {m.value}"));
        net.Client(0).Send(new Ping { value = 2 });
        net.StepUntil(() => seen.Count == 2);

        Assert.Equal(["first 1", "second 2"], seen);
    }

    [Fact]
    public void A_game_message_before_authentication_disconnects_the_sender_while_an_allowed_one_is_handled()
    {
        using var net = new NetHarness();
        using var log = MemoryLogSink.Install();
        var handled = new List<string>();
        // Ping may come before login; Pong is registered with the default, which demands
        // authentication.
        net.Server.RegisterHandler<Ping>((_, m) => handled.Add($"ping {m.value}"), requireAuthentication: false);
        net.Server.RegisterHandler<Pong>((_, m) => handled.Add($"pong {m.value}"));
        net.ConnectAll();
        // Only client 1 is authenticated, by hand and on both ends, because server and client each
        // keep a flag of their own.
        net.ServerSide(1).isAuthenticated = true;
        net.Client(1).connection!.isAuthenticated = true;
        var guilty = net.ServerSide(0);

        net.Client(0).Send(new Ping { value = 1 });
        net.Client(0).Send(new Pong { value = 2 });
        // This Ping would be allowed by itself, but it stands behind the Pong that ends the
        // connection, so it must not be handled.
        net.Client(0).Send(new Ping { value = 3 });
        net.StepUntil(() => !net.Client(0).isConnected, what: "the unauthenticated sender dropped");
        net.Client(1).Send(new Pong { value = 4 });
        net.StepUntil(() => handled.Count == 2);

        Assert.Equal(["ping 1", "pong 4"], handled);
        Assert.False(guilty.isConnected);
        var line = Assert.Single(log.Messages, m => m.Contains(guilty.ToString()) && m.EndsWith("disconnected"));
        Assert.Contains("sent a Pong before it was authenticated", line);
    }

    [Theory]
    [InlineData("an id no type has")]
    [InlineData("a message only the server sends")]
    public void A_message_id_it_may_not_send_before_login_disconnects_the_sender_with_one_line(string what)
    {
        using var net = new NetHarness();
        using var log = MemoryLogSink.Install();
        // Nobody logs in during this test, so the handlers on both sides must waive authentication
        // for client 1 to get its answer.
        net.Server.RegisterHandler<Ping>((c, m) => c.Send(new Pong { value = m.value }), requireAuthentication: false);
        var answers = new List<int>();
        net.Client(1).RegisterHandler<Pong>(m => answers.Add(m.value), requireAuthentication: false);
        net.ConnectAll();
        var guilty = net.ServerSide(0);
        // One case uses an id without a type, the other a real message that only the server sends.
        // Both must lead to the same line, so the sender learns and costs no more with one than
        // with the other.
        var id = what == "an id no type has" ? (ushort)0xBEEF : NetworkMessageId.Of<SpawnMessage>();
        var raw = net.Client(0).connection!;

        // The id goes first, low byte before high: 0xBEEF is sent as EF, BE. The second message
        // repeats the offence, and Single below shows that a connection already on its way out is
        // not reported again.
        raw.SendMessageBytes(new byte[] { (byte)id, (byte)(id >> 8), 1, 2, 3 }, Channels.Reliable);
        raw.SendMessageBytes(new byte[] { (byte)id, (byte)(id >> 8), 4 }, Channels.Reliable);
        net.StepUntil(() => !net.Client(0).isConnected, what: "the sender dropped");
        net.Client(1).Send(new Ping { value = 3 });
        net.StepUntil(() => answers.Count == 1, what: "the other client answered");

        var line = Assert.Single(log.Lines(LogType.Warning), m => m.StartsWith($"[Network] {guilty} ", StringComparison.Ordinal));
        Assert.Equal($"[Network] {guilty} sent message id {id}, which it may not send, before it was authenticated; disconnected", line);
    }

    [Fact]
    public void A_connection_over_its_inbound_budget_loses_the_excess_with_a_line_a_second_and_goes_when_it_stays_over()
    {
        using var net = new NetHarness();
        using var log = MemoryLogSink.Install();
        // The budget is small enough to pass quickly: the flooder's 20 messages a frame make 1200
        // a second against 100 allowed, and two seconds of that end the connection.
        net.Server.limits = new ConnectionLimits { MessagesPerSecond = 100, SecondsOverBudget = 2 };
        var handled = new Dictionary<int, int>();
        net.Server.RegisterHandler<Ping>((c, _) => handled[c.connectionId] = handled.GetValueOrDefault(c.connectionId) + 1);
        net.ConnectAll();
        net.AuthenticateAll();
        var flooder = net.ServerSide(0);
        var player = net.ServerSide(1);

        var frames = 0;
        // The cap of 600 frames, ten seconds, ends the loop even if the server never lets go. The
        // count rises only while the client is connected, so afterwards it tells how long the
        // flooder lasted.
        while (net.Client(0).isConnected && frames++ < 10 * 60)
        {
            for (var i = 0; i < 20; i++)
            {
                net.Client(0).Send(new Ping { value = i });
            }

            // Every sixth frame makes ten messages a second, well under the budget, so the limit
            // on one connection can be seen not to touch another.
            if (frames % 6 == 0)
            {
                net.Client(1).Send(new Ping { value = 1 });
            }

            net.Step();
        }

        // Lets messages still under way arrive before the totals are compared.
        net.Step(10);
        Assert.False(flooder.isConnected);
        // Two full seconds over budget are needed at the least; the upper bound leaves two more
        // for noticing and for the disconnect to reach the client.
        Assert.InRange(frames, 2 * 60, 4 * 60);

        // A full bucket, then the rate; the player's ten a second all pass.
        Assert.InRange(handled[flooder.connectionId], 100, 100 + (frames / 60.0 + 0.1) * 100);
        // Integer division gives the number of sixth frames reached: after 125 frames that is 20
        // messages, with none lost.
        Assert.Equal(frames / 6, handled[player.connectionId]);
        // A message was either handled or counted as dropped, except for up to one frame's 20
        // caught by the disconnect. With 130 frames and 300 handled, 2600 were sent and 2280 to
        // 2300 must be counted.
        Assert.InRange(flooder.dropped.Messages, 20 * frames - handled[flooder.connectionId] - 20, 20 * frames - handled[flooder.connectionId]);
        // The server's total equals the flooder's own count, so no other connection lost anything.
        Assert.Equal(flooder.dropped.Messages, net.Server.dropped.Messages);
        var lines = log.Lines(LogType.Warning).Where(m => m.StartsWith($"[Network] {flooder} ", StringComparison.Ordinal)).ToList();
        // Two or three lines about dropped messages, at one a second, and the disconnect as the
        // last.
        Assert.InRange(lines.Count, 3, 4);
        Assert.All(lines.SkipLast(1), l => Assert.Contains("is over its inbound budget (100 messages, 262144 bytes a second): dropped ", l));
        Assert.Equal($"[Network] {flooder} stayed over its inbound budget for 2 s; disconnected", lines[^1]);
        Assert.True(player.isConnected);
    }

    [Fact]
    public void A_limit_below_one_is_refused_with_its_name()
    {
        using var net = new NetHarness(clients: 0);

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => net.Server.limits = new ConnectionLimits { MaxPendingLogins = 0 });

        Assert.Contains("MaxPendingLogins must be at least 1", e.Message);
        // The refused value must leave the earlier limits in force.
        Assert.Equal(ConnectionLimits.Default, net.Server.limits);
    }

    [Fact]
    public void A_client_made_after_its_server_has_run_a_while_meets_it_on_one_clock()
    {
        var network = new MemoryNetwork(new MemoryLinkOptions { Latency = 0.05f });
        var transport = new MemoryTransport(network);
        using var serverWorld = new World("old-server");
        using var server = new NetworkServer(transport) { authenticationTimeout = 0 };
        server.Attach(serverWorld);
        server.Start();
        // Runs the server alone for 6000 frames, so its world's clock is far ahead of the one the
        // new client's world starts with.
        for (var f = 0; f < 100 * 60; f++)
        {
            serverWorld.Step(NetHarness.Frame);
        }

        using var clientWorld = new World("late-client");
        using var client = new NetworkClient(transport);
        client.Attach(clientWorld);
        client.Connect();
        var frames = 0;
        // Both worlds advance by the same frame, server first. Two trips of 0.05 s come to about
        // six frames at 60 a second, so the bound of 12 leaves room for frame rounding, while a
        // gap between the clocks would run into the cap of 600.
        while (!client.isConnected && frames++ < 600)
        {
            serverWorld.Step(NetHarness.Frame);
            clientWorld.Step(NetHarness.Frame);
        }

        // Two trips of 50 ms: a handful of frames, not the server's hundred seconds.
        Assert.InRange(frames, 1, 12);
    }

    [Fact]
    public void A_client_drops_a_game_message_that_comes_before_its_connection_is_authenticated()
    {
        using var net = new NetHarness(clients: 1);
        var seen = 0;
        net.Client(0).RegisterHandler<Pong>(_ => seen++);
        net.ConnectAll();
        // Only the server's end is marked, so the server is willing to send while the client still
        // counts its connection as unauthenticated.
        net.ServerSide(0).isAuthenticated = true;

        net.ServerSide(0).Send(new Pong { value = 1 });
        net.Step(5);
        net.Client(0).connection!.isAuthenticated = true;
        // The same message type passes once the client's own flag is set, so the count of 1
        // belongs to this message and the first one was dropped, not delayed.
        net.ServerSide(0).Send(new Pong { value = 2 });
        net.Step(5);

        Assert.Equal(1, seen);
        Assert.True(net.Client(0).isConnected);
    }

    [Fact]
    public void A_connection_that_does_not_authenticate_within_three_seconds_is_dropped_and_an_authenticated_one_stays()
    {
        using var net = new NetHarness();
        using var log = MemoryLogSink.Install();
        Assert.Equal(3f, net.Server.authenticationTimeout);
        net.ConnectAll();
        net.ServerSide(1).isAuthenticated = true;
        var slow = net.ServerSide(0);

        // Two of the three seconds pass without a disconnect; the wait that follows allows two
        // more, so the drop must come between the second and the fourth.
        net.Step(2 * 60);
        Assert.True(slow.isConnected);
        net.StepUntil(() => !net.Client(0).isConnected, maxFrames: 2 * 60, what: "the slow client dropped");

        Assert.False(slow.isConnected);
        Assert.True(net.Client(1).isConnected);
        Assert.Single(net.Server.connections);
        Assert.Contains(log.Messages, m => m == $"[Network] {slow} did not authenticate within 3 s; disconnected");
    }

    [Theory]
    [InlineData("client")]
    [InlineData("server")]
    public void A_disconnect_from_either_end_is_cleaned_up_on_both_sides_once(string initiator)
    {
        using var net = new NetHarness();
        var serverLost = new List<NetworkConnectionToClient>();
        var clientLost = 0;
        net.Server.Disconnected += serverLost.Add;
        net.Client(0).Disconnected += () => clientLost++;
        net.ConnectAll();
        net.AuthenticateAll();
        var gone = net.ServerSide(0);
        // Set by hand so that the later check on isReady shows the disconnect clearing it, not a
        // value that was false all along.
        gone.isReady = true;
        var stays = net.ServerSide(1);

        if (initiator == "client")
        {
            net.Client(0).Disconnect();
        }
        else
        {
            gone.Disconnect();
        }

        net.StepUntil(() => serverLost.Count == 1 && clientLost == 1, what: "both sides saw the disconnect");
        // Half a second more gives a repeated Disconnected event on either side time to show up in
        // the counts.
        net.Step(30);

        Assert.Same(gone, Assert.Single(serverLost));
        Assert.Equal(1, clientLost);
        Assert.False(gone.isConnected);
        Assert.False(gone.isReady);
        Assert.Null(net.Client(0).connection);
        Assert.False(net.Server.connections.ContainsKey(gone.connectionId));
        Assert.Same(stays, Assert.Single(net.Server.connections).Value);
        // Sending on an ended connection, from either side, must not throw; reaching the end of
        // the test is the check.
        gone.Send(new Pong { value = 1 });
        net.Client(0).Send(new Ping { value = 1 });
    }

    [Fact]
    public void Stopping_the_server_disconnects_every_client_and_a_restarted_server_takes_them_again()
    {
        using var net = new NetHarness();
        net.ConnectAll();

        net.Server.Stop();
        net.StepUntil(() => net.Clients.All(c => !c.Client.isActive), what: "clients saw the stop");
        Assert.Empty(net.Server.connections);
        // The test does not start the server itself, so ConnectAll has to bring it up again as
        // well as the clients.
        net.ConnectAll();

        Assert.Equal(2, net.Server.connections.Count);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_server_goes_on()
    {
        using var net = new NetHarness(clients: 1);
        net.ExpectError("game code failed");
        using var log = MemoryLogSink.Install();
        var seen = new List<int>();
        net.Server.RegisterHandler<Ping>((_, m) =>
        {
            // The handler fails on the first of two messages sent in the same frame, so the second
            // shows that the rest of the queue is still handled.
            if (m.value == 1)
            {
                throw new InvalidOperationException("game code failed");
            }

            seen.Add(m.value);
        });
        net.ConnectAll();
        net.AuthenticateAll();

        net.Client(0).Send(new Ping { value = 1 });
        net.Client(0).Send(new Ping { value = 2 });
        net.StepUntil(() => seen.Count == 1);

        Assert.Equal([2], seen);
        Assert.Contains(log.Errors, m => m.Contains("game code failed"));
        Assert.True(net.Client(0).isConnected);
    }

    [Fact]
    public void Two_hundred_fifty_small_messages_of_one_frame_travel_in_few_datagrams_and_arrive_in_order()
    {
        using var net = new NetHarness(clients: 1);
        var got = new List<uint>();
        net.Client(0).RegisterHandler<State12>(m => got.Add(m.netId));
        net.ConnectAll();
        net.AuthenticateAll();
        // Taken after login, so the packets of connecting and authenticating are not counted.
        var before = net.Network.Statistics.PacketsSent;

        for (uint i = 1; i <= 250; i++)
        {
            net.ServerSide(0).Send(new State12 { netId = i, x = i, y = -i }, Channels.Unreliable);
        }

        net.Step();
        // One step sends the whole frame's batch. 3750 / 1200 is a little over 3, so the messages
        // need a fourth datagram.
        var datagrams = net.Network.Statistics.PacketsSent - before;
        net.StepUntil(() => got.Count == 250);

        // 250 × (1 length byte + 2 id bytes + 12 body bytes) = 3750 bytes over 1200-byte datagrams.
        Assert.Equal(4, datagrams);
        Assert.Equal(Enumerable.Range(1, 250).Select(i => (uint)i), got);
    }

    [Fact]
    public void A_message_too_large_for_the_unreliable_channel_is_logged_and_dropped_and_goes_reliably()
    {
        using var net = new NetHarness(clients: 1);
        net.ExpectError("is too large for channel 1; dropped");
        using var log = MemoryLogSink.Install();
        var got = new List<int>();
        net.Client(0).RegisterHandler<Ping>(m => got.Add(m.text!.Length));
        net.ConnectAll();
        net.AuthenticateAll();
        // 5000 characters cannot fit a 1200-byte datagram, so the unreliable send must fail, while
        // the reliable channel takes the same message.
        var big = new string('x', 5000);

        net.ServerSide(0).Send(new Ping { text = big }, Channels.Unreliable);
        net.ServerSide(0).Send(new Ping { text = big }, Channels.Reliable);
        net.Step(5);

        // A single entry means that only the reliable copy arrived.
        Assert.Equal([5000], got);
        Assert.Contains(log.Errors, m => m.Contains("too large for channel 1; dropped"));
    }

    [Fact]
    public void A_datagram_of_unknown_messages_costs_one_log_line_and_the_known_ones_in_it_are_handled()
    {
        using var net = new NetHarness(clients: 1);
        using var log = MemoryLogSink.Install();
        var seen = new List<int>();
        // Pong gets no handler here, which makes it the unknown message for this server.
        net.Server.RegisterHandler<Ping>((_, m) => seen.Add(m.value));
        net.ConnectAll();
        net.AuthenticateAll();
        var logged = log.Messages.Count;

        // 100 unknown messages of 7 bytes each fit one datagram.
        for (var i = 0; i < 100; i++)
        {
            net.Client(0).Send(new Pong { value = i });
        }

        // Queued last in the same frame, so its arrival shows that the unknown messages before it
        // were stepped over one by one and not taken as the end of the datagram.
        net.Client(0).Send(new Ping { value = 7 });
        net.StepUntil(() => seen.Count == 1);

        // The lines present before the flood are skipped, so Single counts one line for all 100
        // unknown messages.
        Assert.Single(log.Messages.Skip(logged), m => m.Contains("no handler for message id"));
        Assert.True(net.Client(0).isConnected);
    }

    [Fact]
    public void Idle_authenticated_connections_send_nothing_of_their_own()
    {
        using var net = new NetHarness();
        net.ConnectAll();
        net.AuthenticateAll();
        // A few frames let the last packets of the login go out before the baseline is read.
        net.Step(5);
        var before = net.Network.Statistics.PacketsSent;

        // Twenty seconds is far beyond the three-second login limit, so the connections must last
        // without any keep-alive packets of this layer.
        net.Step(20 * 60);

        Assert.Equal(before, net.Network.Statistics.PacketsSent);
        Assert.All(net.Clients, c => Assert.True(c.Client.isConnected));
    }

    [Fact]
    public void The_static_side_flags_answer_for_the_world_being_stepped()
    {
        using var net = new NetHarness(clients: 1);
        net.ConnectAll();
        var seen = new List<string>();
        // The static flags depend on the world entered at the moment, so each probe enters its
        // world, reads both and leaves again when the scope is disposed.
        void Probe(World world)
        {
            using var scope = world.Enter();
            seen.Add($"{world.Name}: server {NetworkServer.active}, client {NetworkClient.active}");
        }

        Probe(net.ServerWorld);
        Probe(net.Clients[0].World);
        net.Server.Stop();
        Probe(net.ServerWorld);

        Assert.Equal(["server: server True, client False", "client0: server False, client True", "server: server False, client False"], seen);
        // No world is entered at this point, and the static flag then reads false.
        Assert.False(NetworkServer.active);
    }

    // A codec that sends a message of its own while its message is being written.
    public struct Announced
    {
        /// <summary>
        /// The sign picks the codec's path: a negative value makes writing fail, others are written
        /// after a Pong of the opposite sign has been sent.
        /// </summary>
        public int value;
    }

    [Fact]
    public void A_codec_that_sends_while_writing_its_message_and_one_that_fails_leave_the_connection_sending_whole_messages()
    {
        using var net = new NetHarness(clients: 1);
        net.ConnectAll();
        net.AuthenticateAll();
        var toServer = net.Client(0).connection!;
        NetworkCodecs.Register<Announced>((w, m) =>
        {
            if (m.value < 0)
            {
                throw new InvalidOperationException("unwritable");
            }

            // This Send starts while the outer message is still being written, so the two must not
            // share a half-filled buffer. The inner message is complete first and travels ahead of
            // the outer one.
            toServer.Send(new Pong { value = -m.value });
            w.WriteInt(m.value);
        }, r => new Announced { value = r.ReadInt() });
        var arrived = new List<string>();
        net.Server.RegisterHandler<Announced>((_, m) => arrived.Add("announced " + m.value));
        net.Server.RegisterHandler<Pong>((_, m) => arrived.Add("pong " + m.value));

        toServer.Send(new Announced { value = 1 });
        // A codec's exception reaches the caller of Send. The failed message must leave no bytes
        // behind, or the receiver would misread the ones that follow.
        Assert.Throws<InvalidOperationException>(() => toServer.Send(new Announced { value = -1 }));
        toServer.Send(new Announced { value = 2 });
        toServer.Send(new Pong { value = 3 });
        net.StepUntil(() => arrived.Count == 5, what: "five messages");

        // Sending 1 gives pong -1 and then announced 1, the failed -1 gives nothing, 2 gives pong
        // -2 and announced 2, and the plain Pong comes last: five in all.
        Assert.Equal(["pong -1", "announced 1", "pong -2", "announced 2", "pong 3"], arrived);
    }
}
