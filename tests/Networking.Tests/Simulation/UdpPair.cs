/*
 * Connects a transport server and client over loopback UDP and records what arrives at either end.
 * The constructor returns only after both sides report the connection, so tests can send at once.
 * Nothing is delivered until the test steps the pair, since the data callbacks run inside Poll, so
 * arrival times are only as fine as the stepping. Stamp and ReadStamp put a sequence number and a
 * send time into the payload, on the same clock that times arrivals.
 */
using System.Diagnostics;
using Orv.Networking.Simulation;

namespace Orv.Networking.Tests.Simulation;

/// <summary>A raw transport server and client on loopback UDP, each end with its own simulator (or none), driven by
/// the test's thread: datagrams with their arrival times on both ends.</summary>
internal sealed class UdpPair : IDisposable
{
    private readonly TransportServer _server;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public UdpPair(NetworkSimulator? atClient, NetworkSimulator? atServer = null, bool manual = false)
    {
        var serverTransport = new LiteNetLibTransport(new LiteNetLibTransportOptions { Port = 0, ListenAddress = "127.0.0.1", ManualMode = manual, DisconnectTimeoutMs = 20_000 })
        {
            simulator = atServer,
        };
        _server = serverTransport.CreateServer();
        // The callbacks are set before Start and Connect, so no early event is missed.
        _server.OnConnected = (id, address) =>
        {
            ConnectionId = id;
            ClientAddress = address;
        };
        // Copies the bytes, so the recorded entry does not depend on the transport's buffer once
        // the callback has returned.
        _server.OnData = (_, data, channel) => AtServer.Add((data.ToArray(), channel, _clock.Elapsed.TotalMilliseconds));
        _server.Start();
        // Port 0 lets the system pick a free port, so the number is known only after Start.
        var port = serverTransport.ServerUri().Port;
        var clientTransport = new LiteNetLibTransport(new LiteNetLibTransportOptions { ManualMode = manual, DisconnectTimeoutMs = 20_000 }) { simulator = atClient };
        Client = clientTransport.CreateClient();
        Client.OnData = (data, channel) => AtClient.Add((data.ToArray(), channel, _clock.Elapsed.TotalMilliseconds));
        Client.Connect("127.0.0.1", port);
        StepUntil(() => Client.Connected && ConnectionId >= 0, "the client connected");
    }

    public TransportClient Client { get; }

    public TransportServer Server => _server;

    /// <summary>
    /// Stays -1 until the server reports a connection, which the constructor's wait relies on.
    /// </summary>
    public int ConnectionId { get; private set; } = -1;

    /// <summary>The client's address as the server sees it.</summary>
    public string ClientAddress { get; private set; } = "";

    public List<(byte[] Data, int Channel, double AtMs)> AtServer { get; } = new();

    public List<(byte[] Data, int Channel, double AtMs)> AtClient { get; } = new();

    public double NowMs => _clock.Elapsed.TotalMilliseconds;

    /// <summary>One round of both ends' events (and, in manual mode, their sends).</summary>
    public void Step(float seconds = 0.001f)
    {
        Client.Poll(seconds);
        _server.Poll(seconds);
    }

    public void StepUntil(Func<bool> done, string what, double timeoutSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the time limit and before any step, so one that already
        // holds returns at once without polling.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
            {
                throw new TimeoutException($"{what}: not within {timeoutSeconds} s");
            }

            Step();
            // Gives up the processor between rounds, so the wait does not spin and other threads
            // can run.
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps for <paramref name="milliseconds"/> more.</summary>
    public void StepFor(double milliseconds)
    {
        var until = NowMs + milliseconds;
        // The default limit of StepUntil applies here too, so a wait of more than 60 seconds ends
        // in a TimeoutException.
        StepUntil(() => NowMs >= until, "waiting");
    }

    public static byte[] Stamp(int sequence, double atMs)
    {
        // Four bytes of sequence number, then eight of the time as a double. ReadStamp reads the
        // same offsets, and both use the machine's byte order, which matches because the two ends
        // share a process.
        var bytes = new byte[12];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), sequence);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), atMs);
        return bytes;
    }

    public static (int Sequence, double AtMs) ReadStamp(byte[] bytes) => (BitConverter.ToInt32(bytes, 0), BitConverter.ToDouble(bytes, 4));

    public void Dispose()
    {
        Client.Dispose();
        _server.Dispose();
    }
}
