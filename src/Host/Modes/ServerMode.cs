/*
 * Runs a game's dedicated server from start to exit code. Run settles what can fail early
 * (arguments, orchestrator gateway, session, game), then subscribes console output, health checks,
 * Agones reports and signal handling to a DedicatedServer, and only then calls its blocking Run.
 * All later activity comes from the server's Listening and FrameEnded events, so a subscriber
 * added after that call would miss them. Once the server has stopped, the orchestrator is told
 * first and the result is printed after that.
 */
using System.Globalization;
using System.Net;
using Orv.Engine;
using Orv.Host.Orchestration;
using Orv.Host.Session;

namespace Orv.Host.Modes;

/// <summary><c>orv-host server GAME</c>: a game's dedicated server. Standard output gets one line once it listens
/// and one when it has stopped; the log goes to standard error, as text or JSON lines. Optionally it answers health
/// probes and scrapes on a port of its own and reports its lifecycle to an orchestrator.</summary>
internal static class ServerMode
{
    /// <summary>How long the orchestrator has to hear of the shutdown after the game stopped.</summary>
    private static readonly TimeSpan ShutdownReportTimeout = TimeSpan.FromSeconds(10);

    public static int Run(IReadOnlyList<string> args)
    {
        var options = ServerOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"orv-host server: {error}");
            Console.Error.WriteLine(ServerOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.Out.WriteLine(ServerOptions.Usage);
            return 0;
        }

        Uri? gateway = null;
        // Looked up only when Agones was chosen, and before the session starts, so a missing
        // environment is reported without loading anything. A null gateway later on therefore
        // means that no orchestrator is used.
        if (options.Orchestrator == "agones" && (gateway = AgonesClient.GatewayFromEnvironment(out error)) == null)
        {
            Console.Error.WriteLine($"orv-host server: {error}");
            return 2;
        }

        var session = ModeSession.Start(options.SettingsPath, options.Role, "server", options.Net, sample: true, logSink: options.JsonLog ? new JsonLogSink() : null);
        if (session == null)
        {
            return 2;
        }

        var gamePath = ModeSession.FindGame(session, options.Game, "server");
        if (gamePath == null)
        {
            return 2;
        }

