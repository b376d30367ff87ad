/*
 * Turns the command-line words of orv-host into one immutable record, or into a null result with a
 * one-line reason. Parse walks the words once, copying the record as options are accepted, and
 * stops at the first bad one. A leading headless or stdio fixes the mode and narrows the options
 * through Allowed; a leading watch goes to ParseWatch, which strips its own words and hands the
 * remainder back to Parse. TryValue moves the loop's index past an option's value, so that value
 * is not read as an argument. The final mode is settled after the loop, once the script and
 * headless choices are both known.
 */
using System.Globalization;

namespace Orv.Host;

/// <summary>The parsed command line of <c>orv-host</c>.</summary>
internal sealed record HostOptions
{
    /// <summary>
    /// The closing quotes set the margin cut from each line of this raw string, so a new line must
    /// be indented at least as far as they are or the file does not compile.
    /// </summary>
    public const string Usage = """
        usage: orv-host [GAME|DIR] [--size WxH] [--panels on|off] [--frames N] [--screenshot FILE] [--headless]
                        [--script FILE] [--settings FILE] [--server-assembly FILE] [--verbose]
               orv-host headless --script FILE [--settings FILE]
               orv-host stdio [--settings FILE]
               orv-host bundle SRC_DIR OUT_FILE
               orv-host watch GAME_PROJECT [--headless] [--size WxH] [--panels on|off] [--frames N]
                        [--screenshot FILE] [--settings FILE] [--server-assembly FILE] [--verbose]
               orv-host server GAME [--port P] [--address A] [...]   (orv-host server --help)
               orv-host play GAME (--connect HOST:PORT | --discover | --host) [...]   (orv-host play --help)
          (no verb)               open the window: the start scene with the host's panels
          GAME|DIR                load this game at start: a folder name in the games folder, or a path
          --size WxH              open the window at this size (e.g. 1024x600) for this run
          --panels on|off         show or hide the host's panels at start (F1 toggles them)
          --server-assembly FILE  load the game's server classes from this assembly (may repeat)
          --verbose               print every log line on the terminal, not only what needs attention
          --frames N              quit after N frames
          --screenshot FILE       write a PNG of the last frame (window only)
          --headless              run the same without a window
          --script FILE           play a host script (in the window, or with --headless)
          --settings FILE         read this settings file instead of host.json beside the executable
          --net-sim PRESET|FILE   the window's network simulator starts with these conditions (see play --help)
          --net-stats FILE        write the network figures once a second to FILE as JSON lines
          headless --script FILE  play a host script without a window and print the traffic;
                                  exit 1 on an unmet expectation, 2 on a bad script
          stdio                   an external process is the host: one JSON object per line on
                                  standard input and output, logs on standard error
          bundle SRC_DIR OUT_FILE pack a folder into an asset bundle file
          watch GAME_PROJECT      build and play a game project; rebuild and reload it on every save
          server GAME             run a multiplayer game's dedicated server without a window
          play GAME               join a multiplayer game (or host one) in the window or headless
        """;

    /// <summary>
    /// Window also covers a script played in the window: only --headless or a leading verb moves
    /// Parse away from this default.
    /// </summary>
    public HostMode Mode { get; init; } = HostMode.Window;

    /// <summary>
    /// Null when --frames was not given; otherwise at least 1, because Parse refuses 0.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Made absolute while parsing, so a later change of the working directory does not move the
    /// output.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// May be set in Window mode as well as Script mode, so its presence alone does not tell how
    /// the host runs.
    /// </summary>
    public string? ScriptPath { get; init; }

    public string? SettingsPath { get; init; }

    /// <summary>The game project (file or folder) the watch verb builds and reloads.</summary>
    public string? WatchProject { get; init; }

    /// <summary>Watch without a window.</summary>
    public bool WatchHeadless { get; init; }

    /// <summary>The game (a folder name in the games folder, or a path) to load once the runtime is ready.</summary>
    public string? GamePath { get; init; }

    /// <summary>The window's size for this run, instead of the remembered one.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Whether the panels show at start, instead of the remembered choice.</summary>
    public bool? Panels { get; init; }

    /// <summary>Every log line goes to the terminal, not only warnings, errors and the host's own lines.</summary>
    public bool Verbose { get; init; }

