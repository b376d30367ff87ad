using System.Text.RegularExpressions;
using Orv.Engine;
using Orv.Host.Session;

namespace Orv.Host;

/// <summary>What of the log reaches the terminal: by default what a user acts on (warnings, errors, the game's own
/// lines and the host's messages; an exception as one line), with <c>--verbose</c> everything. The window's log tab keeps everything either way.</summary>
internal sealed partial class TerminalLogSink : ILogSink
{
    private const string HostPrefix = "orv-host";

    private readonly ILogSink _inner;
    private readonly bool _verbose;

    public TerminalLogSink(ILogSink inner, bool verbose)
    {
        _inner = inner;
        _verbose = verbose;
    }

    public void Write(in LogEntry entry)
    {
        if (_verbose)
        {
            _inner.Write(entry);
        }
        else if (Shown(entry) is { } shown)
        {
            _inner.Write(shown);
        }
    }

    /// <summary>The entry as the quiet terminal shows it, or none when it leaves it to the log tab and --verbose.</summary>
    public static LogEntry? Shown(in LogEntry entry)
    {
        if (entry.Type == LogType.Log)
        {
            return IsInternal(entry.Message) ? null : entry;
        }

        if (entry.Type == LogType.Exception && MissingServerClass(entry.Message) is { } cls)
        {
            return entry with { Type = LogType.Warning, Message = MissingServerClassWarning(cls), StackTrace = string.Empty };
        }

        // The stack trace of an exception is in the log tab and with --verbose; here one line says what went wrong.
        return entry.IsError ? entry with { StackTrace = string.Empty } : entry;
    }

    /// <summary>Whether a plain line is the runtime's or the host's own bookkeeping (its command handling, resource
    /// records, socket and teardown steps, the traffic) rather than the game's or a host message for the user.</summary>
    public static bool IsInternal(string message) =>
        HostSession.IsTrafficLine(message) || InternalPrefixes.Any(p => message.StartsWith(p, StringComparison.Ordinal));

    private static readonly string[] InternalPrefixes =
    [
        "OrvMGSDK ", "[Resource]", "ILRuntimeGameLauncher ", "OrvSocket", "OrvNetState", "Get RebuildForFont",
        "window run ended", "headless run finished", "1111- ", "222222-", "Close____",
    ];

    /// <summary>The one line said for a scene that names a server class no loaded assembly has.</summary>
    public static string MissingServerClassWarning(string cls) =>
        $"{HostPrefix}: the game names the server class {cls}, which no loaded assembly has; the rest of the game plays. "
        + "Give the assembly that holds it: --server-assembly FILE, or <OrvServerAssembly> in the game's project";

    // The class the runtime's helper reports it cannot find.
    private static string? MissingServerClass(string message) =>
        MissingClass().Match(message) is { Success: true } m ? m.Groups[1].Value : null;

    [GeneratedRegex(@"HotFixFunctionHelper: the runtime has no class (\S+)")]
    private static partial Regex MissingClass();
}
