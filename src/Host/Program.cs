/*
 * Picks what the process does from its command line and returns the exit code. A leading verb
 * (bundle, server, play or replay) hands the remaining arguments to its own command. Otherwise
 * Main parses options, loads settings and any script, starts a session, installs the masking log,
 * loads server assemblies, requests the game and runs the chosen mode. Each failed preparation
 * step prints its reason to standard error and returns 2.
 */
using Orv.Engine;
using Orv.Host.Modes;
using Orv.Host.Script;
using Orv.Host.Session;
using Orv.Host.Stdio;
using Orv.Host.Tools;

namespace Orv.Host;

/// <summary>Entry point of <c>orv-host</c>.</summary>
internal static class Program
{
    /// <summary>
    /// Verbs are recognised only as the first argument; anywhere else the word goes to
    /// HostOptions.Parse like any other argument.
    /// </summary>
    public static int Main(string[] args)
    {
        // A tool verb with its own positional arguments; it needs neither settings nor a world.
        if (args.Length > 0 && args[0] == "bundle")
        {
            return BundleCommand.Run(args[1..]);
        }

        // The network verbs parse their own options.
        if (args.Length > 0 && args[0] == "server")
        {
            return ServerMode.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "play")
        {
            return PlayMode.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "replay")
        {
            return ReplayMode.Run(args[1..]);
        }

        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"orv-host: {error}");
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            return 0;
        }

        var warnings = new List<string>();
        // A settings path given on the command line must exist; the default one may be missing.
        var settings = HostSettings.Load(options.SettingsPath ?? HostSettings.DefaultPath, mustExist: options.SettingsPath != null, warnings, out var settingsError);
        if (settings == null)
        {
            Console.Error.WriteLine($"orv-host: {settingsError}");
            return 2;
        }

        // Read before the session starts, so an unreadable or malformed script ends the process
        // without one.
        IReadOnlyList<ScriptStep>? script = null;
        if (options.ScriptPath != null)
        {
            script = LoadScript(options.ScriptPath, out var scriptError);
            if (script == null)
            {
                Console.Error.WriteLine($"orv-host: {scriptError}");
                return 2;
            }
        }

        // The external host answers in the stdio mode; everywhere else the app answers from its settings.
        var tools = options.Net.Create(settings, always: options.Mode == HostMode.Window, out var netError);
        // Failure is judged by the error text, not by whether tools came back.
        if (netError != null)
        {
            Console.Error.WriteLine($"orv-host: {netError}");
            return 2;
        }

        var session = HostSession.Start(settings, autoAnswer: options.Mode != HostMode.Stdio);
        session.NetTools = tools;

        // An embedding process reads the whole log; a person at a terminal gets what needs attention.
        MaskingLogSink.InstallOnStandardError(session.Secrets, verbose: options.Verbose || options.Mode == HostMode.Stdio);
        // Follows the log sink's installation, so what loading logs is masked, and precedes the
        // game request, so a failure returns before any game is asked for.
        if (!ServerAssemblies.Load(options.ServerAssemblies, out var assemblyError))
        {
            Console.Error.WriteLine($"orv-host: {assemblyError}");
            return 2;
        }

        if (options.GamePath != null)
        {
            session.LoadWhenReady(GameFolders.Resolve(settings.GamesFolderPath, options.GamePath));
        }

        if (settings.LoginCode.Length < SecretMask.MinLength)
        {
            warnings.Add(HostSession.ShortLoginCodeWarning);
        }

        // Warnings were collected while no log sink was installed; logging them only now sends
        // them through the masking one.
        foreach (var warning in warnings)
        {
            Debug.LogWarning("orv-host: " + warning);
        }

        // Script mode relies on HostOptions choosing it only together with a script path, as the
        // null check is suppressed there. The window mode takes a null script as it is.
        return options.Mode switch
        {
            HostMode.Stdio => RunStdio(session),
            HostMode.Script => HeadlessMode.RunScript(session, script!, Console.Out, Console.Error),
            HostMode.Headless => RunHeadless(session, options),
            HostMode.Watch => WatchMode.Run(session, options),
            _ => WindowMode.Run(session, options, script),
        };
    }

    /// <summary>Reads and parses a script file; on failure none and "FILE: line N: reason".</summary>
    internal static IReadOnlyList<ScriptStep>? LoadScript(string path, out string? error)
    {
        var text = HostFile.ReadText(path, out var why);
        if (text == null)
        {
            error = $"cannot read script {path} ({why})";
            return null;
        }

        // Line endings are unified first, so a CRLF file leaves no stray carriage return at the
        // end of each step. The error is null exactly when steps are returned.
        var steps = HostScript.Parse(text.ReplaceLineEndings("\n").Split('\n'), out var reason);
        error = steps == null ? $"{path}: {reason}" : null;
        return steps;
    }

    private static int RunStdio(HostSession session)
    {
        // The protocol stream is opened on its own rather than through Console.Out, so redirecting
        // the console below does not divert it.
        var output = StandardStreams.OpenOutput();
        var input = new StreamReader(StandardStreams.OpenInput(), System.Text.Encoding.UTF8);

        // Standard output carries protocol lines only; anything else that writes to the console goes to standard error.
        Console.SetOut(Console.Error);
        return StdioMode.Run(session, input, output, RealTimePacer.Start(StdioMode.FrameSeconds));
    }

    private static int RunHeadless(HostSession session, HostOptions options)
    {
        // Only a notice: the run goes on and its exit code is unaffected.
        if (options.ScreenshotPath != null)
        {
            Console.Error.WriteLine("orv-host: --screenshot needs the window; ignored with --headless");
        }

        // Without a frame count in the options the run ends after 600 frames.
        return HeadlessMode.RunFrames(session, options.Frames ?? 600, Console.Out);
    }
}
