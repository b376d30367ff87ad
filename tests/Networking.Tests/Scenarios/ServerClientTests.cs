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
        net.Server.RegisterHandler<Ping>((conn, msg) =>
        {
            atServer.Add((conn.connectionId, msg.value, msg.text));
            conn.Send(new Pong { value = msg.value * 10 }, channel);
        });
        for (var i = 0; i < 2; i++)
        {
            var index = i;
            net.Client(i).RegisterHandler<Pong>(msg => atClients.Add((index, msg.value)));
        }

        net.ConnectAll();
        net.AuthenticateAll();
        net.Client(0).Send(new Ping { value = 1, text = "héllo" }, channel);
        net.Client(1).Send(new Ping { value = 2, text = null }, channel);
        net.StepUntil(() => atClients.Count == 2, what: "both replies arrived");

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
        Assert.True(net.Server.UnregisterHandler<Ping>());
        Assert.False(net.Server.UnregisterHandler<Ping>());
        net.Client(0).Send(new Ping { value = 2 });
        net.Step(10);

        Assert.Equal(["second 1"], seen);
        Assert.Contains(log.Messages, m => m.Contains($"no handler for message id {NetworkMessageId.Of<Ping>()}; dropped"));
        Assert.True(net.Client(0).isConnected, "an unknown message does not cost the connection");
    }

    [Fact]
    public void A_game_message_before_authentication_disconnects_the_sender_while_an_allowed_one_is_handled()
    {
        using var net = new NetHarness();
        using var log = MemoryLogSink.Install();
        var handled = new List<string>();
        net.Server.RegisterHandler<Ping>((_, m) => handled.Add($"ping {m.value}"), requireAuthentication: false);
        net.Server.RegisterHandler<Pong>((_, m) => handled.Add($"pong {m.value}"));
        net.ConnectAll();
        net.ServerSide(1).isAuthenticated = true;
        net.Client(1).connection!.isAuthenticated = true;
        var guilty = net.ServerSide(0);

        net.Client(0).Send(new Ping { value = 1 });
        net.Client(0).Send(new Pong { value = 2 });
        net.Client(0).Send(new Ping { value = 3 });
        net.StepUntil(() => !net.Client(0).isConnected, what: "the unauthenticated sender dropped");
        net.Client(1).Send(new Pong { value = 4 });
        net.StepUntil(() => handled.Count == 2);

        Assert.Equal(["ping 1", "pong 4"], handled);
        Assert.False(guilty.isConnected);
        var line = Assert.Single(log.Messages, m => m.Contains(guilty.ToString()) && m.EndsWith("disconnected"));
        Assert.Contains("sent a Pong before it was authenticated", line);
    }

    [Fact]
    public void A_client_drops_a_game_message_that_comes_before_its_connection_is_authenticated()
    {
        using var net = new NetHarness(clients: 1);
        var seen = 0;
        net.Client(0).RegisterHandler<Pong>(_ => seen++);
        net.ConnectAll();
        net.ServerSide(0).isAuthenticated = true;

        net.ServerSide(0).Send(new Pong { value = 1 });
        net.Step(5);
        net.Client(0).connection!.isAuthenticated = true;
        net.ServerSide(0).Send(new Pong { value = 2 });
        net.Step(5);

        Assert.Equal(1, seen);
        Assert.True(net.Client(0).isConnected);
    }

    [Fact]
    public void A_connection_that_does_not_authenticate_within_ten_seconds_is_dropped_and_an_authenticated_one_stays()
    {
        using var net = new NetHarness();
        using var log = MemoryLogSink.Install();
        Assert.Equal(10f, net.Server.authenticationTimeout);
        net.ConnectAll();
        net.ServerSide(1).isAuthenticated = true;
        var slow = net.ServerSide(0);

        net.Step(9 * 60);
        Assert.True(slow.isConnected);
        net.StepUntil(() => !net.Client(0).isConnected, maxFrames: 2 * 60, what: "the slow client dropped");

        Assert.False(slow.isConnected);
        Assert.True(net.Client(1).isConnected);
        Assert.Single(net.Server.connections);
        Assert.Contains(log.Messages, m => m == $"[Network] {slow} did not authenticate within 10 s; disconnected");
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
        net.Step(30);

        Assert.Same(gone, Assert.Single(serverLost));
        Assert.Equal(1, clientLost);
        Assert.False(gone.isConnected);
        Assert.False(gone.isReady);
        Assert.Null(net.Client(0).connection);
        Assert.False(net.Server.connections.ContainsKey(gone.connectionId));
        Assert.Same(stays, Assert.Single(net.Server.connections).Value);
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
        var before = net.Network.Statistics.PacketsSent;

        for (uint i = 1; i <= 250; i++)
        {
            net.ServerSide(0).Send(new State12 { netId = i, x = i, y = -i }, Channels.Unreliable);
        }

        net.Step();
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
        var big = new string('x', 5000);

        net.ServerSide(0).Send(new Ping { text = big }, Channels.Unreliable);
        net.ServerSide(0).Send(new Ping { text = big }, Channels.Reliable);
        net.Step(5);

        Assert.Equal([5000], got);
        Assert.Contains(log.Errors, m => m.Contains("too large for channel 1; dropped"));
    }

    [Fact]
    public void A_datagram_of_unknown_messages_costs_one_log_line_and_the_known_ones_in_it_are_handled()
    {
        using var net = new NetHarness(clients: 1);
        using var log = MemoryLogSink.Install();
        var seen = new List<int>();
        net.Server.RegisterHandler<Ping>((_, m) => seen.Add(m.value));
        net.ConnectAll();
        net.AuthenticateAll();
        var logged = log.Messages.Count;

        // 100 unknown messages of 7 bytes each fit one datagram.
        for (var i = 0; i < 100; i++)
        {
            net.Client(0).Send(new Pong { value = i });
        }

        net.Client(0).Send(new Ping { value = 7 });
        net.StepUntil(() => seen.Count == 1);

        Assert.Single(log.Messages.Skip(logged), m => m.Contains("no handler for message id"));
        Assert.True(net.Client(0).isConnected);
    }

    [Fact]
    public void Idle_authenticated_connections_send_nothing_of_their_own()
    {
        using var net = new NetHarness();
        net.ConnectAll();
        net.AuthenticateAll();
        net.Step(5);
        var before = net.Network.Statistics.PacketsSent;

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
        Assert.False(NetworkServer.active);
    }
}
