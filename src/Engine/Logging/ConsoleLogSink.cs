namespace Orv.Engine;

/// <summary>Writes log lines to a text writer, by default standard error so standard output stays free for the
/// program's own output. Colours warnings and errors only on a real, unredirected console.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private const string Yellow = "\u001b[33m";
    private const string Red = "\u001b[31m";
    private const string Reset = "\u001b[0m";

    private readonly TextWriter? _writer;

    /// <summary>A sink that writes to whatever <see cref="Console.Error"/> is at the time of each write.</summary>
    public ConsoleLogSink()
    {
    }

    /// <summary>A sink that writes to <paramref name="writer"/>.</summary>
    public ConsoleLogSink(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        _writer = writer;
    }

    /// <summary>Entries less serious than this are skipped (Log &lt; Warning &lt; Error, Assert, Exception).</summary>
    public LogType MinimumLevel { get; set; } = LogType.Log;

    /// <summary>Whether the stack trace of an error or exception is written under its line.</summary>
    public bool IncludeStackTraces { get; set; } = true;

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        if (LogEntry.Severity(entry.Type) < LogEntry.Severity(MinimumLevel))
            return;

        var writer = _writer ?? Console.Error;
        var text = FormatLine(entry);
        if (IncludeStackTraces && entry.IsError && entry.StackTrace.Length > 0)
            text += Environment.NewLine + entry.StackTrace;

        var colour = entry.Type == LogType.Warning ? Yellow : entry.IsError ? Red : null;
        if (colour is not null && IsColourConsole(writer))
            WriteColoured(writer, text, colour);
        else
            writer.WriteLine(text);
        writer.Flush();
    }

    /// <summary>The first line written for an entry: the message, prefixed by its kind unless it is a plain log.</summary>
    public static string FormatLine(in LogEntry entry) => entry.Type switch
    {
        LogType.Log => entry.Message,
        LogType.Warning => "Warning: " + entry.Message,
        LogType.Error => "Error: " + entry.Message,
        LogType.Assert => "Assert: " + entry.Message,
        _ => "Exception: " + entry.Message,
    };

    private static bool IsColourConsole(TextWriter writer)
    {
        if (Environment.GetEnvironmentVariable("NO_COLOR") is { Length: > 0 })
            return false;
        if (ReferenceEquals(writer, Console.Error))
            return !Console.IsErrorRedirected;
        if (ReferenceEquals(writer, Console.Out))
            return !Console.IsOutputRedirected;
        return false;
    }

    private static void WriteColoured(TextWriter writer, string text, string ansi)
    {
        if (OperatingSystem.IsWindows())
        {
            // The Windows console API colours the screen buffer, not the stream.
            Console.ForegroundColor = ansi == Yellow ? ConsoleColor.Yellow : ConsoleColor.Red;
            writer.WriteLine(text);
            Console.ResetColor();
            return;
        }

        // Escapes go into the same stream as the text, so colour never leaks into a redirected stdout.
        writer.WriteLine(ansi + text + Reset);
    }
}
