namespace Orv.Engine;

/// <summary>Keeps every entry in memory, for tests and tools that inspect what was logged.</summary>
/// <remarks>Disposing removes the sink from <see cref="Debug"/>, so <c>using var log = MemoryLogSink.Install();</c>
/// captures for one scope.</remarks>
public sealed class MemoryLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    /// <summary>Creates a sink and adds it to <see cref="Debug"/>.</summary>
    public static MemoryLogSink Install()
    {
        var sink = new MemoryLogSink();
        Debug.AddSink(sink);
        return sink;
    }

    /// <summary>A snapshot of the captured entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
                return [.. _entries];
        }
    }

    /// <summary>The captured messages, oldest first.</summary>
    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (_gate)
                return [.. _entries.Select(e => e.Message)];
        }
    }

    /// <summary>The messages of errors, failed assertions and exceptions.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_gate)
                return [.. _entries.Where(e => e.IsError).Select(e => e.Message)];
        }
    }

    /// <summary>The messages of one type, oldest first.</summary>
    public IReadOnlyList<string> Lines(LogType type)
    {
        lock (_gate)
            return [.. _entries.Where(e => e.Type == type).Select(e => e.Message)];
    }

    /// <summary>Whether some entry of <paramref name="type"/> contains <paramref name="fragment"/> (ordinal).</summary>
    public bool Contains(LogType type, string fragment)
    {
        lock (_gate)
            return _entries.Any(e => e.Type == type && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Forgets everything captured so far.</summary>
    public void Clear()
    {
        lock (_gate)
            _entries.Clear();
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (_gate)
            _entries.Add(entry);
    }

    /// <summary>Removes this sink from <see cref="Debug"/>; the captured entries stay readable.</summary>
    public void Dispose() => Debug.RemoveSink(this);
}
