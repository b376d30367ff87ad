using System.Globalization;
using Orv.Engine;
using Orv.Engine.Desktop;
using Orv.Host.Modes;
using Orv.Host.Session;
using Orv.OrvMGSDK;

namespace Orv.Host.Replay;

/// <summary><c>orv-host replay FILE --window</c>: the replayed world in a window, stepped by the recorded deltas (one
/// recorded frame per window frame, none while paused) and never given the window's input. A seek back starts a
/// fresh playback and runs it to the target unpaced; a seek forward runs on unpaced; fast-forward runs several recorded
/// frames per window frame.</summary>
internal sealed class ReplayWindow
{
    /// <summary>How far PageUp and PageDown seek, in seconds of the recording.</summary>
    public const int SeekSeconds = 5;

    /// <summary>Recorded frames per window frame while fast-forwarding.</summary>
    public const int FastSpeed = 4;

    private readonly string _file;
    private readonly HostSession _first;
    private readonly string _gamePath;
    private ReplayRun _run;
    private readonly Queue<ReplayKey> _keys = new();
    private bool _shown;

    private ReplayWindow(string file, HostSession first, string gamePath, ReplayRun run, long total, bool paused)
    {
        _file = file;
        _first = first;
        _gamePath = gamePath;
        _run = run;
        Total = total;
        Paused = paused;
    }

    /// <summary>The recording's frames up to the session's stop.</summary>
    public long Total { get; }

    public bool Paused { get; private set; }

    /// <summary>Recorded frames run per window frame while playing.</summary>
    public int Speed { get; private set; } = 1;

    public long Frame => _run.Frame;

    /// <summary>The mismatch or read error that stopped the replay; none so far.</summary>
    public string? Failure => _run.Ended is (not 0, var failure) ? failure : null;

    /// <summary>True once the replay has reached the session's stop with every checksum identical.</summary>
    public bool Completed => _run.Ended is (0, _);

    public static int Run(string file, HostSession session, string gamePath, bool paused, string? screenshot)
    {
        if (!DesktopRunner.CanOpenWindow)
        {
            Console.Error.WriteLine("orv-host replay: no display to open a window on (try: xvfb-run -a, or without --window)");
            return 1;
        }

        var total = CountFrames(file, out var error);
        var replayer = error == null ? SessionReplayer.Open(file, out error) : null;
        if (replayer == null)
        {
            Console.Error.WriteLine($"orv-host replay: {error}");
            return 2;
        }

        var run = ReplayRun.Start(replayer, session, gamePath);

        var replay = new ReplayWindow(file, session, gamePath, run, total, paused);
        using var controls = new World("replay controls");
        using (controls.Enter())
        {
            new GameObject("replay controls").AddComponent<ReplayControls>().Replay = replay;
        }

        var runner = new DesktopRunner(new DesktopSettings(
            1280,
            720,
            Title: "Orv replay: " + Path.GetFileName(file),
            TargetFps: replayer.Header.TickRate,
            ScreenshotPath: screenshot)
        {
            FontPath = File.Exists(WindowMode.MonospaceFont) ? WindowMode.MonospaceFont : null,
        })
        {
            // One recorded frame per window frame: at the recording's tick rate the replay runs in real time.
            Overlay = controls,
        };
        // Stopped from the window's own thread, so the frame the stop lands in is the one drawn into the screenshot.
        using var stop = new CancellationTokenSource();
        runner.StepWorld = _ =>
        {
            if (stop.IsCancellationRequested)
            {
                runner.RequestStop();
            }

            replay.StepFrame(runner);
        };
        using var stops = StopSignals.Watch(_ => stop.Cancel());

        try
        {
            runner.Run(run.World);
        }
        finally
        {
            replay._run.Dispose();
        }

        if (replay.Failure is { } failure)
        {
            Console.Error.WriteLine($"orv-host replay: {file}: {failure}");
            return 1;
        }

        Console.Out.WriteLine(replay.Completed
            ? string.Create(CultureInfo.InvariantCulture, $"orv-host replay: {file}: {replay._run.Replayer.Matched} frames, every checksum identical")
            : string.Create(CultureInfo.InvariantCulture, $"orv-host replay: {file}: the window closed at frame {replay.Frame} of {total}, every checksum so far identical"));
        return 0;
    }

    /// <summary>Takes a key for the next window frame.</summary>
    public void Press(ReplayKey key) => _keys.Enqueue(key);

    private void StepFrame(DesktopRunner runner)
    {
        if (!_shown)
        {
            // Said once the window is up, so what is pressed from here on reaches it.
            _shown = true;
            Say(Paused ? "paused" : "playing");
        }

        while (_keys.TryDequeue(out var key))
        {
            if (_run.Ended != null)
            {
                _keys.Clear();
                return;
            }

            switch (key)
            {
                case ReplayKey.Pause:
                    Paused = !Paused;
                    Say(Paused ? "paused" : "resumed");
                    break;
                case ReplayKey.Step when Paused:
                    Advance();
                    Say("stepped");
                    break;
                case ReplayKey.Restart:
                    Seek(runner, 0);
                    break;
                case ReplayKey.Back:
                    Seek(runner, Frame - (long)SeekSeconds * _run.Replayer.Header.TickRate);
                    break;
                case ReplayKey.Forward:
                    Seek(runner, Frame + (long)SeekSeconds * _run.Replayer.Header.TickRate);
                    break;
                case ReplayKey.Fast:
                    Speed = Speed == 1 ? FastSpeed : 1;
                    Say(Speed == 1 ? "normal speed" : "fast");
                    break;
            }
        }

        for (var i = 0; !Paused && i < Speed && _run.Ended == null; i++)
        {
            Advance();
        }
    }

    private void Advance()
    {
        if (!_run.Step())
        {
            Debug.Log(Failure is { } failure
                ? $"orv-host replay: stopped at a mismatch: {failure}"
                : string.Create(CultureInfo.InvariantCulture, $"orv-host replay: end of the recording, {_run.Replayer.Matched} frames, every checksum identical"));
        }
    }

    private void Seek(DesktopRunner runner, long target)
    {
        target = Math.Clamp(target, 0, Total);
        if (target < Frame)
        {
            // Opened first: if the file is gone now, the playback shown goes on.
            var replayer = SessionReplayer.Open(_file, out var error);
            if (replayer == null)
            {
                Debug.LogError($"orv-host replay: cannot seek back: {error}");
                return;
            }

            // A fresh runtime, session and world, as the recording began: nothing of the playback so far carries over.
            _run.Dispose();
            RuntimeProcessState.StartFresh();
            var session = HostSession.Start(_first.Settings, autoAnswer: true);
            session.Role = _first.Role;
            session.NetTools = _first.NetTools;
            var run = ReplayRun.Start(replayer, session, _gamePath);
            _run = run;
            runner.SwitchTo(run.World);
        }

        while (Frame < target && _run.Ended == null)
        {
            Advance();
        }

        Say("seeked");
    }

    private void Say(string what) => Debug.Log(string.Create(CultureInfo.InvariantCulture,
        $"orv-host replay: {what} at frame {Frame} of {Total} (checksum {_run.Checksum():x16})"));

    /// <summary>The recording's frames up to its stop frame, read once without a world; an error when unreadable.</summary>
    private static long CountFrames(string file, out string? error)
    {
        using var replayer = SessionReplayer.Open(file, out error);
        if (replayer == null)
        {
            return 0;
        }

        long frame = 0;
        while (!replayer.Finished && replayer.Failure == null)
        {
            replayer.BeginFrame(++frame);
        }

        return replayer.StopFrame ?? frame - 1;
    }
}
