/*
 * Plays one multiplayer client or host from the command line. Run parses the arguments, starts a
 * session that carries the chosen network role, finds the game and passes both to a headless or a
 * windowed run. The headless run hangs its work on the callbacks of a HeadlessGameLoop, which have
 * to be in place before the loop runs; the windowed one loads the game from a session event and
 * leaves the frames to WindowMode. Exit code 2 stands for arguments, a session, a game or a
 * recording file that could not be used, and later failures return other non-zero codes.
 */
using System.Globalization;
using Orv.Engine;
using Orv.Host.Session;
using Orv.Host.Ui;
using Orv.Networking.Clients;
using Orv.Networking.Servers;
using Orv.Networking;
using Orv.OrvMGSDK;

namespace Orv.Host.Modes;

/// <summary><c>orv-host play GAME</c>: joins (or hosts) a multiplayer game, in the window or headless. Standard
/// output gets one line once the player is in the game.</summary>
internal static class PlayMode
{
    /// <summary>How long a headless player has to get into the game.</summary>
    public static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Frames per second of a headless player.</summary>
    public const int TickRate = 60;

    public static int Run(IReadOnlyList<string> args)
    {
        var options = PlayOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"orv-host play: {error}");
            Console.Error.WriteLine(PlayOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.Out.WriteLine(PlayOptions.Usage);
            return 0;
        }

        // Set ahead of the session start, so that session and game already find this player's
        // folder when they first use the path.
        if (options.DataDirectory != null)
        {
            Application.persistentDataPath = options.DataDirectory;
        }

        var session = ModeSession.Start(options.SettingsPath, options.Role, "play", options.Net, window: !options.Headless);
        if (session == null)
        {
            return 2;
        }

        var gamePath = ModeSession.FindGame(session, options.Game, "play");
        if (gamePath == null)
        {
            return 2;
        }

        return options.Headless ? RunHeadless(session, gamePath, options) : RunWindow(session, gamePath, options);
    }

    private static int RunHeadless(HostSession session, string gamePath, PlayOptions options)
    {
        var name = Path.GetFileName(gamePath);
        var joined = false;
        var loop = new HeadlessGameLoop(session, gamePath, TickRate);
        // Created before the loop runs, because StartRecording installs callbacks on it. Null
        // means either that no recording was asked for or that the file failed; the check below
        // tells the two apart by RecordPath.
        using var recorder = options.RecordPath is { } recordPath ? StartRecording(recordPath, name, gamePath, options, loop) : null;
        if (options.RecordPath != null && recorder == null)
        {
            return 2;
        }
        // Called per frame; null lets the loop go on, a text is the reason the player failed.
        loop.Frame = (world, frame) =>
        {
            var client = NetworkWorld.Of(world).client;
            // A connection alone does not count as joined: the server must also have authenticated
            // it. The flag keeps the line from being printed again.
            if (!joined && client is { isConnected: true, connection.isAuthenticated: true })
            {
                joined = true;
                Console.Out.WriteLine($"orv-host play: {name} joined {Describe(options.Role)}");
                Console.Out.Flush();
            }

            // Measured on the same clock as the join timeout, so joining uses up part of it: with
            // --seconds 10 and a join after 4 s, about 6 s of play remain.
            if (options.Seconds is { } seconds && frame.Elapsed.TotalSeconds >= seconds)
            {
                loop.RequestStop("time up");
            }

            // At 29.9 s an unjoined player may still wait; at 30 s it fails. A loop that is
            // already stopping is exempt, so an early SIGINT is not reported as a failed join.
            return joined || frame.Stopping || frame.Elapsed < JoinTimeout
                ? null
                : string.Create(CultureInfo.InvariantCulture, $"could not join {Describe(options.Role)} within {JoinTimeout.TotalSeconds:F0} s");
        };
        using var stops = StopSignals.Watch(loop.RequestStop);
        var (code, failure) = loop.Run();
        if (code != 0)
        {
            Console.Error.WriteLine($"orv-host play: {name}: {failure}");
            return code;
        }

        // Reached only after a clean run. A text from Complete means the recording was not
        // finished properly, which turns the run into exit code 1.
        if (recorder?.Complete() is { } recordFailure)
        {
            Console.Error.WriteLine($"orv-host play: {recordFailure}");
            return 1;
        }

        if (recorder != null)
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"orv-host play: recorded {recorder.Frames} frames to {options.RecordPath}"));
        }

        Console.Out.WriteLine($"orv-host play: {name} left ({loop.StopReason})");
        return 0;
    }

    /// <summary>A recorder of the player's session, with the world's random seed fixed so a replay can repeat it;
    /// none (with a line on standard error) when the file cannot be written.</summary>
    private static Replay.SessionRecorder? StartRecording(string path, string name, string gamePath, PlayOptions options, HeadlessGameLoop loop)
    {
        // The same seed goes into the file's header and into the world, which is what lets a
        // replay draw the same random numbers.
        var seed = Environment.TickCount;
        var role = options.Role;
        var header = new Replay.RecordingHeader(name, Replay.RecordingHeader.BuildOf(gamePath), seed, TickRate, role.Mode, role.Address, role.Port, role.Bot);
        var recorder = Replay.SessionRecorder.Create(path, header, out var error);
        if (recorder == null)
        {
            Console.Error.WriteLine($"orv-host play: {error}");
            return null;
        }

        World.DefaultRandomSeed = seed;
        loop.Attached = recorder.Attach;
        // The recorder sees each frame's number and nominal step, and the value it returns is the
        // step the loop uses.
        loop.DeltaOf = frame => recorder.Frame(frame, (float)loop.FrameSeconds);
        loop.Stopping = recorder.Stop;
        return recorder;
    }

    /// <summary>
    /// Subscribes to the session before the window opens, so the ready announcement that triggers
    /// loading cannot be missed.
    /// </summary>
    private static int RunWindow(HostSession session, string gamePath, PlayOptions options)
    {
        // The game loads as soon as the runtime has announced itself.
        session.Outbound += call =>
        {
            if (call.Call == HostCall.GameCommand && call.State == FSMCommonState.kMg2AppStateOrvMGSDKGameObjectReady)
            {
                session.LoadGame(gamePath);
            }
        };
        var window = new HostOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath };
        using var stop = new CancellationTokenSource();
        // Declared after the token source and therefore disposed before it, so the signal handler
        // is gone by the time Cancel would hit a disposed source.
        using var stops = StopSignals.Watch(_ => stop.Cancel());
        if (!Orv.Engine.Desktop.DesktopRunner.CanOpenWindow)
        {
            Console.Error.WriteLine("orv-host play: no display to open a window on (try: xvfb-run -a, or --headless)");
            return 1;
        }

        using var world = HostScenes.CreateWorld();
        return WindowMode.Open(session, window, world, "Orv host: " + Path.GetFileName(gamePath), beforeStep: null, stop.Token);
    }

    /// <summary>
    /// Words for messages only. The last case covers "host", for example "its own game on port
    /// 7777".
    /// </summary>
    private static string Describe(NetworkRole role) => role.Mode switch
    {
        "client" => role.Endpoint,
        "discover" => $"a server found by LAN discovery ({role.DiscoveryAddress}:{role.DiscoveryPort})",
        _ => $"its own game on port {role.Port}",
    };
}
