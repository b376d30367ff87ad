using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>Which log rows the panel shows: a least severity (0 all, 1 warnings and errors, 2 errors) and rows whose
/// message contains a text (ignoring case).</summary>
internal sealed record LogFilter(int MinSeverity = 0, string Text = "")
{
    public bool Matches(LogRecord r) =>
        LogEntry.Severity(r.Type) >= MinSeverity
        && (Text.Length == 0 || r.Message.Contains(Text, StringComparison.OrdinalIgnoreCase));

    public IReadOnlyList<LogRecord> Apply(IReadOnlyList<LogRecord> entries) =>
        MinSeverity == 0 && Text.Length == 0 ? entries : [.. entries.Where(Matches)];

    public LogFilter NextSeverity() => this with { MinSeverity = (MinSeverity + 1) % 3 };

    public string SeverityName => MinSeverity switch
    {
        0 => "all",
        1 => "warn+",
        _ => "errors",
    };
}
