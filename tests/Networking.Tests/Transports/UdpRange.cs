using System.Collections.Concurrent;
using System.Diagnostics;
using Orv.Engine;
using Orv.Networking.Clients;
using Orv.Networking.Servers;

namespace Orv.Networking.Tests.Transports;

/// <summary>A server on the threaded UDP transport, stepped on a thread of its own as a dedicated server is, with a
/// login message (<see cref="Login"/>, allowed before authentication, accepts at once) and an echo (<see cref="Ping"/>
/// answered with a <see cref="Pong"/>); and a player's client whose echo round trips are measured.</summary>
internal sealed class UdpRange : IDisposable
{
    private readonly Thread _thread;
    private readonly ConcurrentQueue<Action> _work = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile int _connections;
    private volatile int _peak;
    private Exception? _failure;

    public UdpRange(LiteNetLibTransportOptions? options = null, ConnectionLimits? limits = null, int frameMs = 2)
    {
        var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                World = new World("udp-range");
                Server = new NetworkServer(new LiteNetLibTransport((options ?? new LiteNetLibTransportOptions()) with { Port = 0, ListenAddress = "127.0.0.1", ManualMode = false }))
                {
                    limits = limits ?? ConnectionLimits.Default,
                };
                Server.RegisterHandler<Login>((c, _) => c.isAuthenticated = true, requireAuthentication: false);
                Server.RegisterHandler<Ping>((c, m) => c.Send(new Pong { value = m.value }));
                Server.Attach(World);
                Server.Start();
                Port = ((LiteNetLibServer)Server.TransportSide!).LocalPort;
                ready.Set();
                var clock = Stopwatch.StartNew();
                var last = clock.Elapsed;
                while (!_stop.IsCancellationRequested)
                {
                    while (_work.TryDequeue(out var work))
                    {
                        work();
                    }

                    var now = clock.Elapsed;
                    World.Step((float)Math.Max(1e-4, (now - last).TotalSeconds));
                    last = now;
                    _connections = Server.connections.Count;
                    _peak = Math.Max(_peak, _connections);
                    Thread.Sleep(frameMs);
                }

                Server.Dispose();
                World.Dispose();
            }
            catch (Exception e)
            {
                _failure = e;
                ready.Set();
            }
        }) { IsBackground = true, Name = "udp-range server" };
        _thread.Start();
        Assert.True(ready.Wait(10_000), "the server did not start");
        Assert.Null(_failure);
    }

    public World World { get; private set; } = null!;

    /// <summary>Touch only through <see cref="OnServer{T}"/>.</summary>
    public NetworkServer Server { get; private set; } = null!;

    public int Port { get; private set; }

    /// <summary>Connections open at the last frame.</summary>
    public int Connections => _connections;

    /// <summary>The most connections open at any frame.</summary>
    public int PeakConnections => _peak;

    /// <summary>Runs <paramref name="work"/> on the server's thread between frames and returns its result.</summary>
    public T OnServer<T>(Func<NetworkServer, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Enqueue(() =>
        {
            try
            {
                done.SetResult(work(Server));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        Assert.True(done.Task.Wait(10_000), "the server's thread did not answer");
        return done.Task.Result;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join(10_000);
        Assert.Null(_failure);
    }

    /// <summary>A player: a client on the threaded UDP transport that logs in and measures echo round trips.</summary>
    public sealed class Player : IDisposable
    {
        private readonly World _world = new("udp-player");
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly Dictionary<int, TimeSpan> _sent = new();
        private TimeSpan _last;
        private int _next;

        public Player(int port)
        {
            Client = new NetworkClient(new LiteNetLibTransport(new LiteNetLibTransportOptions { Address = "127.0.0.1", Port = port }));
            Client.Attach(_world);
            Client.RegisterHandler<Pong>(m =>
            {
                if (_sent.Remove(m.value, out var at))
                {
                    RoundTrips.Add((_clock.Elapsed - at).TotalMilliseconds);
                }
            });
            Client.Connect();
        }

        public NetworkClient Client { get; }

        public List<double> RoundTrips { get; } = new();

        /// <summary>Steps the client; once connected it logs in, then sends one echo every 10 ms.</summary>
        public void Step()
        {
            var now = _clock.Elapsed;
            _world.Step((float)Math.Max(1e-4, (now - _last).TotalSeconds));
            _last = now;
            if (Client.connection is { } c && !c.isAuthenticated)
            {
                c.isAuthenticated = true;
                Client.Send(new Login());
            }
            else if (Client.isConnected && (_sent.Count == 0 || now - _sent.Values.Max() > TimeSpan.FromMilliseconds(10)))
            {
                _sent[++_next] = now;
                Client.Send(new Ping { value = _next });
            }
        }

        /// <summary>Steps until <paramref name="done"/> holds or the time is up.</summary>
        public bool StepUntil(Func<bool> done, double seconds)
        {
            var end = _clock.Elapsed + TimeSpan.FromSeconds(seconds);
            while (!done())
            {
                if (_clock.Elapsed > end)
                {
                    return false;
                }

                Step();
                Thread.Sleep(1);
            }

            return true;
        }

        public double Percentile(double p)
        {
            if (RoundTrips.Count == 0)
            {
                return double.PositiveInfinity;
            }

            var sorted = RoundTrips.Order().ToArray();
            return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        }

        public void Dispose()
        {
            Client.Dispose();
            _world.Dispose();
        }
    }
}

/// <summary>What a player sends to log in on the range.</summary>
public struct Login
{
    public int version;
}
