using System.Net;

namespace Orv.Host.Modes;

/// <summary>The command line of <c>orv-host server GAME</c>.</summary>
internal sealed record ServerOptions
{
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
        Prints one line "orv-host server: GAME listening on ADDRESS:PORT" once the game's server is up, and stops
        cleanly on SIGINT, SIGTERM or the end of standard input.
        """;

    public string Game { get; init; } = string.Empty;

    public int Port { get; init; } = NetworkRole.DefaultPort;

    public string Address { get; init; } = "0.0.0.0";

    public int DiscoveryPort { get; init; } = NetworkRole.DefaultDiscoveryPort;

    public int TickRate { get; init; } = 60;

    public string? SettingsPath { get; init; }

    public Network.NetToolArguments Net { get; init; } = new();

    /// <summary>Seconds between status lines; none for no status lines.</summary>
    public double? StatusEvery { get; init; }

    public bool Help { get; init; }

    /// <summary>The role the game is told.</summary>
    public NetworkRole Role => new("server", Address, Port, DiscoveryPort, NetworkRole.DefaultDiscoveryAddress);

    /// <summary>Parses the arguments after the verb; on bad input none and a one-line reason.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var reader = new ModeArguments("server", args);
        if (reader.Help)
        {
            error = null;
            return new ServerOptions { Help = true };
        }

        var options = new ServerOptions { Game = reader.Game() ?? string.Empty };
        while (reader.NextOption() is { } option)
        {
            options = option switch
            {
                "--port" => options with { Port = reader.Number(option, 0, 65535) },
                "--address" => options with { Address = reader.Text(option, "a local IP address") },
                "--discovery-port" => options with { DiscoveryPort = reader.Number(option, 0, 65535) },
                "--tick-rate" => options with { TickRate = reader.Number(option, 1, 1000) },
                "--settings" => options with { SettingsPath = Path.GetFullPath(reader.Text(option, "a file name")) },
                "--status-every" => options with { StatusEvery = reader.Number(option, 1, 3600) },
                _ => Unknown(reader, option, options),
            };
        }

        if (reader.Error == null && !IPAddress.TryParse(options.Address, out _))
        {
            reader.Fail($"--address needs an IP address of this machine, not '{options.Address}'");
        }

        error = reader.Error;
        return error == null ? options : null;
    }

    private static ServerOptions Unknown(ModeArguments reader, string option, ServerOptions options)
    {
        if (options.Net.Take(option, what => reader.Text(option, what)) is { } net)
        {
            return options with { Net = net };
        }

        reader.Unknown(option);
        return options;
    }
}
