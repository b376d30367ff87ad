namespace Orv.Engine;

/// <summary>Receives every log entry. Calls are serialised by <see cref="Debug"/>, so a sink needs no lock of its own
/// unless it is also used directly.</summary>
public interface ILogSink
{
    /// <summary>Writes one entry. An exception thrown here drops the entry for this sink only.</summary>
    void Write(in LogEntry entry);
}
