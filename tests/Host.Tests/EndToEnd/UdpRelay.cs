using System.Net;
using System.Net.Sockets;

using Orv.Host.Session;
using Orv.Host.Tests.Games;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>A UDP relay in front of a server: datagrams from clients to <see cref="Front"/> go on to the server from
/// a socket of the relay's own per client, and the answers come back. For the clients <see cref="Impaired"/> picks it
/// adds a delay (with jitter, so datagrams may overtake each other) and drops a share, both ways; an outage drops
/// everything of theirs for a while. Seeded, so a run can be repeated.</summary>
/// <remarks>All its sockets are made and served on one thread of its own (inside a network namespace when made
/// through <see cref="NetNamespaces.StartIn"/>).</remarks>
internal sealed class UdpRelay : IDisposable
{
    private readonly IPEndPoint _front;
    private readonly IPEndPoint _server;
    private readonly Random _random;
    private readonly PriorityQueue<(Socket From, byte[] Data, EndPoint To), long> _due = new();
    private readonly Dictionary<IPEndPoint, Socket> _upstream = [];
    private readonly Dictionary<Socket, IPEndPoint> _clientOf = [];
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private volatile bool _stop;
    private long _outageUntilMs = -1;
    private Socket? _frontSocket;

    public UdpRelay(IPEndPoint front, IPEndPoint server, int seed)
    {
        _front = front;
        _server = server;
        _random = new Random(seed);
    }

    public IPEndPoint Front => _front;

    /// <summary>Which clients the impairment applies to.</summary>
    public Func<IPAddress, bool> Impaired { get; init; } = _ => true;

    public int DelayMs { get; init; } = 80;

    public int JitterMs { get; init; } = 20;

    public double Loss { get; init; } = 0.05;

    /// <summary>Datagrams relayed and dropped so far (either way).</summary>
    public long Relayed;

    public long Dropped;

    /// <summary>Drops everything of the impaired clients for <paramref name="length"/> from now.</summary>
    public void Outage(TimeSpan length) => Interlocked.Exchange(ref _outageUntilMs, _clock.ElapsedMilliseconds + (long)length.TotalMilliseconds);

    /// <summary>Serves until disposed; call on the relay's own thread.</summary>
    public void Serve(ManualResetEventSlim ready)
    {
        _frontSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _frontSocket.Bind(_front);
        ready.Set();
        var buffer = new byte[65536];
        var readable = new List<Socket>();
        while (!_stop)
        {
            readable.Clear();
            readable.Add(_frontSocket);
            readable.AddRange(_clientOf.Keys);
            Socket.Select(readable, null, null, 1000);
            foreach (var socket in readable)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try
                {
                    n = socket.ReceiveFrom(buffer, ref from);
                }
                catch (SocketException)
                {
                    continue;
                }

                var data = buffer.AsSpan(0, n).ToArray();
                if (socket == _frontSocket)
                {
                    var client = (IPEndPoint)from;
                    if (!_upstream.TryGetValue(client, out var up))
                    {
                        up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                        up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                        _upstream[client] = up;
                        _clientOf[up] = client;
                    }

                    Pass(client.Address, up, data, _server);
                }
                else
                {
                    var client = _clientOf[socket];
                    Pass(client.Address, _frontSocket, data, client);
                }
            }

            SendDue();
        }

        foreach (var s in _clientOf.Keys)
        {
            s.Dispose();
        }

        _frontSocket.Dispose();
    }

    public void Dispose() => _stop = true;

    private void Pass(IPAddress client, Socket via, byte[] data, EndPoint to)
    {
        var now = _clock.ElapsedMilliseconds;
        if (!Impaired(client))
        {
            Send(via, data, to);
            return;
        }

        if (now < Interlocked.Read(ref _outageUntilMs) || _random.NextDouble() < Loss)
        {
            Interlocked.Increment(ref Dropped);
            return;
        }

        _due.Enqueue((via, data, to), now + DelayMs + _random.Next(-JitterMs, JitterMs + 1));
    }

    private void SendDue()
    {
        var now = _clock.ElapsedMilliseconds;
        while (_due.TryPeek(out var packet, out var at) && at <= now)
        {
            _due.Dequeue();
            Send(packet.From, packet.Data, packet.To);
        }
    }

    private void Send(Socket via, byte[] data, EndPoint to)
    {
        try
        {
            via.SendTo(data, to);
            Interlocked.Increment(ref Relayed);
        }
        catch (SocketException)
        {
            Interlocked.Increment(ref Dropped);
        }
    }
}
