/*
 * Sends malformed datagrams from a bare MemoryTransport peer and checks that the server drops that
 * peer, logs a single line with the reason and goes on serving a normal client. Batch and Message
 * assemble the bytes by hand, so that lengths and bodies can be wrong in ways a real client would
 * not produce. The theory first connects and authenticates the normal client, then connects the
 * raw peer, which has to be polled by the test because NetHarness does not know it.
 */
using Orv.Engine;
using Orv.TestSupport.Net;

namespace Orv.Networking.Tests.Scenarios;

/// <summary>A raw in-memory peer pushes bad datagrams; the server drops it with one line and serves the others.</summary>
public sealed class HostileInputTests
{
    /// <summary>
    /// Frames messages as the server expects them: one header byte, then each message behind its
    /// length as a variable-length integer. The inner messages are not checked.
    /// </summary>
    private static byte[] Batch(params byte[][] messages)
    {
        var w = new NetworkWriter();
        w.WriteByte(Networking.Batch.Header);
        foreach (var m in messages)
        {
            w.WriteVarUInt((uint)m.Length);
            w.WriteBytes(m);
        }

        return w.ToArray();
    }

    /// <summary>
    /// The id goes out low byte first: 0x1234 becomes 0x34, 0x12.
    /// </summary>
    private static byte[] Message(ushort id, params byte[] body) => [(byte)id, (byte)(id >> 8), .. body];

    private static ushort PingId => NetworkMessageId.Of<Ping>();

    /// <summary>
    /// The last string is the text expected in the log line. In "trailing garbage", four bytes of
    /// value and two of string count complete a Ping, leaving the 9 over. The oversized case is one
    /// header byte plus 70000, hence 70001.
    /// </summary>
    public static TheoryData<string, byte[], string> Datagrams => new()
    {
        { "empty datagram", [], "an empty datagram" },
        { "foreign header", [0x00, 1, 2, 3], "header 0x00" },
        { "length past the end", [Networking.Batch.Header, 50, 1, 2], "with 2 left" },
        { "length cut short", [Networking.Batch.Header, 0x80], "length cut short" },
        { "length of four groups", [Networking.Batch.Header, 0xFF, 0xFF, 0xFF, 0x7F], "longer than 3 bytes" },
        { "message without an id", Batch([1]), "(an id takes 2)" },
        { "truncated body", Batch(Message(PingId, 1, 2, 3)), "unreadable Ping" },
        { "trailing garbage", Batch(Message(PingId, 1, 0, 0, 0, 0, 0, 9)), "1 byte(s) left after a Ping" },
        { "string count beyond the rest", Batch(Message(PingId, 1, 0, 0, 0, 0xFF, 0x7F, 1)), "unreadable Ping" },
        { "string count over the cap", Batch(Message(PingId, [1, 0, 0, 0, 0x01, 0x80, .. new byte[32768]])), "at most 32767" },
        { "invalid utf-8", Batch(Message(PingId, 1, 0, 0, 0, 3, 0, 0xC3, 0x28)), "not valid UTF-8" },
        { "good message then a bad one", Batch(Message(PingId, 5, 0, 0, 0, 0, 0), Message(PingId, 1)), "unreadable Ping" },
        { "oversized datagram", [Networking.Batch.Header, .. new byte[70_000]], "a datagram of 70001 bytes" },
    };

    [Theory]
    [MemberData(nameof(Datagrams))]
    public void A_bad_datagram_disconnects_its_sender_with_one_line_and_the_server_serves_the_others(string what, byte[] datagram, string reason)
    {
        using var net = new NetHarness(clients: 1);
        using var log = MemoryLogSink.Install();
        var pings = new List<(int Connection, int Value)>();
        // Open to unauthenticated peers, since the raw one connects after AuthenticateAll and so
        // stays unauthenticated.
        net.Server.RegisterHandler<Ping>((c, m) => pings.Add((c.connectionId, m.value)), requireAuthentication: false);
        net.Server.RegisterHandler<Pong>((c, m) => c.Send(new Pong { value = m.value + 1 }));
        var answers = new List<int>();
        net.Client(0).RegisterHandler<Pong>(m => answers.Add(m.value));
        net.ConnectAll();
        net.AuthenticateAll();
        var raw = new MemoryTransport(net.Network).CreateClient();
        var rawLost = 0;
        raw.OnDisconnected = () => rawLost++;
        raw.Connect("memory", 7777);
        net.StepUntil(() => { raw.Poll(NetHarness.Frame); return raw.Connected; }, what: "the raw peer connected");
        // With two connections open, the one that is not the first client's must be the raw
        // peer's.
        var hostile = net.Server.connections.Values.Single(c => c.connectionId != net.ServerSide(0).connectionId);

        // Earlier messages are skipped, so only lines caused by the datagram are counted.
        var logged = log.Messages.Count;
        raw.Send(datagram, Channels.Reliable);
        net.StepUntil(() => { raw.Poll(NetHarness.Frame); return rawLost == 1; }, what: $"{what}: the sender dropped");
        net.Client(0).Send(new Pong { value = 1 });
        net.StepUntil(() => answers.Count == 1, what: "the other client answered");

        Assert.False(hostile.isConnected);
        var line = Assert.Single(log.Messages.Skip(logged), m => m.StartsWith($"[Network] {hostile} "));
        Assert.Contains(reason, line);
        Assert.EndsWith("; disconnected", line);
        Assert.Equal([2], answers);
        // Value 5 is the valid message ahead of the bad one and may be delivered; no other Ping
        // from this peer may reach the handler.
        Assert.DoesNotContain(pings, p => p.Connection == hostile.connectionId && p.Value != 5);
        raw.Dispose();
    }
}