    /// <summary>Assemblies holding the game's server classes, loaded before the game (full paths).</summary>
    public IReadOnlyList<string> ServerAssemblies { get; init; } = [];

    /// <summary>Only print the usage.</summary>
    /// <summary>The network tool options of the window.</summary>
    public Network.NetToolArguments Net { get; init; } = new();

    /// <summary>
    /// When Parse sets this, the other properties keep their defaults, with Mode at Window, so a
    /// caller has to test it before acting on Mode.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Parses <paramref name="args"/>; on bad input returns none and a one-line reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Stays null on the paths that return a record, help included; a path that returns null
        // sets a reason first.
        error = null;
        var options = new HostOptions();
        var start = 0;
        string? verb = null;
        if (args.Count > 0 && args[0] == "watch")
        {
            return ParseWatch(args, out error);
        }

        if (args.Count > 0 && args[0] is "headless" or "stdio")
        {
            verb = args[0];
            options = options with { Mode = verb == "stdio" ? HostMode.Stdio : HostMode.Script };
            start = 1;
        }

        var headlessFlag = false;
        for (var i = start; i < args.Count; i++)
        {
            var arg = args[i];
            // Checked before the switch so that an option which exists but does not fit the verb
            // is named together with it: "stdio --frames 5" gives "--frames is not an option of
            // 'stdio'".
            if (verb != null && !Allowed(verb, arg))
            {
                error = arg.StartsWith('-') ? $"{arg} is not an option of '{verb}'" : $"unexpected argument '{arg}'";
                return null;
            }

            switch (arg)
            {
                case "--help" or "-h":
                    // Drops whatever was read so far and ignores what follows, but an earlier bad
                    // argument is still reported first: "--frames 0 --help" ends with the --frames
                    // error.
                    return new HostOptions { Help = true };
                case "--frames":
                    // NumberStyles.None admits digits only, so "+5", "-5" and "1,000" fail here,
                    // as does a number too large for an int.
                    if (!TryValue(args, ref i, out var n) || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }

                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out var path) || path.Length == 0)
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }

                    options = options with { ScreenshotPath = Path.GetFullPath(path) };
                    break;
                case "--script":
                    if (!TryValue(args, ref i, out var script) || script.Length == 0)
                    {
                        error = "--script needs a file name";
                        return null;
                    }

                    options = options with { ScriptPath = Path.GetFullPath(script) };
                    break;
                case "--settings":
                    if (!TryValue(args, ref i, out var settings) || settings.Length == 0)
                    {
                        error = "--settings needs a file name";
                        return null;
                    }

                    options = options with { SettingsPath = Path.GetFullPath(settings) };
                    break;
                case "--headless":
                    // Only noted here, because the mode also depends on --script, which may come
                    // later in the line.
                    headlessFlag = true;
                    break;
                case "--net-sim" or "--net-stats":
                    if (!TryValue(args, ref i, out var value) || value.Length == 0)
                    {
                        error = arg == "--net-sim" ? "--net-sim needs a preset name or a conditions file" : "--net-stats needs a file name";
                        return null;
                    }

                    // The value is already read and known not to be empty, so the delegate ignores
                    // its argument and returns it. The null-forgiving mark relies on Take
                    // returning a result for these two option names.
                    options = options with { Net = options.Net.Take(arg, _ => value)! };
                    break;
                case "--size":
                    if (!TryValue(args, ref i, out var size) || ParseSize(size) is not { } wh)
                    {
                        error = $"--size needs WIDTHxHEIGHT, from {UserSettings.MinWidth}x{UserSettings.MinHeight} to {UserSettings.MaxSide}x{UserSettings.MaxSide}";
                        return null;
                    }

                    options = options with { Size = wh };
                    break;
                case "--panels":
                    if (!TryValue(args, ref i, out var panels) || panels is not ("on" or "off"))
                    {
                        error = "--panels needs on or off";
                        return null;
                    }

                    options = options with { Panels = panels == "on" };
                    break;
                case "--verbose":
                    options = options with { Verbose = true };
                    break;
                case "--server-assembly":
                    if (!TryValue(args, ref i, out var assembly) || assembly.Length == 0)
                    {
                        error = "--server-assembly needs a file name";
                        return null;
                    }

                    // Builds a new list instead of adding to the old one, since copies of the
                    // record share it; repeated options keep their command-line order.
                    options = options with { ServerAssemblies = [.. options.ServerAssemblies, Path.GetFullPath(assembly)] };
                    break;
                // Must stand before the game case, or "--verbose stdio" would load a game named
                // stdio instead of reporting the misplaced verb.
                case "headless" or "stdio":
                    error = $"'{arg}' must come first";
                    return null;
                // Takes one game and only without a verb; a second bare word falls through to the
                // default case. The text stays as typed because it may be a folder name in the
                // games folder rather than a path.
                case var game when verb == null && !game.StartsWith('-') && options.GamePath == null:
                    options = options with { GamePath = game };
                    break;
                default:
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return null;
            }
        }

        if (verb == "headless" && options.ScriptPath == null)
        {
            error = "headless needs --script FILE";
            return null;
        }

        // "--headless --script a.txt" gives Script in either order, "--headless" alone gives
        // Headless, and "--script" alone stays in Window.
        if (verb == null && headlessFlag)
        {
            options = options with { Mode = options.ScriptPath != null ? HostMode.Script : HostMode.Headless };
        }

        return options;
    }

    /// <summary>
    /// Expects the verb itself at index 0 of the arguments.
    /// </summary>
    private static HostOptions? ParseWatch(IReadOnlyList<string> args, out string? error)
    {
        var rest = args.Skip(1).ToList();
        var project = rest.FirstOrDefault(a => !a.StartsWith('-'));
        // Tested before the project so that "watch --help" works without one.
        if (rest.Contains("--help") || rest.Contains("-h"))
        {
            error = null;
            return new HostOptions { Help = true };
        }

        // The first bare word must also be the first word: in "watch --size 800x600 Game" the
        // search finds "800x600" at index 1, and the line is refused.
        if (project == null || rest.IndexOf(project) != 0)
        {
            error = "watch needs GAME_PROJECT first";
            return null;
        }

        // The flag is taken out before Parse runs because watch keeps it in WatchHeadless. The
        // project has no leading dash, so it is still at index 0 for the removal that follows.
        var headless = rest.Remove("--headless");
        rest.RemoveAt(0);
        var options = Parse(rest, out error);
        // With the project removed, a game found by Parse can only be a surplus bare word.
        if (options?.GamePath != null)
        {
            error = $"unexpected argument '{options.GamePath}'";
            return null;
        }

        // A verb after the project, as in "watch Game stdio --verbose", makes Parse return another
        // mode and is refused here, as is a script. When Parse itself failed, its more exact
        // reason is kept.
        if (options == null || options.Mode != HostMode.Window && options.Mode != HostMode.Headless || options.ScriptPath != null)
        {
            error ??= "watch takes only --headless, --size, --panels, --frames, --screenshot, --settings, --server-assembly and --verbose";
            return null;
        }

        return options with { Mode = HostMode.Watch, WatchProject = project, WatchHeadless = headless };
    }

    /// <summary>
    /// Bare words pass for both verbs, leaving the switch in Parse to refuse them with its own
    /// message. An option added to Parse stays closed to headless and stdio until it is listed
    /// here.
    /// </summary>
    private static bool Allowed(string verb, string arg) => verb switch
    {
        "headless" => arg is "--script" or "--settings" or "--server-assembly" or "--verbose" or "--help" or "-h" || !arg.StartsWith('-'),
        _ => arg is "--settings" or "--server-assembly" or "--verbose" or "--help" or "-h" || !arg.StartsWith('-'),
    };

    // "1024x600" within the window's bounds.
    private static (int, int)? ParseSize(string text)
    {
        // The split is case-sensitive and needs exactly two parts: "1024X600" gives one and
        // "1024x600x2" three, so both yield null. The bounds are inclusive.
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= UserSettings.MinWidth and <= UserSettings.MaxSide && h is >= UserSettings.MinHeight and <= UserSettings.MaxSide
            ? (w, h)
            : null;
    }

    /// <summary>
    /// Advances the index only on success. A following word that starts with "--" counts as the
    /// next option, so "--script --verbose" reports a missing file name; a single dash is accepted
    /// as a value.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value)
    {
        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
            return true;
        }

        value = string.Empty;
        return false;
    }
}
