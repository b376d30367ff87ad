/*
 * Turns the arguments of the play verb into an immutable PlayOptions, or into one error line.
 * Parse reads the options in any order through a ModeArguments reader, which holds the error, and
 * gathers the network role and the mode in locals of their own. Rules that involve several options
 * are checked after the loop, once all of them are known, and the mode is put into the role last.
 * SplitEndpoint and Choose serve the options that pick how the player joins.
 */
using System.Globalization;

namespace Orv.Host.Modes;

/// <summary>The command line of <c>orv-host play GAME</c>.</summary>
internal sealed record PlayOptions
{
    public const string Usage = """
        usage: orv-host play GAME (--connect HOST:PORT | --discover | --host) [options]
          GAME                   a game in the games folder (Arena) or a game directory
          --connect HOST:PORT    join the server at HOST:PORT
          --discover             join the first server that answers LAN discovery
          --host                 be the server and a player at once (others join on --port)
          --port P               the port --host serves on (default 7777)
          --discovery-port D     the UDP port of LAN discovery (default 47777)
          --discovery-address A  where discovery requests go (default 255.255.255.255)
          --headless             play without a window (with --bot: for tests and load runs)
          --bot SEED             the player walks by itself to points drawn from SEED, then rests
          --bot-points N         how many points the bot walks to before it rests (default 3; load runs: many)
          --seconds S            leave after S seconds (headless; else it plays until SIGINT, SIGTERM, the end
                                 of standard input or, in the window, the window closing)
          --frames N             quit the window after N frames
          --screenshot FILE      write a PNG of the window's last frame
          --record FILE          write the session to FILE for orv-host replay (headless, with --connect)
          --data-dir DIR         keep this player's preferences (its player id) in DIR
          --settings FILE        read this settings file instead of host.json beside the executable
        """ + "\n" + Network.NetToolArguments.Usage;

    public string Game { get; init; } = string.Empty;

    /// <summary>
    /// Parse starts from this role and overwrites its Mode with the one chosen, so leaving out the
    /// choice is an error and not a silent join of localhost.
    /// </summary>
    public NetworkRole Role { get; init; } = new("client", "localhost", NetworkRole.DefaultPort, NetworkRole.DefaultDiscoveryPort, NetworkRole.DefaultDiscoveryAddress);

    public bool Headless { get; init; }

    /// <summary>
    /// Null for no limit; otherwise above 0 and below 1,000,000. Only the headless run reads it.
    /// </summary>
    public double? Seconds { get; init; }

    /// <summary>
    /// Null for no limit, else at least 1; passed on to the window run only.
    /// </summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? DataDirectory { get; init; }

    /// <summary>
    /// A full path. Parse lets it through only together with Headless and the "client" mode.
    /// </summary>
    public string? RecordPath { get; init; }

    public string? SettingsPath { get; init; }

    public Network.NetToolArguments Net { get; init; } = new();

    /// <summary>
    /// When true, the other properties hold their defaults and Game is empty, so callers must test
    /// this first.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Parses the arguments after the verb; on bad input none and a one-line reason.</summary>
    public static PlayOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var reader = new ModeArguments("play", args);
        // Help wins over everything else: the remaining arguments are not examined, so mistakes in
        // them go unreported.
        if (reader.Help)
        {
            error = null;
            return new PlayOptions { Help = true };
        }

