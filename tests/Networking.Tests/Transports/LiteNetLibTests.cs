using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Orv.Engine;
using Orv.Networking.Clients;
using Orv.Networking.Servers;
using static Orv.Networking.Fuzz.FuzzMessages;

namespace Orv.Networking.Tests.Transports;

/// <summary>The real UDP transport on loopback, in manual mode so every step is the test's.</summary>
public sealed class LiteNetLibTests
{
    /// <summary>
    /// One step in seconds; RawPeer converts it to the milliseconds LiteNetLib takes, about 16.7.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The body is synchronous, so it runs on a pool thread and the test returns a Task; xUnit can
    /// then watch the timeout while the body is still stepping.
    /// </summary>
    [Fact(Timeout = 30_000)]
    public Task A_server_and_two_clients_exchange_messages_over_udp_on_loopback_on_both_channels() => Task.Run(() =>
    {
        using var udp = new UdpTrio();
        var atServer = new List<(int, int)>();
        udp.Server.RegisterHandler<Ping>((conn, m) =>
        {
            atServer.Add((conn.connectionId, m.value));
            // The factors tell the channels apart: Ping 1 brings back 2 and 3, Ping 2 brings back
            // 4 and 6.
            conn.Send(new Pong { value = m.value * 2 }, Channels.Reliable);
            conn.Send(new Pong { value = m.value * 3 }, Channels.Unreliable);
        });
        var replies = new List<(int Client, int Value)>[] { new(), new() };
        for (var i = 0; i < 2; i++)
        {
            // A separate variable per pass. A lambda that captured i itself would see 2 by the
            // time a reply arrives, which is outside the array.
            var index = i;
            udp.Clients[i].RegisterHandler<Pong>(m => replies[index].Add((index, m.value)));
        }

        udp.ConnectAll();
        udp.AuthenticateAll();
        udp.Clients[0].Send(new Ping { value = 1, text = "a" }, Channels.Reliable);
        udp.Clients[1].Send(new Ping { value = 2 }, Channels.Unreliable);
        udp.StepUntil(() => replies.All(r => r.Count == 2), "four replies over UDP");

        Assert.Equal(2, atServer.Count);
        // Sorted, because the two channels keep no order between them.
        Assert.Equal([2, 3], replies[0].Select(r => r.Value).Order());
        Assert.Equal([4, 6], replies[1].Select(r => r.Value).Order());
        Assert.StartsWith("127.0.0.1:", udp.Server.connections.Values.First().address);
    });

    [Fact(Timeout = 30_000)]
    public Task The_start_up_line_names_the_port_the_server_bound() => Task.Run(() =>
    {
        using var log = MemoryLogSink.Install();
        using var udp = new UdpTrio();

        Assert.NotEqual(0, udp.Port);
        Assert.Contains($"[Network] server listening on localhost:{udp.Port}", log.Messages);
    });

    [Fact(Timeout = 30_000)]
    public Task A_raw_peer_pushing_garbage_and_hostile_batches_is_dropped_and_the_others_are_still_served() => Task.Run(() =>
    {
        using var udp = new UdpTrio();
        using var log = MemoryLogSink.Install();
        // Open to peers that never authenticate, so the fate of a raw peer's batch depends on how
        // it is read and not on the authentication check.
        udp.Server.RegisterHandler<Ping>((conn, m) => conn.Send(new Pong { value = m.value + 1 }), requireAuthentication: false);
        var replies = new List<int>();
        udp.Clients[0].RegisterHandler<Pong>(m => replies.Add(m.value));
        udp.Clients[1].RegisterHandler<Pong>(m => replies.Add(m.value));
        udp.ConnectAll();
        udp.AuthenticateAll();
        // The fixed seed gives the same 20 junk payloads, of 1 to 999 bytes, in each run.
        var random = new System.Random(17);
        var pingId = NetworkMessageId.Of<Ping>();
        List<byte[]> payloads =
        [
            [0x00, 0x01],
            [0xB1, 0xFF, 0xFF, 0xFF, 0xFF],
            [0xB1, 7, (byte)pingId, (byte)(pingId >> 8), 1, 0, 0, 0, 0xFF, 0x7F],
            [0xB1, 2, 0xEF, 0xBE],
        ];
        for (var i = 0; i < 20; i++)
        {
            var junk = new byte[random.Next(1, 1000)];
            random.NextBytes(junk);
            payloads.Add(junk);
        }

        var dropped = 0;
        foreach (var payload in payloads)
        {
            using var raw = new RawPeer(udp.Port);
            // Both ends must advance during the handshake: the condition polls the raw peer, and
            // StepUntil steps the server.
            udp.StepUntil(() => { raw.Poll(); return raw.Connected; }, "the raw peer connected");
            raw.Send(payload, DeliveryMethod.ReliableOrdered);
            raw.Send(payload, DeliveryMethod.Unreliable);
            // Allows the server up to 30 steps to drop the peer, and ends early once it has.
            for (var f = 0; f < 30 && raw.Connected; f++)
            {
                udp.Step();
                raw.Poll();
            }

            dropped += raw.Connected ? 0 : 1;
            // The parity of dropped picks the client, so the two take turns as peers are dropped:
            // after the first drop, client 1 sends 10 and is answered with 11.
            udp.Clients[dropped % 2].Send(new Ping { value = 10 * dropped });
            // Counted before the next step; replies are delivered while stepping, so this answer
            // cannot be included yet.
            var before = replies.Count;
            udp.StepUntil(() => replies.Count == before + 1, "a client answered between hostile peers");
        }

        // A random datagram that happens to start with our header and name no known id may be kept.
        Assert.True(dropped >= payloads.Count - 1, $"{dropped} of {payloads.Count} hostile peers dropped");
        Assert.True(udp.Server.isActive);
        Assert.Equal(2, udp.Server.connections.Count);
        Assert.All(udp.Clients, c => Assert.True(c.isConnected));
    });

