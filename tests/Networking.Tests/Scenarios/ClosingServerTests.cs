/*
 * Covers two duties of a server around the end of connections: closing its door without losing
 * those inside, and keeping its traffic totals when a client leaves. Both tests use NetHarness and
 * step until messages have arrived, since sending alone delivers nothing to the handlers under
 * test.
 */
using Orv.Networking.Clients;
using Orv.TestSupport.Net;

namespace Orv.Networking.Tests.Scenarios;

/// <summary>A server that stops taking connections keeps the open ones, tells its clients with a notice they can
/// show, and its traffic counts keep what departed connections moved.</summary>
public sealed class ClosingServerTests
{
    [Fact]
    public void A_closing_server_refuses_new_connections_keeps_the_open_ones_and_its_notice_reaches_them()
    {
        using var net = new NetHarness(clients: 2);
        net.Server.Start();
        net.Client(0).Connect();
        net.StepUntil(() => net.Client(0).isConnected && net.Server.connections.Count == 1, what: "the first client connected");
        var notices = new List<ServerNoticeMessage>();
        // This test never authenticates anyone, so both this handler and the SendToAll below have
        // to waive authentication.
        net.Client(0).RegisterHandler<ServerNoticeMessage>(notices.Add, requireAuthentication: false);

        // Cleared between the two connects: the first client is already in, and the second must be
        // turned away.
        net.Server.acceptingConnections = false;
        net.Server.SendToAll(new ServerNoticeMessage { text = "closing in 30 s", closing = true, seconds = 30f }, authenticatedOnly: false);
        net.Client(1).Connect();
        net.StepUntil(() => notices.Count == 1 && !net.Client(1).isActive, what: "the notice arrived and the late client gave up");

        Assert.Equal(("closing in 30 s", true, 30f), (notices[0].text, notices[0].closing, notices[0].seconds));
        Assert.True(net.Client(0).isConnected);
        Assert.Single(net.Server.connections);
    }

    [Fact]
    public void The_traffic_counts_keep_what_a_departed_connection_moved()
    {
        using var net = new NetHarness(clients: 1);
        net.Server.RegisterHandler<Ping>((conn, msg) => conn.Send(new Pong { value = msg.value }));
        var replies = 0;
        net.Client(0).RegisterHandler<Pong>(_ => replies++);
        net.ConnectAll();
        net.AuthenticateAll();
        for (var i = 0; i < 5; i++)
        {
            net.Client(0).Send(new Ping { value = i + 1 });
        }

        net.StepUntil(() => replies == 5, what: "five replies");
        var traffic = net.Server.traffic;
        // Copied into locals before the disconnect as the baseline for the check at the end.
        var (messagesIn, bytesIn, messagesOut, bytesOut) = (traffic.messagesIn, traffic.bytesIn, traffic.messagesOut, traffic.bytesOut);
        Assert.True(messagesIn >= 5 && messagesOut >= 5 && bytesIn > 0 && bytesOut > 0, $"{messagesIn} {bytesIn} {messagesOut} {bytesOut}");

        net.Client(0).Disconnect();
        net.StepUntil(() => net.Server.connections.Count == 0, what: "the connection closed");

        // At least the old figures, not equal ones, because closing the connection may add traffic
        // of its own.
        Assert.True(traffic.messagesIn >= messagesIn && traffic.bytesIn >= bytesIn && traffic.messagesOut >= messagesOut && traffic.bytesOut >= bytesOut);
        // The client left of its own accord, which must not count as a refused login.
        Assert.Equal(0, traffic.loginsRefused);
    }
}
