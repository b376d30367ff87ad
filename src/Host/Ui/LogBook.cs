using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>The engine log kept for the log panel: the newest entries, with counts of every error and warning
/// since the start.</summary>
/// <remarks>Written from any thread (the engine log is); the panel reads on the main thread.</remarks>
internal sealed class LogBook : ILogSink
{
    /// <summary>Entries kept; the oldest go first.</summary>
    public const int MaxEntries = 2000;

    /// <summary>Characters of a message or a stack trace kept, so a runaway log line cannot grow the host.</summary>
    public const int MaxChars = 8000;

    private readonly Func<string, bool>? _skip;
    private readonly object _gate = new();
    private readonly List<LogRecord> _entries = new();
    private LogRecord[]? _snapshot;
    private long _seq;
    private int _errors;
    private int _warnings;

    /// <summary>Creates a book that keeps every entry except those whose message <paramref name="skip"/> picks.</summary>
    public LogBook(Func<string, bool>? skip = null) => _skip = skip;

    public int Errors
    {
        get
        {
            lock (_gate)
                return _errors;
        }
    }

    public int Warnings
    {
        get
        {
            lock (_gate)
                return _warnings;
        }
    }

    /// <summary>The kept entries, oldest first (a copy made once per change).</summary>
    public IReadOnlyList<LogRecord> Entries
    {
        get
        {
            lock (_gate)
                return _snapshot ??= [.. _entries];
        }
    }

    public void Write(in LogEntry entry)
    {
        if (_skip != null && _skip(entry.Message))
        {
            return;
        }

        var record = new LogRecord(0, entry.Type, Cap(entry.Message), Cap(entry.StackTrace));
        lock (_gate)
        {
            _entries.Add(record with { Seq = ++_seq });
            if (_entries.Count > MaxEntries)
            {
                _entries.RemoveRange(0, _entries.Count - MaxEntries);
            }

            if (entry.IsError)
            {
                _errors++;
            }
            else if (entry.Type == LogType.Warning)
            {
                _warnings++;
            }

            _snapshot = null;
        }
    }

    private static string Cap(string text) => text.Length <= MaxChars ? text : text[..MaxChars] + "…";
}