    /// <summary>
    /// The handler needs no authentication, so handled would also count a Ping that got through
    /// from the raw peer. It must end at 1, the ordinary client's own message.
    /// </summary>
    [Theory(Timeout = 30_000)]
    [InlineData(70_000)]
    [InlineData(1_000_000)]
    public Task A_reliable_datagram_larger_than_any_batch_never_reaches_a_handler_and_the_server_goes_on(int size) => Task.Run(() =>
    {
        using var udp = new UdpTrio();
        var handled = 0;
        udp.Server.RegisterHandler<Ping>((conn, m) => { handled++; conn.Send(new Pong { value = m.value }); }, requireAuthentication: false);
        var replies = 0;
        udp.Clients[0].RegisterHandler<Pong>(_ => replies++);
        udp.ConnectAll();
        udp.AuthenticateAll();
        using var raw = new RawPeer(udp.Port);
        udp.StepUntil(() => { raw.Poll(); return raw.Connected; }, "the raw peer connected");
        var huge = new byte[size];
        huge[0] = 0xB1;

        raw.Send(huge, DeliveryMethod.ReliableOrdered);
        // Two simulated seconds, 120 steps of 1/60, for the payload to arrive and be dealt with
        // before the ordinary client is tried.
        for (var f = 0; f < 120; f++)
        {
            udp.Step();
            raw.Poll();
        }

        udp.Clients[0].Send(new Ping { value = 1 });
        udp.StepUntil(() => replies == 1, "the other client answered");
        Assert.Equal(1, handled);
        Assert.Equal(2, udp.Server.connections.Values.Count(c => c.isAuthenticated));
    });

    [Fact(Timeout = 30_000)]
    public Task The_largest_messages_travel_whole_on_the_reliable_channel_over_udp() => Task.Run(() =>
    {
        using var udp = new UdpTrio();
        var lengths = new List<int>();
        udp.Server.RegisterHandler<Ping>((_, m) => lengths.Add(m.text!.Length));
        udp.Server.RegisterHandler<EveryField>((_, m) => lengths.Add(m.bytes!.Length));
        udp.ConnectAll();
        udp.AuthenticateAll();
        var texts = new Ping { text = new string('x', NetworkWriter.MaxStringLength) };

        udp.Clients[0].Send(texts);
        udp.Clients[0].Send(texts);
        udp.Clients[1].Send(new EveryField { bytes = new byte[60_000] });
        udp.StepUntil(() => lengths.Count == 3, "two of the largest strings and a 60 000-byte array");

        // Messages from two clients have no common order, so the lengths are sorted. The expected
        // sequence also needs MaxStringLength to be no more than 60,000.
        Assert.Equal([NetworkWriter.MaxStringLength, NetworkWriter.MaxStringLength, 60_000], lengths.Order());
    });

