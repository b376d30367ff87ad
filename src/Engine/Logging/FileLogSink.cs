using System.Globalization;
using System.Text;

namespace Orv.Engine;

/// <summary>Appends log lines ("UTC time [Type] message", then the stack trace for errors) to a file, flushing after
/// each entry so a crash loses nothing already logged.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;

    /// <summary>Opens <paramref name="path"/> for appending (or truncates it when <paramref name="append"/> is false),
    /// creating its folder if needed.</summary>
    public FileLogSink(string path, bool append = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var stream = new FileStream(Path, append ? FileMode.Append : FileMode.Create, FileAccess.Write,
            FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(false));
    }

    /// <summary>The full path of the log file.</summary>
    public string Path { get; }

    /// <summary>Entries less serious than this are skipped.</summary>
    public LogType MinimumLevel { get; set; } = LogType.Log;

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        if (LogEntry.Severity(entry.Type) < LogEntry.Severity(MinimumLevel))
            return;
        lock (_gate)
        {
            if (_writer is null)
                return;
            _writer.Write(entry.Utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            _writer.Write("Z [");
            _writer.Write(entry.Type.ToString());
            _writer.Write("] ");
            _writer.WriteLine(entry.Message);
            if (entry.IsError && entry.StackTrace.Length > 0)
                _writer.WriteLine(entry.StackTrace);
            _writer.Flush();
        }
    }

    /// <summary>Closes the file; later writes are ignored.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
