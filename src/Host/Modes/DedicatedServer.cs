using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using System.Net;
using Orv.Engine;
using Orv.Host.Ui;
using Orv.Networking;
using Orv.OrvMGSDK;

namespace Orv.Host.Modes;

/// <summary>A game's dedicated server without a window: loads the game into a headless world, steps it at a fixed
/// tick rate on the wall clock, and on a stop destroys the game before it returns.</summary>
/// <remarks><see cref="Run"/> blocks on the calling thread, which becomes the world's main thread. Any thread may read
/// <see cref="Status"/> (a snapshot made at the end of each frame) and call <see cref="RequestStop"/>. The game learns
/// its part from the "network" object of its configuration (<see cref="NetworkRole"/>).</remarks>
internal sealed class DedicatedServer
{
    /// <summary>How long the game has to load and start listening.</summary>
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    /// <summary>How long the game's destroy may take at a stop.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private readonly HostSession _session;
    private readonly string _gamePath;
    private readonly IPAddress _address;
    private readonly double _frameSeconds;
    private readonly FrameTimeWindow _frameTimes;
    private volatile ServerStatus _status = ServerStatus.Initial;
    private volatile string? _stopReason;

    public DedicatedServer(HostSession session, string gamePath, IPAddress address, int tickRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tickRate);
        _session = session;
        _gamePath = gamePath;
        _address = address;
        _frameSeconds = 1.0 / tickRate;

        // About five seconds of frames.
        _frameTimes = new FrameTimeWindow(Math.Max(1, tickRate * 5));
    }

    /// <summary>The latest snapshot.</summary>
    public ServerStatus Status => _status;

    /// <summary>Raised on the main thread once the game's server listens.</summary>
    public event Action<ServerStatus>? Listening;

    /// <summary>Raised on the main thread after every frame with that frame's snapshot.</summary>
    public event Action<ServerStatus>? FrameEnded;

    /// <summary>Asks the loop to destroy the game and return; the first reason given is kept.</summary>
    public void RequestStop(string reason) => Interlocked.CompareExchange(ref _stopReason, reason, null);

    /// <summary>Why a stop was asked for, or none.</summary>
    public string? StopReason => _stopReason;

    /// <summary>Runs until a stop is asked for (0) or the game fails to start a server (1).</summary>
    public int Run()
    {
        using var world = HostScenes.CreateWorld("server");
        _session.Attach(world);
        var runner = new HeadlessRunner(world, (float)_frameSeconds);
        runner.BeforeStep += _ => _session.Pump();
        var pacer = RealTimePacer.Start(_frameSeconds);
        var clock = Stopwatch.StartNew();
        bool? loaded = null;
        var destroyed = false;
        _session.Outbound += call =>
        {
            if (call.Call != HostCall.AppAck)
            {
                return;
            }

            if (call.State == FSMCommonState.kApp2MgStateNotifyLoadGame)
            {
                loaded = call.DataJson == RetCode.kSuccessJson;
            }
            else if (call.State == FSMCommonState.kApp2MgStateNotifyDestroyGame)
            {
                destroyed = true;
            }
        };
        var loadSent = false;
        TimeSpan? stopDeadline = null;
        var destroyAcknowledgedFrame = -1L;
        long frames = 0;
        while (true)
        {
            var started = clock.Elapsed;
            runner.Step();
            frames++;
            _frameTimes.Add((clock.Elapsed - started).TotalMilliseconds);
            var server = NetworkWorld.Of(world).server;
            var state = _status.State;
            if (state == ServerState.Loading)
            {
                if (!loadSent && _session.RuntimeReady)
                {
                    loadSent = true;
                    _session.LoadGame(_gamePath);
                }

                if (loaded == false)
                {
                    return Fail(frames, $"the runtime refused to load {_gamePath} (see the log above)");
                }

                if (server is { isActive: true })
                {
                    Publish(ServerState.Running, server, frames, null);
                    Listening?.Invoke(_status);
                }
                else if (clock.Elapsed > StartTimeout)
                {
                    return Fail(frames, string.Create(CultureInfo.InvariantCulture,
                        $"the game started no server within {StartTimeout.TotalSeconds:F0} s (is it a multiplayer game?)"));
                }
            }

            if (_stopReason != null && stopDeadline == null)
            {
                stopDeadline = clock.Elapsed + StopTimeout;
                Debug.Log($"orv-host server: stopping ({_stopReason})");
                if (loadSent)
                {
                    _session.DestroyGame();
                }
                else
                {
                    destroyAcknowledgedFrame = frames;
                }
            }

            if (stopDeadline != null)
            {
                if (destroyAcknowledgedFrame < 0 && destroyed)
                {
                    destroyAcknowledgedFrame = frames;
                }

                // A few frames after the destroy, so its teardown and the domain check run.
                var done = destroyAcknowledgedFrame >= 0 && frames - destroyAcknowledgedFrame > HostSession.DomainCheckDelayFrames;
                if (done || clock.Elapsed > stopDeadline)
                {
                    if (!done)
                    {
                        Debug.LogWarning("orv-host server: the game's destroy was not acknowledged in time");
                    }

                    Publish(ServerState.Stopped, null, frames, null);
                    return 0;
                }

                Publish(ServerState.Stopping, server, frames, null);
            }
            else if (_status.State == ServerState.Running)
            {
                Publish(ServerState.Running, server, frames, null);
            }

            FrameEnded?.Invoke(_status);
            pacer.WaitForNextFrame();
        }
    }

    private int Fail(long frames, string why)
    {
        Publish(ServerState.Failed, null, frames, why);
        return 1;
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
