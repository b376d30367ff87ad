/*
 * Turns the arguments after the server verb into one immutable record, or into a one-line reason
 * why they are bad. Parse lets a ModeArguments reader walk the arguments and replaces the record
 * with a changed copy for each option it knows; other names go through Unknown to the network
 * options. Failures gather in the reader, and Parse looks at them once at the end, so a
 * half-filled record never reaches the caller.
 */
using System.Net;

namespace Orv.Host.Modes;

/// <summary>The command line of <c>orv-host server GAME</c>.</summary>
internal sealed record ServerOptions
{
    /// <summary>
    /// The defaults and option names here are typed by hand, so a change to a property's default or
    /// to the switch in Parse must be repeated in this text. Raw string literals end without a line
    /// break, which is why a "\n" stands on both sides of the network options' part.
    /// </summary>
    public const string Usage = """
        usage: orv-host server GAME [--port P] [--address A] [--discovery-port D] [--tick-rate HZ] [--settings FILE]
          GAME                 a game in the games folder (Arena) or a game directory
          --port P             the game's UDP port (default 7777; 0 takes any free port)
          --address A          the local address to bind (default: all addresses)
          --discovery-port D   the UDP port LAN discovery is answered on (default 47777; 0 answers none)
          --tick-rate HZ       server frames per second (default 60)
          --status-every S     print a status line every S seconds (players, frame times, bytes sent)
          --settings FILE      read this settings file instead of host.json beside the executable
        """ + "\n" + Network.NetToolArguments.Usage + "\n" + """
          --health-port P      HTTP on port P of --address: /healthz, /readyz and /metrics (Prometheus text)
          --drain-seconds S    how long a drain waits for the players to leave (default 30)
          --log-format F       text (default) or json: one JSON object per log line on standard error
          --orchestrator O     none (default) or agones: report the lifecycle to the Agones SDK sidecar at
                               http://localhost:$AGONES_SDK_HTTP_PORT (default 9358)
          --max-connections-per-address N
                               connections one address may hold (players behind one NAT; load runs)
        Prints one line "orv-host server: GAME listening on ADDRESS:PORT" once the game's server is up.
        SIGTERM or SIGINT drains: discovery and new connections stop, the players are told, and the server stops
        once they left or the drain time is up. A second SIGINT exits at once. The end of standard input stops
        without a drain.
        Exit codes: 0 stopped (drained or not), 1 the game failed to load or to serve, 2 bad command line or
        settings, 130 a second SIGINT.
        """;

    /// <summary>The exit code of a second SIGINT (128 + the signal's number, as shells report it).</summary>
    public const int InterruptedExitCode = 130;

    public const int DefaultDrainSeconds = 30;

    /// <summary>
    /// Empty in the help result, and when the reader finds no game; Parse adds no check of its own
    /// for that.
    /// </summary>
    public string Game { get; init; } = string.Empty;

    /// <summary>
    /// With 0 the system picks the port, so the one in use must be read from the running server,
    /// not from here.
    /// </summary>
    public int Port { get; init; } = NetworkRole.DefaultPort;

    /// <summary>
    /// The default binds all IPv4 addresses. Parse accepts only text that IPAddress can read, so a
    /// host name such as localhost is refused.
    /// </summary>
    public string Address { get; init; } = "0.0.0.0";

    public int DiscoveryPort { get; init; } = NetworkRole.DefaultDiscoveryPort;

    /// <summary>
    /// Parse keeps this within 1 to 1000, so a frame length of 1 / TickRate stays finite: 60 gives
    /// about 16.7 ms.
    /// </summary>
    public int TickRate { get; init; } = 60;

    public string? SettingsPath { get; init; }

    public Network.NetToolArguments Net { get; init; } = new();

    /// <summary>Seconds between status lines; none for no status lines.</summary>
    public double? StatusEvery { get; init; }

    /// <summary>
    /// When set, the other properties hold only their defaults, so test this before using Game.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>The health port; none for no HTTP.</summary>
    public int? HealthPort { get; init; }

    public int DrainSeconds { get; init; } = DefaultDrainSeconds;

    /// <summary>Whether log lines are JSON objects.</summary>
    public bool JsonLog { get; init; }

    /// <summary>"agones", or none.</summary>
    public string? Orchestrator { get; init; }

    /// <summary>
    /// Null when the option was not given; otherwise 1 to 100,000.
    /// </summary>
    public int? MaxConnectionsPerAddress { get; init; }

    /// <summary>The role the game is told.</summary>
    public NetworkRole Role => new("server", Address, Port, DiscoveryPort, NetworkRole.DefaultDiscoveryAddress);

    /// <summary>Parses the arguments after the verb; on bad input none and a one-line reason.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var reader = new ModeArguments("server", args);
        // Help is answered before any option is read and clears the error, so a bad option beside
        // it is not reported.
        if (reader.Help)
        {
            error = null;
            return new ServerOptions { Help = true };
        }

        var options = new ServerOptions { Game = reader.Game() ?? string.Empty };
        while (reader.NextOption() is { } option)
        {
            // Each arm reads its own value through the reader, which is given the allowed range or
            // choices. What a failed read returns does not matter, because an error makes Parse
            // drop the whole record.
            options = option switch
            {
                "--port" => options with { Port = reader.Number(option, 0, 65535) },
                "--address" => options with { Address = reader.Text(option, "a local IP address") },
                "--discovery-port" => options with { DiscoveryPort = reader.Number(option, 0, 65535) },
                "--tick-rate" => options with { TickRate = reader.Number(option, 1, 1000) },
                "--settings" => options with { SettingsPath = Path.GetFullPath(reader.Text(option, "a file name")) },
                "--health-port" => options with { HealthPort = reader.Number(option, 1, 65535) },
                "--drain-seconds" => options with { DrainSeconds = reader.Number(option, 0, 3600) },
                "--log-format" => options with { JsonLog = reader.Choice(option, "text", "json") == "json" },
                "--orchestrator" => options with { Orchestrator = reader.Choice(option, "none", "agones") is "agones" ? "agones" : null },
                "--max-connections-per-address" => options with { MaxConnectionsPerAddress = reader.Number(option, 1, 100_000) },
                "--status-every" => options with { StatusEvery = reader.Number(option, 1, 3600) },
                _ => Unknown(reader, option, options),
            };
        }

        // Runs only without an earlier error, so the first reason is the one reported.
        if (reader.Error == null && !IPAddress.TryParse(options.Address, out _))
        {
            reader.Fail($"--address needs an IP address of this machine, not '{options.Address}'");
        }

        error = reader.Error;
        return error == null ? options : null;
    }

    private static ServerOptions Unknown(ModeArguments reader, string option, ServerOptions options)
    {
        // Take gets a callback instead of a value, so the option's value is read only if Take asks
        // for it. A null result means the name is not a network option.
        if (options.Net.Take(option, what => reader.Text(option, what)) is { } net)
        {
            return options with { Net = net };
        }

        // The error recorded here makes Parse return null; the unchanged options only give the
        // switch a value.
        reader.Unknown(option);
        return options;
    }
}