    [Fact(Timeout = 30_000)]
    public Task A_client_given_an_impossible_port_fails_with_one_line_and_its_disconnect_event() => Task.Run(() =>
    {
        using var log = MemoryLogSink.Install();
        using var client = new NetworkClient(new LiteNetLibTransport(new LiteNetLibTransportOptions { ManualMode = true }));
        var failed = 0;
        client.Disconnected += () => failed++;

        // 70,000 is above 65,535, the highest port number, so the attempt fails inside Connect and
        // the checks can follow without a step.
        client.Connect("127.0.0.1", 70_000);

        Assert.Equal(1, failed);
        Assert.False(client.isActive);
        Assert.Single(log.Errors, m => m.StartsWith("[Network] cannot connect to 127.0.0.1:70000: "));
    });

    [Fact(Timeout = 30_000)]
    public Task A_client_disconnect_reaches_the_server_over_udp() => Task.Run(() =>
    {
        using var udp = new UdpTrio();
        var lost = new List<NetworkConnectionToClient>();
        udp.Server.Disconnected += lost.Add;
        udp.ConnectAll();

        udp.Clients[0].Disconnect();
        udp.StepUntil(() => lost.Count == 1, "the server saw the disconnect");

        Assert.Single(udp.Server.connections);
        Assert.True(udp.Clients[1].isConnected);
    });

    [Fact(Timeout = 30_000)]
    public Task Objects_spawn_sync_and_call_each_other_between_a_server_and_two_clients_over_udp() => Task.Run(() =>
    {
        const string hit = "System.Void Orv.Networking.Tests.Scenarios.Unit::CmdHitOverUdp(System.Int32)";
        const string flash = "System.Void Orv.Networking.Tests.Scenarios.Unit::RpcFlashOverUdp(System.Int32)";
        var commands = new List<(int Connection, int Value)>();
        var rpcs = new List<int>();
        // The registry is static, so both clients' RPCs land in the one list, hence the wait for
        // two below. The finally block removes both handlers even after a failed assertion, so
        // they do not leak into other tests.
        RemoteCallRegistry.RegisterCommand(typeof(Scenarios.Unit), hit, (b, r, conn) => commands.Add((conn!.connectionId, r.ReadInt())));
        RemoteCallRegistry.RegisterRpc(typeof(Scenarios.Unit), flash, (b, r, _) => rpcs.Add(r.ReadInt()));
        try
        {
            using var udp = new UdpTrio();
            udp.ConnectAll();
            udp.AuthenticateAll();
            foreach (var c in udp.Clients)
            {
                c.RegisterSpawnHandler("unit", _ => Scenarios.Unit.Make());
                c.Ready();
            }

            // The spawn must not start until the server has seen both clients become ready; Ready
            // on the client alone does not show that.
            udp.StepUntil(() => udp.Server.connections.Values.All(c => c.isReady), "both clients ready");
            // The server's table need not follow the order of Clients, so client 0's connection is
            // found by its local UDP port at the end of the address.
            var owner = udp.Server.connections.Values.First(c => c.address.EndsWith(":" + ((LiteNetLibClient)udp.Clients[0].TransportSide!).LocalPort));
            Scenarios.Unit unit;
            using (udp.ServerWorld.Enter())
            {
                unit = Scenarios.Unit.Make().GetComponent<Scenarios.Unit>()!;
                unit.ServerInit();
                unit.hp = 3;
                udp.Server.Spawn(unit.gameObject, owner);
            }

            // Throws while client i has no copy, so it is used only after the wait that follows.
            Scenarios.Unit Copy(int i) => udp.Clients[i].spawned[unit.netId].GetComponent<Scenarios.Unit>()!;
            udp.StepUntil(() => udp.Clients.All(c => c.spawned.ContainsKey(unit.netId)), "the spawn on both clients");
            // The setter is needed from here on: hp = 3 went out with the spawn state, but a later
            // change travels only if it marks the dirty mask.
            unit.Hp = 4;
            unit.items.Add(8);
            udp.StepUntil(() => Copy(0).hp == 4 && Copy(1).items.Count == 1, "the state change on both clients");
            var args = new NetworkWriter();
            args.WriteInt(11);
            Copy(0).SendCommandInternal(hit, args, Channels.Reliable);
            // Client 1 does not own the unit, so its command must not reach the handler.
            Copy(1).SendCommandInternal(hit, args, Channels.Reliable);
            udp.StepUntil(() => commands.Count == 1, "the owner's command");
            using (udp.ServerWorld.Enter())
            {
                unit.SendRPCInternal(flash, args, Channels.Reliable);
            }

            udp.StepUntil(() => rpcs.Count == 2, "the RPC on both clients");

            // Checked after the RPC has reached both clients, which leaves time for a second
            // command to show up if one were accepted.
            Assert.Equal([(owner.connectionId, 11)], commands);
            Assert.True(Copy(0).isOwned);
            Assert.False(Copy(1).isOwned);
        }
        finally
        {
            RemoteCallRegistry.Unregister(hit);
            RemoteCallRegistry.Unregister(flash);
        }
    });

