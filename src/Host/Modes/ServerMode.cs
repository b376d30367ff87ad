using System.Globalization;
using System.Net;
using Orv.Host.Session;

namespace Orv.Host.Modes;

/// <summary><c>orv-host server GAME</c>: a game's dedicated server. Standard output gets one line once it listens
/// and one when it has stopped; the log goes to standard error.</summary>
internal static class ServerMode
{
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

        var session = ModeSession.Start(options.SettingsPath, options.Role, "server", options.Net, sample: true);
        if (session == null)
        {
            return 2;
        }

        var gamePath = ModeSession.FindGame(session, options.Game, "server");
        if (gamePath == null)
        {
            return 2;
        }

        var server = new DedicatedServer(session, gamePath, IPAddress.Parse(options.Address), options.TickRate);
        var name = Path.GetFileName(gamePath);
        server.Listening += status =>
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"orv-host server: {name} listening on {status.Endpoint} (LAN discovery on UDP port {options.DiscoveryPort})"));
            Console.Out.Flush();
        };
        if (options.StatusEvery is { } every)
        {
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

        using var stops = StopSignals.Watch(server.RequestStop);
        var code = server.Run();
        var status = server.Status;
        if (code != 0)
        {
            Console.Error.WriteLine($"orv-host server: {name}: {status.Failure}");
            return code;
        }

        Console.Out.WriteLine($"orv-host server: {name} stopped ({server.StopReason})");
        return 0;
    }

    /// <summary>"orv-host server: status frame=N players=N connections=N frame_avg_ms=X frame_p99_ms=X frame_max_ms=X bytes_sent=N".</summary>
    public static string StatusLine(ServerStatus status) => string.Create(CultureInfo.InvariantCulture,
        $"orv-host server: status frame={status.Frames} players={status.Players} connections={status.Connections} frame_avg_ms={status.FrameTimes.AverageMs:F3} frame_p99_ms={status.FrameTimes.P99Ms:F3} frame_max_ms={status.FrameTimes.MaxMs:F3} bytes_sent={status.BytesSent}");
}