        var options = new PlayOptions { Game = reader.Game() ?? string.Empty };
        string? mode = null;
        // Kept apart from options until the end, since each role option changes one field and the
        // mode is settled only after the loop.
        var role = options.Role;
        while (reader.NextOption() is { } option)
        {
            switch (option)
            {
                case "--connect":
                    var target = reader.Text(option, "HOST:PORT");
                    if (reader.Error == null && SplitEndpoint(target) is { } endpoint)
                    {
                        role = role with { Address = endpoint.Host, Port = endpoint.Port };
                    }
                    else
                    {
                        reader.Fail($"--connect needs HOST:PORT (a port from 1 to 65535), not '{target}'");
                    }

                    mode = Choose(reader, mode, "client");
                    break;
                case "--discover":
                    mode = Choose(reader, mode, "discover");
                    break;
                case "--host":
                    mode = Choose(reader, mode, "host");
                    // Binds all IPv4 interfaces so that other machines can join. Port is left
                    // alone, so --port works before or after --host.
                    role = role with { Address = "0.0.0.0" };
                    break;
                case "--port":
                    role = role with { Port = reader.Number(option, 0, 65535) };
                    break;
                case "--discovery-port":
                    role = role with { DiscoveryPort = reader.Number(option, 0, 65535) };
                    break;
                case "--discovery-address":
                    role = role with { DiscoveryAddress = reader.Text(option, "an IP address") };
                    break;
                case "--bot":
                    // 0 is a valid seed; only null means that a person plays.
                    role = role with { Bot = reader.Number(option, 0, int.MaxValue) };
                    break;
                case "--bot-points":
                    role = role with { BotPoints = reader.Number(option, 1, 100_000) };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--seconds":
                    var text = reader.Text(option, "a number of seconds");
                    // The invariant culture makes "1.5" mean the same on every machine, and "1,5"
                    // is refused. The two comparisons also reject NaN and infinity, which TryParse
                    // can accept.
                    if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s < 1e6)
                    {
                        options = options with { Seconds = s };
                    }
                    else
                    {
                        reader.Fail($"--seconds needs a positive number, not '{text}'");
                    }

                    break;
                case "--frames":
                    options = options with { Frames = reader.Number(option, 1, int.MaxValue) };
                    break;
                case "--screenshot":
                    // Resolved against the current directory now, so a later change of directory
                    // does not move the file. The other path options do the same.
                    options = options with { ScreenshotPath = Path.GetFullPath(reader.Text(option, "a file name")) };
                    break;
                case "--record":
                    options = options with { RecordPath = Path.GetFullPath(reader.Text(option, "a file name")) };
                    break;
                case "--data-dir":
                    options = options with { DataDirectory = Path.GetFullPath(reader.Text(option, "a folder")) };
                    break;
                case "--settings":
                    options = options with { SettingsPath = Path.GetFullPath(reader.Text(option, "a file name")) };
                    break;
                default:
                    // Options not known here are offered to the shared network arguments. They
                    // return an updated copy if the option is theirs, reading its value through
                    // the callback; null means that nobody knows it.
                    if (options.Net.Take(option, what => reader.Text(option, what)) is { } net)
                    {
                        options = options with { Net = net };
                    }
                    else
                    {
                        reader.Unknown(option);
                    }

                    break;
            }
        }

        if (mode == null)
        {
            reader.Fail("play needs --connect HOST:PORT, --discover or --host");
        }

        if (options.Headless && options.ScreenshotPath != null)
        {
            reader.Fail("--screenshot needs the window; leave out --headless");
        }

        if (options.RecordPath != null && !options.Headless)
        {
            reader.Fail("--record records a headless player; add --headless");
        }

        // A missing mode has already been reported above, so it is left out here to avoid a
        // second, misleading reason.
        if (options.RecordPath != null && mode != null && mode != "client")
        {
            // A hosted game's players and a discovery's answers do not come through the client's transport.
            reader.Fail("--record records a player that joins with --connect");
        }

        error = reader.Error;
        // The mode cannot be null here, because a missing one has set an error. Any error discards
        // the options as a whole, so callers never see a half-valid set.
        return error == null ? options with { Role = role with { Mode = mode! } } : null;
    }

    /// <summary>HOST and PORT of "HOST:PORT" or "[V6]:PORT"; none when it is not one.</summary>
    public static (string Host, int Port)? SplitEndpoint(string text)
    {
        var colon = text.LastIndexOf(':');
        // The last colon separates the port, so "[::1]:7777" splits at index 5. No colon gives -1
        // and ":7777" gives 0, both refused. NumberStyles.None allows digits only, so "+80" and "
        // 80" fail too.
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            return null;
        }

        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            // An IPv6 address goes in brackets; bare, its colons could not be told from the port's.
            host = host[1..^1];
            // Returned without brackets, "::1" for "[::1]:7777"; NetworkRole.Endpoint puts them
            // back for display.
            return System.Net.IPAddress.TryParse(host, out _) ? (host, port) : null;
        }

        // Refuses a bare IPv6 address: "::1:7777" would leave the host "::1", whose colon gives it
        // away.
        return host.Length == 0 || host.Contains(':') ? null : (host, port);
    }

    /// <summary>
    /// Repeating the same choice is fine, while --host followed by --discover fails. The new mode
    /// is returned even then, which does no harm since the error makes Parse return null.
    /// </summary>
    private static string Choose(ModeArguments reader, string? chosen, string mode)
    {
        if (chosen != null && chosen != mode)
        {
            reader.Fail("choose one of --connect, --discover and --host");
        }

        return mode;
    }
}
