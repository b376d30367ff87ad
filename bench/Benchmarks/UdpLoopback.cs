/*
 * Builds a connected client and server pair in one process and moves its traffic only when the
 * caller pumps. Ours and Raw each fill their own half of the nullable properties and return only
 * once the connection is up. Pump then advances whichever pair exists by one step, and PumpUntil
 * repeats it until a condition holds.
 */
using System.Net;
using LiteNetLib;
using Orv.Networking;
using Orv.Networking.Clients;
using Orv.Networking.Servers;

namespace Orv.Benchmarks;

/// <summary>Our server and client, or two bare LiteNetLib managers, on loopback UDP in manual mode.</summary>
internal sealed class UdpLoopback : IDisposable
{
    /// <summary>
    /// In seconds; the raw managers take milliseconds, so they receive 0.001 × 1000 = 1 per pump.
    /// </summary>
    private const float Step = 0.001f;

    private UdpLoopback()
    {
    }

    public NetworkServer? Server { get; private set; }

    public NetworkClient? Client { get; private set; }

    public LiteNetManager? RawServer { get; private set; }

    public LiteNetManager? RawClient { get; private set; }

    public LiteNetPeer? RawPeer { get; private set; }

    public EventBasedLiteNetListener RawServerEvents { get; } = new();

    public static UdpLoopback Ours()
    {
        var loop = new UdpLoopback();
        loop.Server = new NetworkServer(new LiteNetLibTransport(new LiteNetLibTransportOptions { ManualMode = true, Port = 0, ListenAddress = "127.0.0.1" }))
        {
            // The benchmark's client floods on purpose: a player's budget would drop nearly all of it.
            limits = ConnectionLimits.Default with
            {
                MessagesPerSecond = 100_000_000,
                BytesPerSecond = 1 << 30,
                MaxQueuedDatagrams = 1 << 20,
                MaxQueuedBytes = 1 << 30,
            },
        };
        loop.Server.Start();
        // Port 0 lets the system pick a free port, so the number to connect to is known only after
        // Start.
        var port = ((LiteNetLibServer)loop.Server.TransportSide!).LocalPort;
        loop.Client = new NetworkClient(new LiteNetLibTransport(new LiteNetLibTransportOptions { ManualMode = true, Address = "127.0.0.1", Port = port }));
        loop.Client.Connect();
        loop.PumpUntil(() => loop.Client.isConnected && loop.Server.connections.Count == 1);
        // Both ends are marked authenticated by hand, which has to wait until the pumping above
        // has produced a connection on each side.
        foreach (var c in loop.Server.connections.Values)
        {
            c.isAuthenticated = true;
        }

        loop.Client.connection!.isAuthenticated = true;
        return loop;
    }

    public static UdpLoopback Raw()
    {
        var loop = new UdpLoopback();
        // The key must equal the one passed to Connect below, or the request is rejected and
        // PumpUntil ends by throwing.
        loop.RawServerEvents.ConnectionRequestEvent += r => r.AcceptIfKey("orv");
        loop.RawServer = new LiteNetManager(loop.RawServerEvents) { AutoRecycle = true, EnableStatistics = true };
        loop.RawServer.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        var clientEvents = new EventBasedLiteNetListener();
        loop.RawClient = new LiteNetManager(clientEvents) { AutoRecycle = true, EnableStatistics = true };
        loop.RawClient.StartInManualMode(0);
        var connected = false;
        // Subscribed before Connect; the flag changes only when PollEvents delivers the event
        // during a pump.
        clientEvents.PeerConnectedEvent += _ => connected = true;
        loop.RawPeer = loop.RawClient.Connect(new IPEndPoint(IPAddress.Loopback, loop.RawServer.LocalPort), "orv");
        loop.PumpUntil(() => connected);
        return loop;
    }

    public void Pump()
    {
        Client?.Flush();
        Server?.Flush();
        Client?.Update(Step);
        Server?.Update(Step);
        if (RawClient is not null)
        {
            // ManualUpdate does the socket work and PollEvents then runs the listener's handlers.
            // The client goes first, so an answer the server sends in this pump reaches it in a
            // later one.
            RawClient.ManualUpdate(Step * 1000f);
            RawClient.PollEvents();
            RawServer!.ManualUpdate(Step * 1000f);
            RawServer.PollEvents();
        }
    }

    public void PumpUntil(Func<bool> done)
    {
        // The limit counts pumps, not elapsed time: 100,000 steps of 0.001 s are 100 simulated
        // seconds. A condition that already holds returns without pumping.
        for (var i = 0; i < 100_000; i++)
        {
            if (done())
            {
                return;
            }

            Pump();
        }

        throw new InvalidOperationException("loopback traffic did not arrive");
    }

    public void Dispose()
    {
        // Only one pair was created, so the calls on the other are skipped as null.
        Client?.Dispose();
        Server?.Dispose();
        RawClient?.Stop();
        RawServer?.Stop();
    }
}