    /// <summary>A server and two clients on loopback UDP, manual mode, each in its own world.</summary>
    private sealed class UdpTrio : IDisposable
    {
        private readonly World _serverWorld = new("udp-server");

        public World ServerWorld => _serverWorld;
        private readonly List<World> _clientWorlds = new();

        public UdpTrio()
        {
            // Port 0 lets the system pick a free port, so test runs do not collide. The real
            // number is known only after Start, which is why the client options are built later.
            var serverTransport = new LiteNetLibTransport(new LiteNetLibTransportOptions { ManualMode = true, Port = 0, ListenAddress = "127.0.0.1" });
            Server = new NetworkServer(serverTransport);
            Server.Attach(_serverWorld);
            Server.Start();
            Port = ((LiteNetLibServer)Server.TransportSide!).LocalPort;
            var clientTransport = new LiteNetLibTransport(new LiteNetLibTransportOptions { ManualMode = true, Address = "127.0.0.1", Port = Port });
            for (var i = 0; i < 2; i++)
            {
                var world = new World($"udp-client{i}");
                var client = new NetworkClient(clientTransport);
                client.Attach(world);
                _clientWorlds.Add(world);
                Clients.Add(client);
            }
        }

        public NetworkServer Server { get; }

        public List<NetworkClient> Clients { get; } = new();

        public int Port { get; }

        public void Step()
        {
            _serverWorld.Step(Frame);
            foreach (var w in _clientWorlds)
            {
                w.Step(Frame);
            }
        }

        /// <summary>
        /// Tests the condition before each step, so one that already holds costs no step. After
        /// 2000 steps, about 33 simulated seconds, the test fails with the text in what. The
        /// condition may do work of its own, such as polling a raw peer.
        /// </summary>
        public void StepUntil(Func<bool> done, string what)
        {
            for (var f = 0; f < 2000; f++)
            {
                if (done())
                {
                    return;
                }

                Step();
            }

            Assert.Fail($"{what} did not happen");
        }

        public void ConnectAll()
        {
            foreach (var c in Clients)
            {
                c.Connect();
            }

            StepUntil(() => Clients.All(c => c.isConnected) && Server.connections.Count == 2, "both clients connected");
        }

        /// <summary>
        /// Sets the flags directly on both ends, with no exchange of credentials. ConnectAll must
        /// come first: until then the server's table is not filled and a client may have no
        /// connection to mark.
        /// </summary>
        public void AuthenticateAll()
        {
            foreach (var c in Server.connections.Values)
            {
                c.isAuthenticated = true;
            }

            foreach (var c in Clients)
            {
                c.connection!.isAuthenticated = true;
            }
        }

        /// <summary>
        /// Clients and server are disposed while the worlds they are attached to still exist.
        /// </summary>
        public void Dispose()
        {
            foreach (var c in Clients)
            {
                c.Dispose();
            }

            Server.Dispose();
            foreach (var w in _clientWorlds)
            {
                w.Dispose();
            }

            _serverWorld.Dispose();
        }
    }

    /// <summary>A bare LiteNetLib client that speaks no protocol of ours.</summary>
    private sealed class RawPeer : IDisposable
    {
        private readonly EventBasedLiteNetListener _listener = new();
        private readonly LiteNetManager _manager;
        /// <summary>
        /// Null until Poll has raised the connect event; a Send before that does nothing.
        /// </summary>
        private LiteNetPeer? _peer;

        public RawPeer(int port)
        {
            // Subscribed before the manager starts, so no event can be missed.
            _listener.PeerConnectedEvent += p => { _peer = p; Connected = true; };
            _listener.PeerDisconnectedEvent += (_, _) => Connected = false;
            _manager = new LiteNetManager(_listener);
            _manager.StartInManualMode(0);
            _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), "orv");
        }

        public bool Connected { get; private set; }

        /// <summary>
        /// Manual mode leaves the work to the caller: ManualUpdate advances the socket and the
        /// timers, then PollEvents raises the listener's events, which is when Connected changes.
        /// </summary>
        public void Poll()
        {
            _manager.ManualUpdate(Frame * 1000f);
            _manager.PollEvents();
        }

        public void Send(byte[] data, DeliveryMethod method) => _peer?.Send(data, method);

        public void Dispose() => _manager.Stop();
    }
}
