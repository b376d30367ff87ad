using Orv.Engine;

namespace Orv.Networking;

/// <summary>Folds repeated lines of one kind (from one connection, or from all of them): the first
/// <see cref="LogFold(int)">few</see> of a second are written, the rest are counted and written as one
/// "... and N more in the last second" line.</summary>
internal sealed class LogFold
{
    private readonly Dictionary<string, Entry> _kinds = new(StringComparer.Ordinal);
    private readonly int _perSecond;

    /// <summary>A fold that writes <paramref name="perSecond"/> lines of a kind a second.</summary>
    public LogFold(int perSecond = 1) => _perSecond = Math.Max(1, perSecond);

    /// <summary>Writes <paramref name="line"/> as a warning unless a line of <paramref name="kind"/> went out less
    /// than a second ago.</summary>
    /// <remarks><paramref name="count"/> greater than 1 stands for that many occurrences of the line at once.</remarks>
    public void Warn(string kind, string line, double now, int count = 1) => Write(kind, line, now, count, LogType.Warning);

    /// <summary>Like <see cref="Warn"/>, at info level.</summary>
    public void Info(string kind, string line, double now) => Write(kind, line, now, 1, LogType.Log);

    private void Write(string kind, string line, double now, int count, LogType type)
    {
        if (_kinds.TryGetValue(kind, out var entry) && now - entry.Since < 1.0)
        {
            if (entry.Written < _perSecond)
            {
                entry.Written++;
                entry.More += count - 1;
                Debug.Write(type, line);
                return;
            }

            entry.More += count;
            return;
        }

        if (entry is not null)
        {
            Close(entry);
        }

        _kinds[kind] = new Entry(line, now, type) { More = count - 1 };
        Debug.Write(type, line);
    }

    /// <summary>Writes the count of what a kind held back once its second is over.</summary>
    public void Tick(double now)
    {
        if (_kinds.Count == 0)
        {
            return;
        }

        List<string>? done = null;
        foreach (var (kind, entry) in _kinds)
        {
            if (now - entry.Since >= 1.0)
            {
                Close(entry);
                (done ??= new()).Add(kind);
            }
        }

        if (done is not null)
        {
            foreach (var kind in done)
            {
                _kinds.Remove(kind);
            }
        }
    }

    /// <summary>Writes what is held back now (the connection is closing).</summary>
    public void Flush()
    {
        foreach (var entry in _kinds.Values)
        {
            Close(entry);
        }

        _kinds.Clear();
    }

    private static void Close(Entry entry)
    {
        if (entry.More > 0)
        {
            Debug.Write(entry.Type, $"{entry.Line} ... and {entry.More} more in the last second");
            entry.More = 0;
        }
    }

    private sealed class Entry(string line, double since, LogType type)
    {
        public LogType Type { get; } = type;

        public string Line { get; } = line;

        public double Since { get; } = since;

        public int More { get; set; }

        public int Written { get; set; } = 1;
    }
}
