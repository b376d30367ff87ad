using System.Globalization;
using System.Net;
using Orv.Engine;
using Orv.Host.Session;
using Orv.Networking;
using Orv.Networking.Servers;
using Stopwatch = System.Diagnostics.Stopwatch;
using Orv.Networking.Clients;

namespace Orv.Host.Modes;

/// <summary>A game's dedicated server without a window: a <see cref="HeadlessGameLoop"/> whose game is told to serve
/// (<see cref="NetworkRole"/>), watched through a status snapshot made after every frame.</summary>
/// <remarks><see cref="Run"/> blocks on the calling thread, which becomes the world's main thread. Any thread may read
/// <see cref="Status"/> and call <see cref="RequestStop"/> or <see cref="RequestDrain"/>.</remarks>
internal sealed class DedicatedServer
{
    /// <summary>How long the game has to load and start listening.</summary>
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly HeadlessGameLoop _loop;
    private readonly IPAddress _address;
    private readonly FrameTimeWindow _frameTimes;
    private volatile ServerStatus _status;
    private volatile string? _drainReason;
    private TimeSpan _drainLimit;
    private TimeSpan? _drainDeadline;

    public DedicatedServer(HostSession session, string gamePath, IPAddress address, int tickRate)
    {
        _loop = new HeadlessGameLoop(session, gamePath, tickRate) { Frame = OnFrame };
        _address = address;
        _status = ServerStatus.Initial with { FrameEndedAt = Stopwatch.GetTimestamp() };

        // About five seconds of frames.
        _frameTimes = new FrameTimeWindow(Math.Max(1, tickRate * 5));
    }

    /// <summary>The latest snapshot.</summary>
    public ServerStatus Status => _status;

    /// <summary>A limit on connections from one address, applied once the game's server listens; none keeps the game's.</summary>
    public int? MaxConnectionsPerAddress { get; init; }

    /// <summary>Raised on the main thread once the game's server listens.</summary>
    public event Action<ServerStatus>? Listening;

    /// <summary>Raised on the main thread after every frame with that frame's snapshot.</summary>
    public event Action<ServerStatus>? FrameEnded;

    /// <summary>Why a stop was asked for, or none.</summary>
    public string? StopReason => _loop.StopReason;

    /// <summary>Asks the loop to destroy the game and return; the first reason given is kept.</summary>
    public void RequestStop(string reason) => _loop.RequestStop(reason);

    /// <summary>Asks for a graceful stop: no more discovery answers or new connections, the clients are told, and
    /// the game stops once they left or <paramref name="limit"/> passed. Before the server listens it stops at once.
    /// The first request counts.</summary>
    public void RequestDrain(string reason, TimeSpan limit)
    {
        if (Interlocked.CompareExchange(ref _drainReason, reason, null) == null)
        {
            _drainLimit = limit;
        }
    }

    /// <summary>Runs until a stop is asked for (0) or the game fails to start a server (1).</summary>
    public int Run()
    {
        var (code, failure) = _loop.Run();
        Publish(code == 0 ? ServerState.Stopped : ServerState.Failed, null, _status.Frames, failure, 0);
        return code;
    }

    /// <summary>The line clients are shown when the server starts closing.</summary>
    public static string ClosingNotice(TimeSpan limit) => string.Create(CultureInfo.InvariantCulture,
        $"This server is closing within {limit.TotalSeconds:F0} s; finish your round and leave.");

    private string? OnFrame(World world, FrameInfo frame)
    {
        _frameTimes.Add(frame.WorkMs);
        var server = NetworkWorld.Of(world).server;
        if (_status.State == ServerState.Loading && !frame.Stopping)
        {
            if (server is { isActive: true })
            {
                if (MaxConnectionsPerAddress is { } most)
                {
                    server.limits = server.limits with { MaxConnectionsPerAddress = most };
                }

                Publish(ServerState.Running, server, frame.Frame, null, frame.WorkMs);
                Listening?.Invoke(_status);
            }
            else if (frame.Elapsed > StartTimeout)
            {
                return string.Create(CultureInfo.InvariantCulture,
                    $"the game started no server within {StartTimeout.TotalSeconds:F0} s (is it a multiplayer game?)");
            }
        }

        var state = frame.Stopping ? ServerState.Stopping : _status.State;
        if (!frame.Stopping && _drainReason is { } reason)
        {
            state = Drain(world, server, frame, reason);
        }

        Publish(state, server, frame.Frame, null, frame.WorkMs);
        FrameEnded?.Invoke(_status);
        return null;
    }

    private ServerState Drain(World world, NetworkServer? server, FrameInfo frame, string reason)
    {
        if (server is not { isActive: true })
        {
            RequestStop(reason);
            return _status.State;
        }

        if (_drainDeadline == null)
        {
            _drainDeadline = frame.Elapsed + _drainLimit;
            server.acceptingConnections = false;
            using (world.Enter())
            {
                foreach (var discovery in Orv.Engine.Object.FindObjectsOfType<NetworkDiscovery>(includeInactive: true))
                {
                    discovery.StopDiscovery();
                }
            }

            var notice = new ServerNoticeMessage { text = ClosingNotice(_drainLimit), closing = true, seconds = (float)_drainLimit.TotalSeconds };
            server.SendToAll(notice, Channels.Reliable, authenticatedOnly: false);
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"orv-host: draining ({reason}): {server.connections.Count} connections told, {_drainLimit.TotalSeconds:F0} s at most"));
        }

        if (server.connections.Count == 0)
        {
            RequestStop($"{reason}; every player left");
        }
        else if (frame.Elapsed >= _drainDeadline)
        {
            RequestStop(string.Create(CultureInfo.InvariantCulture,
                $"{reason}; {server.connections.Count} connections still open after {_drainLimit.TotalSeconds:F0} s"));
        }

        return ServerState.Draining;
    }

    private void Publish(ServerState state, NetworkServer? server, long frames, string? failure, double frameMs)
    {
        var endpoint = _status.Endpoint;
        var connections = 0;
        var players = 0;
        long bytes = 0;
        var counters = _status.Counters;
        if (server is { isActive: true })
        {
            endpoint ??= new IPEndPoint(_address, server.transport.ServerUri().Port);
            foreach (var conn in server.connections.Values)
            {
                connections++;
                players += conn.identity != null ? 1 : 0;
                bytes += conn.bytesSent;
            }

            counters = ServerCounters.Of(server);
        }

        _status = new ServerStatus(state, endpoint, connections, players, frames, _frameTimes.Summarise(), bytes, failure)
        {
            Counters = counters,
            LastFrameMs = frameMs,
            FrameEndedAt = Stopwatch.GetTimestamp(),
        };
    }
}
