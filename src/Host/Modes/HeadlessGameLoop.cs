using Orv.Engine.Hosting;
using Orv.Host.Session;
using Orv.Host.Ui;
using Orv.Engine;
using Orv.Networking.Clients;
using Orv.Networking.Servers;
using Orv.OrvMGSDK;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Orv.Host.Modes;

/// <summary>A game without a window on the wall clock: loads it into a headless world once the runtime is ready,
/// steps the world at a fixed tick rate, and on a stop destroys the game and runs a few frames more so its teardown
/// and the domain check finish.</summary>
/// <remarks><see cref="Run"/> blocks; the calling thread is the world's main thread. <see cref="RequestStop"/> is
/// safe from any thread.</remarks>
internal sealed class HeadlessGameLoop : IDisposable
{
    /// <summary>How long the game's destroy may take at a stop.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private readonly HostSession _session;
    private readonly string _gamePath;
    private readonly Stopwatch _clock = new();
    private volatile string? _stopReason;
    private World? _world;
    private HeadlessRunner? _runner;
    private long _frame;
    private bool? _loaded;
    private bool _destroyed;
    private bool _loadSent;
    private TimeSpan? _stopDeadline;
    private long _destroyedAt = -1;

    public HeadlessGameLoop(HostSession session, string gamePath, int tickRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tickRate);
        _session = session;
        _gamePath = gamePath;
        FrameSeconds = 1.0 / tickRate;
    }

    /// <summary>Real seconds per frame.</summary>
    public double FrameSeconds { get; }

    /// <summary>Why a stop was asked for, or none.</summary>
    public string? StopReason => _stopReason;

    /// <summary>Runs after each frame on the main thread with the frame's work time in milliseconds, the time since
    /// the start and whether the loop is stopping; returns a failure text to end the loop at once, or none.</summary>
    public Func<World, FrameInfo, string?>? Frame { get; set; }

    /// <summary>Runs once the world exists and the session is attached to it, before the first frame.</summary>
    public Action<World>? Attached { get; set; }

    /// <summary>The delta of frame N (from 1), asked just before it runs; none steps <see cref="FrameSeconds"/>.</summary>
    public Func<long, float>? DeltaOf { get; set; }

    /// <summary>Runs when the loop starts stopping, after frame N (the last one before the game's destroy).</summary>
    public Action<long>? Stopping { get; set; }

    /// <summary>Whether frames wait for the wall clock (true) or run back to back.</summary>
    public bool Paced { get; init; } = true;

    /// <summary>Asks the loop to destroy the game and return; the first reason given is kept.</summary>
    public void RequestStop(string reason) => Interlocked.CompareExchange(ref _stopReason, reason, null);

    /// <summary>Runs until a stop is asked for (0, none) or something fails (1 and why).</summary>
    public (int Code, string? Failure) Run()
    {
        Start();
        try
        {
            var pacer = RealTimePacer.Start(FrameSeconds);
            while (true)
            {
                if (Advance() is { } result)
                {
                    return result;
                }

                if (Paced)
                {
                    pacer.WaitForNextFrame();
                }
            }
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>The world being driven, from <see cref="Start"/> to <see cref="Dispose"/>.</summary>
    public World? World => _world;

    /// <summary>The frames run so far.</summary>
    public long Frames => _frame;

    /// <summary>Creates the world and attaches the session, for a caller that runs the frames itself with
    /// <see cref="Advance"/> (and ends with <see cref="Dispose"/>).</summary>
    public World Start()
    {
        if (_world != null)
        {
            throw new InvalidOperationException("the loop has started");
        }

        var world = HostScenes.CreateWorld("headless game");
        _world = world;
        _session.Attach(world);
        _runner = new HeadlessRunner(world, (float)FrameSeconds);
        _runner.BeforeStep += _ => _session.Pump();
        Attached?.Invoke(world);
        _session.Outbound += OnOutbound;
        _clock.Start();
        return world;
    }

    /// <summary>Runs the next frame; none while the loop goes on, else how it ended.</summary>
    public (int Code, string? Failure)? Advance()
    {
        var runner = _runner ?? throw new InvalidOperationException("the loop has not started");
        var frame = ++_frame;
        var started = _clock.Elapsed;
        runner.DeltaTime = DeltaOf?.Invoke(frame) ?? (float)FrameSeconds;
        runner.Step();
        var workMs = (_clock.Elapsed - started).TotalMilliseconds;
        if (!_loadSent && _session.RuntimeReady)
        {
            _loadSent = true;
            _session.LoadGame(_gamePath);
        }

        if (_loaded == false)
        {
            return (1, $"the runtime refused to load {_gamePath} (see the log above)");
        }

        if (Frame?.Invoke(runner.World, new FrameInfo(frame, workMs, _clock.Elapsed, _stopDeadline != null)) is { } failure)
        {
            return (1, failure);
        }

        if (_stopReason != null && _stopDeadline == null)
        {
            _stopDeadline = _clock.Elapsed + StopTimeout;
            Debug.Log($"orv-host: stopping ({_stopReason})");
            Stopping?.Invoke(frame);
            if (_loadSent)
            {
                _session.DestroyGame();
            }
            else
            {
                _destroyed = true;
            }
        }

        if (_stopDeadline != null)
        {
            if (_destroyedAt < 0 && _destroyed)
            {
                _destroyedAt = frame;
            }

            // A few frames after the destroy, so its teardown and the domain check run.
            var done = _destroyedAt >= 0 && frame - _destroyedAt > HostSession.DomainCheckDelayFrames;
            if (done || _clock.Elapsed > _stopDeadline)
            {
                if (!done)
                {
                    Debug.LogWarning("orv-host: the game's destroy was not acknowledged in time");
                }

                return (0, null);
            }
        }

        return null;
    }

    /// <summary>Lets go of the session and disposes the world.</summary>
    public void Dispose()
    {
        _session.Outbound -= OnOutbound;
        _world?.Dispose();
        _runner = null;
    }

    private void OnOutbound(OutboundCall call)
    {
        if (call.Call == HostCall.AppAck && call.State == FSMCommonState.kApp2MgStateNotifyLoadGame)
        {
            _loaded = call.DataJson == RetCode.kSuccessJson;
        }
        else if (call.Call == HostCall.AppAck && call.State == FSMCommonState.kApp2MgStateNotifyDestroyGame)
        {
            _destroyed = true;
        }
    }
}
