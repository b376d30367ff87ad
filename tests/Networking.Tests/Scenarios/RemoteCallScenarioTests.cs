/*
 * Drives remote calls between a server and its clients around one spawned unit that client 0 owns.
 * The constructor registers recording delegates under three signatures and waits until the clients
 * have their copies; the tests then send commands or RPCs, step the network and look at the
 * recorded calls and log lines. Some tests go through the behaviour's own send methods, others put
 * a hand-made CommandMessage on the wire so that the server's checks are met directly. The
 * registry is static, so Dispose has to take the registrations out again.
 */
using Orv.Engine;
using Orv.Networking.Behaviours;

namespace Orv.Networking.Tests.Scenarios;

public sealed class RemoteCallScenarioTests : IDisposable
{
    /// <summary>
    /// The full signature is the key in the registry, and its hash is what travels in a
    /// CommandMessage. The tests register their own delegates under these names, so the recorder
    /// runs when a call arrives.
    /// </summary>
    private const string Command = "System.Void Orv.Networking.Tests.Scenarios.Unit::CmdHit(System.Int32)";
    private const string FreeCommand = "System.Void Orv.Networking.Tests.Scenarios.Unit::CmdWave(System.Int32)";
    private const string Rpc = "System.Void Orv.Networking.Tests.Scenarios.Unit::RpcFlash(System.Int32)";

    private readonly List<(string Call, uint NetId, int Value, NetworkConnectionToClient? Sender, bool OnServer)> _calls = new();
    private readonly SpawnHarness _h = new();
    private readonly Unit _unit;

    public RemoteCallScenarioTests()
    {
        // Builds one recorder per label. It reads exactly one int, which sets the four bytes that
        // the bad-payload cases measure against, and notes isServer at the time of the call to
        // show which side ran it.
        RemoteCallDelegate record(string call) => (b, r, conn) => _calls.Add((call, b.netId, r.ReadInt(), conn, b.isServer));
        RemoteCallRegistry.RegisterCommand(typeof(Unit), Command, record("hit"));
        RemoteCallRegistry.RegisterCommand(typeof(Unit), FreeCommand, record("wave"), requiresAuthority: false);
        RemoteCallRegistry.RegisterRpc(typeof(Unit), Rpc, record("flash"));
        // Client 0's connection becomes the owner, so client 1 is the one without authority
        // throughout these tests.
        _unit = _h.SpawnUnit(owner: _h.Net.ServerSide(0));
        _h.StepUntilBothHave(_unit.netId);
    }

    /// <summary>
    /// Without the unregistering, these delegates would stay in the static registry and keep this
    /// finished instance's list reachable for the rest of the process.
    /// </summary>
    public void Dispose()
    {
        RemoteCallRegistry.Unregister(Command);
        RemoteCallRegistry.Unregister(FreeCommand);
        RemoteCallRegistry.Unregister(Rpc);
        _h.Dispose();
    }

    /// <summary>
    /// Client 0 owns the unit and may send the guarded command; client 1 may not, yet gets through
    /// with the command registered as needing no authority.
    /// </summary>
    [Theory]
    [InlineData(0, Command, true)]
    [InlineData(1, Command, false)]
    [InlineData(1, FreeCommand, true)]
    public void A_command_runs_on_the_server_with_its_sender_only_when_authority_allows(int client, string name, bool runs)
    {
        using var log = MemoryLogSink.Install();
        var copy = _h.CopyOn(client, _unit.netId)!;

        // The authority flag is taken from the registration, so the sending side judges the call
        // by the same rule the server holds for that name.
        copy.SendCommandInternal(name, Args(5), Channels.Reliable, RemoteCallRegistry.Find(name)!.requiresAuthority);
        _h.Net.Step(5);

        if (runs)
        {
            var call = Assert.Single(_calls);
            Assert.Equal((_unit.netId, 5, true), (call.NetId, call.Value, call.OnServer));
            Assert.Same(_h.Net.ServerSide(client), call.Sender);
        }
        else
        {
            Assert.Empty(_calls);
            Assert.Contains(log.Messages, m => m == $"[Network] command {name} called on unit without authority");
        }
    }

