using Orv.Engine;

namespace Orv.Runtime.Tests.Sdk;

/// <summary>Captures log lines while installed.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = new();

    public LogCapture() => Debug.AddSink(this);

    public IReadOnlyList<LogEntry> Entries => entries;

    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    public void Write(in LogEntry entry) => entries.Add(entry);

    public void Clear() => entries.Clear();

    public void Dispose() => Debug.RemoveSink(this);

    /// <summary>The lines of one log type that start with the given prefix.</summary>
    public string[] Lines(LogType type, string prefix = "") =>
        entries.Where(e => e.Type == type && e.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Message).ToArray();
}
