using System.Globalization;

namespace Orv.Engine;

/// <summary>The engine log. Messages go to every installed <see cref="ILogSink"/> and raise
/// <see cref="Application.logMessageReceived"/>. Safe to call from any thread.</summary>
/// <remarks>A <see cref="ConsoleLogSink"/> writing to standard error is installed at start; a host that wants its own
/// output calls <see cref="RemoveDefaultConsoleSink"/>. Logging from inside a sink or a log-message handler is
/// delivered once more; deeper nesting is dropped so a handler that logs cannot recurse forever.</remarks>
[System.Diagnostics.StackTraceHidden]
public static class Debug
{
    private const int MaxNesting = 2;

    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];
    private static ConsoleLogSink? _defaultConsole;

    [ThreadStatic]
    private static int _depth;

    static Debug() => InstallDefaults();

    /// <summary>The console sink installed at start, or null once removed.</summary>
    public static ConsoleLogSink? DefaultConsoleSink => _defaultConsole;

    /// <summary>Logs a message. Formattable values use the invariant culture; null logs an empty line.</summary>
    public static void Log(object? message) => Write(LogType.Log, Text(message));

    /// <summary>Logs a message about <paramref name="context"/> (usually the object concerned; see <see cref="LogEntry.Context"/>).</summary>
    public static void Log(object? message, object? context) => Write(LogType.Log, Text(message), context);

    /// <summary>Logs a warning.</summary>
    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message));

    /// <summary>Logs a warning about <paramref name="context"/>.</summary>
    public static void LogWarning(object? message, object? context) => Write(LogType.Warning, Text(message), context);

    /// <summary>Logs an error with the caller's stack trace.</summary>
    public static void LogError(object? message) => Write(LogType.Error, Text(message));

    /// <summary>Logs an error about <paramref name="context"/>.</summary>
    public static void LogError(object? message, object? context) => Write(LogType.Error, Text(message), context);

    /// <summary>Logs an exception as "TypeName: message" with the exception's own stack trace.</summary>
    public static void LogException(Exception exception) => LogException(exception, null);

    /// <summary>Logs an exception thrown for <paramref name="context"/> (the object whose code failed).</summary>
    public static void LogException(Exception exception, object? context)
    {
        if (exception is null)
        {
            Write(LogType.Exception, "Exception: (null)", context);
            return;
        }

        var message = exception.GetType().Name + ": " + exception.Message;
        Dispatch(new LogEntry(LogType.Exception, message, ExceptionStack(exception), DateTime.UtcNow) { Context = Describe(context) });
    }

    /// <summary>Logs a message built with composite formatting in the invariant culture.</summary>
    public static void LogFormat(string format, params object?[]? args) => Write(LogType.Log, Format(format, args));

    /// <summary>Logs a warning built with composite formatting in the invariant culture.</summary>
    public static void LogWarningFormat(string format, params object?[]? args) =>
        Write(LogType.Warning, Format(format, args));

    /// <summary>Logs an error built with composite formatting in the invariant culture.</summary>
    public static void LogErrorFormat(string format, params object?[]? args) =>
        Write(LogType.Error, Format(format, args));

    /// <summary>Logs an assertion failure when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition)
    {
        if (!condition)
            Write(LogType.Assert, "Assertion failed");
    }

    /// <summary>Logs <paramref name="message"/> as an assertion failure when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message)
    {
        if (!condition)
            Write(LogType.Assert, Text(message));
    }

    /// <summary>Logs a message of the given type; errors, assertions and exceptions carry the caller's stack.</summary>
    public static void Write(LogType type, object? message) => Write(type, Text(message), null);

    private static void Write(LogType type, string text, object? context)
    {
        var stack = type is LogType.Error or LogType.Assert or LogType.Exception ? CallerStack() : string.Empty;
        Dispatch(new LogEntry(type, text, stack, DateTime.UtcNow) { Context = Describe(context) });
    }

    // Built from the name and type only: a game type's own ToString may throw.
    private static string? Describe(object? context) => context switch
    {
        null => null,
        Object o => $"{o.name} ({o.GetType().FullName})",
        _ => context.GetType().FullName,
    };

    /// <summary>Adds a sink; adding one that is already installed does nothing.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            if (Array.IndexOf(_sinks, sink) >= 0)
                return;
            _sinks = [.. _sinks, sink];
        }
    }

    /// <summary>Removes a sink; returns false when it was not installed.</summary>
    public static bool RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            var index = Array.IndexOf(_sinks, sink);
            if (index < 0)
                return false;
            _sinks = [.. _sinks.Where((_, i) => i != index)];
            if (ReferenceEquals(sink, _defaultConsole))
                _defaultConsole = null;
            return true;
        }
    }

    /// <summary>Removes the console sink installed at start (for hosts that route the log elsewhere).</summary>
    public static void RemoveDefaultConsoleSink()
    {
        lock (Gate)
        {
            if (_defaultConsole is { } sink)
                RemoveSink(sink);
        }
    }

    /// <summary>A snapshot of the installed sinks.</summary>
    public static IReadOnlyList<ILogSink> Sinks
    {
        get
        {
            lock (Gate)
                return [.. _sinks];
        }
    }

    /// <summary>Back to the start state: only a fresh default console sink.</summary>
    internal static void ResetForTests() => InstallDefaults();

    private static void InstallDefaults()
    {
        lock (Gate)
        {
            _defaultConsole = new ConsoleLogSink();
            _sinks = [_defaultConsole];
        }
    }

    private static void Dispatch(in LogEntry entry)
    {
        if (_depth >= MaxNesting)
            return;
        _depth++;
        try
        {
            lock (Gate)
            {
                foreach (var sink in _sinks)
                {
                    try
                    {
                        sink.Write(in entry);
                    }
                    catch (Exception)
                    {
                        // A broken sink loses this entry; the others and the caller carry on.
                    }
                }
            }

            // Outside the lock: a handler that waits on another logging thread must not deadlock.
            Application.RaiseLogMessage(in entry);
        }
        finally
        {
            _depth--;
        }
    }

    internal static string Text(object? message) => message switch
    {
        null => string.Empty,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? string.Empty,
    };

    internal static string Format(string format, object?[]? args)
    {
        if (format is null)
            return string.Empty;
        if (args is null || args.Length == 0)
            return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A bad format string is a bug in the caller, but the message itself must not be lost.
            return format + " [" + string.Join(", ", args.Select(Text)) + "]";
        }
    }

    private static string CallerStack() =>
        // Debug is hidden from stack traces, so this starts at the code that logged.
        new System.Diagnostics.StackTrace(1, true).ToString().TrimEnd();

    private static string ExceptionStack(Exception exception)
    {
        var own = exception.StackTrace;
        var text = string.IsNullOrEmpty(own) ? CallerStack() : own.TrimEnd();
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
        {
            text += Environment.NewLine + "Caused by " + inner.GetType().Name + ": " + inner.Message;
            if (!string.IsNullOrEmpty(inner.StackTrace))
                text += Environment.NewLine + inner.StackTrace.TrimEnd();
        }
        return text;
    }
}