    [Fact]
    public void A_forged_command_without_authority_and_an_unknown_one_are_logged_and_dropped_on_the_server()
    {
        using var log = MemoryLogSink.Install();
        // Sending the message itself skips SendCommandInternal and its authority check on the
        // client, which leaves the decision to the server.
        var forged = new CommandMessage { netId = _unit.netId, functionHash = RemoteCallRegistry.HashOf(Command), payload = Args(1).ToArraySegment() };
        var unknown = forged with { functionHash = RemoteCallRegistry.HashOf("System.Void Nobody::Cmd()") };

        _h.Net.Client(1).Send(forged);
        _h.Net.Client(1).Send(unknown);
        _h.Net.Step(5);

        Assert.Empty(_calls);
        var other = _h.Net.ServerSide(1);
        Assert.Contains(log.Messages, m => m == $"[Network] {other}: command {Command} on unit without authority; dropped");
        Assert.Contains(log.Messages, m => m.StartsWith($"[Network] {other}: an unknown command") && m.EndsWith("; dropped"));
        // Both messages could be read, so they cost the sender the calls but not the connection.
        Assert.True(_h.Net.Client(1).isConnected);
    }

    /// <summary>
    /// The payload is that many zero bytes. One byte cannot fill an int; eight leave 8 - 4 = 4
    /// unread; four are right, so the last case fails on the component index alone. The {0} is
    /// filled with the unit's netId in the test.
    /// </summary>
    public static TheoryData<string, int, int, string> BadCommands => new()
    {
        // what, payload bytes (the command reads 4), component index, what the server says
        { "too short for its argument", 1, 0, "sent an unreadable CommandMessage (arguments of " + Command + ": " },
        { "bytes after its argument", 8, 0, "sent an unreadable CommandMessage (4 byte(s) left after the arguments of " + Command + ")" },
        { "a component the object does not have", 4, 5, "a command for component 5 of object {0}, which has 1; dropped" },
    };

