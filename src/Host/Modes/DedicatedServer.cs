using System.Globalization;
using System.Net;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Servers;
using Orv.Host.Session;

namespace Orv.Host.Modes;

/// <summary>A game's dedicated server without a window: a <see cref="HeadlessGameLoop"/> whose game is told to serve
/// (<see cref="NetworkRole"/>), watched through a status snapshot made after every frame.</summary>
/// <remarks><see cref="Run"/> blocks on the calling thread, which becomes the world's main thread. Any thread may read
/// <see cref="Status"/> and call <see cref="RequestStop"/>.</remarks>
internal sealed class DedicatedServer
{
    /// <summary>How long the game has to load and start listening.</summary>
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly HeadlessGameLoop _loop;
    private readonly IPAddress _address;
    private readonly FrameTimeWindow _frameTimes;
    private volatile ServerStatus _status = ServerStatus.Initial;

    public DedicatedServer(HostSession session, string gamePath, IPAddress address, int tickRate)
    {
        _loop = new HeadlessGameLoop(session, gamePath, tickRate) { Frame = OnFrame };
        _address = address;

        // About five seconds of frames.
        _frameTimes = new FrameTimeWindow(Math.Max(1, tickRate * 5));
    }

    /// <summary>The latest snapshot.</summary>
    public ServerStatus Status => _status;

    /// <summary>Raised on the main thread once the game's server listens.</summary>
    public event Action<ServerStatus>? Listening;

    /// <summary>Raised on the main thread after every frame with that frame's snapshot.</summary>
    public event Action<ServerStatus>? FrameEnded;

    /// <summary>Why a stop was asked for, or none.</summary>
    public string? StopReason => _loop.StopReason;

    /// <summary>Asks the loop to destroy the game and return; the first reason given is kept.</summary>
    public void RequestStop(string reason) => _loop.RequestStop(reason);

    /// <summary>Runs until a stop is asked for (0) or the game fails to start a server (1).</summary>
    public int Run()
    {
        var (code, failure) = _loop.Run();
        Publish(code == 0 ? ServerState.Stopped : ServerState.Failed, null, _status.Frames, failure);
        return code;
    }

    private string? OnFrame(World world, FrameInfo frame)
    {
        _frameTimes.Add(frame.WorkMs);
        var server = NetworkWorld.Of(world).server;
        if (_status.State == ServerState.Loading && !frame.Stopping)
        {
            if (server is { isActive: true })
            {
                Publish(ServerState.Running, server, frame.Frame, null);
                Listening?.Invoke(_status);
            }
            else if (frame.Elapsed > StartTimeout)
            {
                return string.Create(CultureInfo.InvariantCulture,
                    $"the game started no server within {StartTimeout.TotalSeconds:F0} s (is it a multiplayer game?)");
            }
        }

        Publish(frame.Stopping ? ServerState.Stopping : _status.State, server, frame.Frame, null);
        FrameEnded?.Invoke(_status);
        return null;
    }

    private void Publish(ServerState state, NetworkServer? server, long frames, string? failure)
    {
        var endpoint = _status.Endpoint;
        var connections = 0;
        var players = 0;
        long bytes = 0;
        if (server is { isActive: true })
        {
            endpoint ??= new IPEndPoint(_address, server.transport.ServerUri().Port);
            foreach (var conn in server.connections.Values)
            {
                connections++;
                players += conn.identity != null ? 1 : 0;
                bytes += conn.bytesSent;
            }
        }

        _status = new ServerStatus(state, endpoint, connections, players, frames, _frameTimes.Summarise(), bytes, failure);
    }
}
