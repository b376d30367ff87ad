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
internal sealed class HeadlessGameLoop
{
    /// <summary>How long the game's destroy may take at a stop.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private readonly HostSession _session;
    private readonly string _gamePath;
    private volatile string? _stopReason;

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
        using var world = HostScenes.CreateWorld("headless game");
        _session.Attach(world);
        var runner = new HeadlessRunner(world, (float)FrameSeconds);
        runner.BeforeStep += _ => _session.Pump();
        Attached?.Invoke(world);
        bool? loaded = null;
        var destroyed = false;
        void OnOutbound(OutboundCall call)
        {
            if (call.Call == HostCall.AppAck && call.State == FSMCommonState.kApp2MgStateNotifyLoadGame)
            {
                loaded = call.DataJson == RetCode.kSuccessJson;
            }
            else if (call.Call == HostCall.AppAck && call.State == FSMCommonState.kApp2MgStateNotifyDestroyGame)
            {
                destroyed = true;
            }
        }

        _session.Outbound += OnOutbound;
        try
        {
            var pacer = RealTimePacer.Start(FrameSeconds);
            var clock = Stopwatch.StartNew();
            var loadSent = false;
            TimeSpan? stopDeadline = null;
            long destroyedAt = -1;
            for (long frame = 1; ; frame++)
            {
                var started = clock.Elapsed;
                runner.DeltaTime = DeltaOf?.Invoke(frame) ?? (float)FrameSeconds;
                runner.Step();
                var workMs = (clock.Elapsed - started).TotalMilliseconds;
                if (!loadSent && _session.RuntimeReady)
                {
                    loadSent = true;
                    _session.LoadGame(_gamePath);
                }

                if (loaded == false)
                {
                    return (1, $"the runtime refused to load {_gamePath} (see the log above)");
                }

                if (Frame?.Invoke(world, new FrameInfo(frame, workMs, clock.Elapsed, stopDeadline != null)) is { } failure)
                {
                    return (1, failure);
                }

                if (_stopReason != null && stopDeadline == null)
                {
                    stopDeadline = clock.Elapsed + StopTimeout;
                    Debug.Log($"orv-host: stopping ({_stopReason})");
                    Stopping?.Invoke(frame);
                    if (loadSent)
                    {
                        _session.DestroyGame();
                    }
                    else
                    {
                        destroyed = true;
                    }
                }

                if (stopDeadline != null)
                {
                    if (destroyedAt < 0 && destroyed)
                    {
                        destroyedAt = frame;
                    }

                    // A few frames after the destroy, so its teardown and the domain check run.
                    var done = destroyedAt >= 0 && frame - destroyedAt > HostSession.DomainCheckDelayFrames;
                    if (done || clock.Elapsed > stopDeadline)
                    {
                        if (!done)
                        {
                            Debug.LogWarning("orv-host: the game's destroy was not acknowledged in time");
                        }

                        return (0, null);
                    }
                }

                if (Paced)
                {
                    pacer.WaitForNextFrame();
                }
            }
        }
        finally
        {
            _session.Outbound -= OnOutbound;
        }
    }
}
