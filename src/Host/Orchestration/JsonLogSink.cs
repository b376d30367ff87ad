using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Orv.Engine;

namespace Orv.Host.Orchestration;

/// <summary>Writes each log entry as one JSON object on one line: time, level, text, and the connection id when the
/// text names a connection ("connection(N)"), for log collectors. Put it under the masking sink like the text one.</summary>
internal sealed partial class JsonLogSink : ILogSink
{
    private readonly TextWriter? _writer;
    private readonly object _gate = new();

    /// <summary>A sink that writes to whatever <see cref="Console.Error"/> is at the time of each write.</summary>
    public JsonLogSink()
    {
    }

    public JsonLogSink(TextWriter writer) => _writer = writer;

    public void Write(in LogEntry entry)
    {
        var line = Format(entry);
        var writer = _writer ?? Console.Error;
        lock (_gate)
        {
            writer.WriteLine(line);
            writer.Flush();
        }
    }

    /// <summary>The line for <paramref name="entry"/>.</summary>
    public static string Format(in LogEntry entry)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("time", entry.Utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("level", Level(entry.Type));
            json.WriteString("text", entry.Message);
            if (ConnectionId().Match(entry.Message) is { Success: true } m
                && int.TryParse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                json.WriteNumber("connection", id);
            }

            if (entry.Context is { } context)
            {
                json.WriteString("context", context);
            }

            if (entry.IsError && entry.StackTrace.Length > 0)
            {
                json.WriteString("stack", entry.StackTrace);
            }

            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static string Level(LogType type) => type switch
    {
        LogType.Log => "info",
        LogType.Warning => "warning",
        _ => "error",
    };

    [GeneratedRegex(@"\bconnection\((\d{1,9})\)")]
    private static partial Regex ConnectionId();
}