    [Theory]
    [MemberData(nameof(BadCommands))]
    public void A_command_whose_arguments_do_not_read_disconnects_its_sender_with_one_line_and_no_stack_trace(string what, int payload, int component, string said)
    {
        using var log = MemoryLogSink.Install();
        var sender = _h.Net.ServerSide(0);
        var logged = log.Messages.Count;

        _h.Net.Client(0).Send(new CommandMessage { netId = _unit.netId, componentIndex = (byte)component, functionHash = RemoteCallRegistry.HashOf(Command), payload = new byte[payload] });
        _h.Net.Step(5);

        // Single also proves that the server wrote no second line about this sender, such as a
        // separate one for the disconnect.
        var line = Assert.Single(log.Messages.Skip(logged), m => m.StartsWith($"[Network] {sender}", StringComparison.Ordinal));
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, said, _unit.netId), line);
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
        // Only the two cases with component 0 have unreadable arguments and end the connection.
        // Component 5 is a well-formed message for something absent, so it is dropped and the
        // sender stays.
        Assert.Equal(component == 0, !sender.isConnected);
        Assert.True(_h.Net.Client(1).isConnected, what);
    }

    [Fact]
    public void Commands_for_forged_objects_cost_one_line_a_second_and_a_count_of_the_rest()
    {
        using var log = MemoryLogSink.Install();
        var sender = _h.Net.ServerSide(1);

        // One message a frame with ids 9000 to 9049, so the 50 commands all fall inside one
        // second.
        for (var i = 0; i < 50; i++)
        {
            _h.Net.Client(1).Send(new CommandMessage { netId = 9000 + (uint)i, functionHash = RemoteCallRegistry.HashOf(Command), payload = Args(1).ToArraySegment() });
            _h.Net.Step();
        }

        // A further second of frames lets the log's window close, which brings out the line with
        // the count.
        _h.Net.Step(60);

        var lines = log.Messages.Where(m => m.StartsWith($"[Network] {sender}: a command for object", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal($"[Network] {sender}: a command for object 9000 that is not spawned; dropped", lines[0]);
        // The first of the 50 was logged at once, so 50 - 1 = 49 are left for the summary.
        Assert.EndsWith("; dropped ... and 49 more in the last second", lines[1]);
        Assert.True(sender.isConnected);
    }

    [Theory]
    [InlineData(true, new[] { 0, 1 })]
    [InlineData(false, new[] { 1 })]
    public void An_rpc_reaches_every_ready_observer_and_the_owner_only_when_included(bool includeOwner, int[] clients)
    {
        var reached = new List<(int Client, int Value)>();
        // Registering the name again puts this delegate in place of the constructor's recorder, so
        // arrivals are listed by client; Dispose still removes it by name.
        RemoteCallRegistry.RegisterRpc(typeof(Unit), Rpc, (b, r, sender) => reached.Add((ClientOf(b), r.ReadInt())));

        // RPCs are refused unless the current world has an active server, so the server's world
        // must be entered for the send.
        using (_h.Net.ServerWorld.Enter())
        {
            _unit.SendRPCInternal(Rpc, Args(9), Channels.Unreliable, includeOwner);
        }

        _h.Net.Step(5);

        // Sorted by client, because the order in which two clients receive the same RPC is not
        // part of the rule.
        Assert.Equal(clients.Select(c => (c, 9)), reached.OrderBy(r => r.Client));
    }

    [Fact]
    public void A_targeted_rpc_reaches_the_given_connection_or_else_the_owner_only()
    {
        var reached = new List<(int Client, int Value)>();
        RemoteCallRegistry.RegisterRpc(typeof(Unit), Rpc, (b, r, _) => reached.Add((ClientOf(b), r.ReadInt())));

        using (_h.Net.ServerWorld.Enter())
        {
            // A null target falls back to the owner, client 0, which gets the 1. The second call
            // names client 1, which gets the 2 although it owns nothing.
            _unit.SendTargetRPCInternal(null, Rpc, Args(1), Channels.Reliable);
            _unit.SendTargetRPCInternal(_h.Net.ServerSide(1), Rpc, Args(2), Channels.Reliable);
        }

        _h.Net.Step(5);

        Assert.Equal([(0, 1), (1, 2)], reached.OrderBy(r => r.Client));
    }

    [Fact]
    public void Server_side_calls_outside_an_active_server_are_refused_with_a_line()
    {
        using var log = MemoryLogSink.Install();
        _h.Net.ExpectError("when the server was not active");
        var copy = _h.CopyOn(1, _unit.netId)!;

        // Client 1's world has no server, so an RPC sent from its copy of the unit is refused here
        // with an error and no exception.
        using (_h.Net.Clients[1].World.Enter())
        {
            copy.SendRPCInternal(Rpc, Args(1), Channels.Reliable);
        }

        Assert.Contains(log.Errors, m => m == $"[Network] RPC {Rpc} called on unit when the server was not active");
    }

    /// <summary>
    /// Finds the receiving client by looking for the behaviour's identity among the objects each
    /// client has spawned, since the clients share this process and the delegate is not told where
    /// it runs. Gives -1 if no client holds the object, so a run on the server's own unit would
    /// show up as -1.
    /// </summary>
    private int ClientOf(NetworkBehaviour b) => _h.Net.Clients.FindIndex(c => c.Client.spawned.Values.Contains(b.netIdentity!));

    private static NetworkWriter Args(int value)
    {
        var w = new NetworkWriter();
        w.WriteInt(value);
        return w;
    }
}