        var address = IPAddress.Parse(options.Address);
        var server = new DedicatedServer(session, gamePath, address, options.TickRate) { MaxConnectionsPerAddress = options.MaxConnectionsPerAddress };
        var name = Path.GetFileName(gamePath);
        server.Listening += status =>
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"orv-host server: {name} listening on {status.Endpoint} (LAN discovery on UDP port {options.DiscoveryPort})"));
            // Flushed at once, because a process that waits for this line through a pipe should
            // not have to wait for a buffer to fill.
            Console.Out.Flush();
        };
        if (options.StatusEvery is { } every)
        {
            // The interval is counted in frames, not in time: every 10 s at 30 ticks is 300
            // frames, so lines come at frames 300, 600 and so on. A server that falls behind its
            // tick rate reports less often. The cast drops fractions, so 0.5 s at 15 ticks gives
            // 7.
            var next = (long)(every * options.TickRate);
            server.FrameEnded += status =>
            {
                if (status.State == ServerState.Running && status.Frames >= next)
                {
                    next = status.Frames + (long)(every * options.TickRate);
                    Console.Out.WriteLine(StatusLine(status));
                    Console.Out.Flush();
                }
            };
        }

        using var health = StartHealth(options, address, server);
        // StartHealth returns null both when no port was given and when the start failed; only the
        // second ends the run.
        if (options.HealthPort != null && health == null)
        {
            return 1;
        }

        using var agones = gateway == null ? null : Report(new AgonesClient(gateway), server, name);
        // The first handler asks for a drain that may last DrainSeconds, the second for a stop.
        // The last one ends the process on the spot: Environment.Exit skips the using disposals
        // and the Agones shutdown below.
        using var stops = StopSignals.Watch(
            signal => server.RequestDrain(signal, TimeSpan.FromSeconds(options.DrainSeconds)),
            server.RequestStop,
            () =>
            {
                Debug.LogWarning("orv-host: a second SIGINT: exiting at once");
                Environment.Exit(ServerOptions.InterruptedExitCode);
            });
        var code = server.Run();
        // Read after Run has returned, so it describes the final state, including the failure
        // text.
        var status = server.Status;
        // Sent after failed runs as well, so the orchestrator hears of the end either way. A
        // sidecar that does not answer costs at most the timeout and leaves the exit code as it
        // is.
        if (agones != null && !agones.Shutdown(ShutdownReportTimeout))
        {
            Debug.LogWarning($"orv-host: the Agones sidecar did not take the shutdown within {ShutdownReportTimeout.TotalSeconds:F0} s");
        }

        if (code != 0)
        {
            var failure = $"orv-host server: {name}: {status.Failure}";
            // With JSON logging the failure goes through the log, which keeps standard error
            // readable as JSON lines.
            if (options.JsonLog)
            {
                Debug.LogError(failure);
            }
            else
            {
                Console.Error.WriteLine(failure);
            }

            return code;
        }

        Console.Out.WriteLine($"orv-host server: {name} stopped ({server.StopReason})");
        return 0;
    }

    private static HealthServer? StartHealth(ServerOptions options, IPAddress address, DedicatedServer server)
    {
        if (options.HealthPort is not { } port)
        {
            return null;
        }

        // Takes a function and not a value, so each scrape reads the status of that moment.
        var metrics = new ServerMetrics(() => server.Status);
        // Subscribed before the health server starts, so frame times are collected from the first
        // frame on.
        server.FrameEnded += status => metrics.ObserveFrame(status.LastFrameMs);
        var health = HealthServer.Start(address, port, () => server.Status, metrics, out var error);
        if (health == null)
        {
            Debug.LogError($"orv-host server: {error}");
            return null;
        }

        Debug.Log($"orv-host: health checks on {health.Prefix} (/healthz, /readyz, /metrics)");
        return health;
    }

    // Ready once listening, the game's name and the player count as labels; the shutdown comes after the run.
    private static AgonesClient Report(AgonesClient agones, DedicatedServer server, string game)
    {
        // No real count equals -1, so the first frame sends the label even with 0 players. After
        // that only changes are sent: counts of 0, 0, 2, 2 make two calls.
        var players = -1;
        server.Listening += _ =>
        {
            agones.Ready();
            agones.SetLabel("game", LabelValue(game));
        };
        server.FrameEnded += status =>
        {
            // The "or" belongs to the pattern, so the comparison of players applies to both
            // states.
            if (status.State is ServerState.Running or ServerState.Draining && status.Players != players)
            {
                players = status.Players;
                agones.SetLabel("players", players.ToString(CultureInfo.InvariantCulture));
            }
        };
        Debug.Log($"orv-host: reporting to the Agones sidecar at {agones.Gateway}");
        return agones;
    }

    /// <summary>A Kubernetes label value: at most 63 letters, digits, '-', '_' or '.', starting and ending with a
    /// letter or digit.</summary>
    public static string LabelValue(string text)
    {
        // Each unsuitable character becomes '-', so "My Game!" turns into "My-Game-" and then
        // "My-Game". The cut to 63 comes before the trim, because cutting can leave punctuation at
        // the end. Text without any letter or digit gives an empty string.
        var chars = text.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '-').Take(63).ToArray();
        return new string(chars).Trim('-', '_', '.');
    }

    /// <summary>"orv-host server: status frame=N players=N connections=N frame_avg_ms=X frame_p99_ms=X frame_max_ms=X bytes_sent=N".</summary>
    public static string StatusLine(ServerStatus status) => string.Create(CultureInfo.InvariantCulture,
        $"orv-host server: status frame={status.Frames} players={status.Players} connections={status.Connections} frame_avg_ms={status.FrameTimes.AverageMs:F3} frame_p99_ms={status.FrameTimes.P99Ms:F3} frame_max_ms={status.FrameTimes.MaxMs:F3} bytes_sent={status.BytesSent}");
}
