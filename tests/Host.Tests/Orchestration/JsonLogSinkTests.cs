/*
 * Checks the JSON lines that JsonLogSink makes of log entries, first through Format alone and then
 * through a whole sink wrapped in MaskingLogSink. The output is parsed again instead of being
 * compared as text, so the order of the properties does not matter.
 */
using System.Text.Json;
using Orv.Engine;
using Orv.Host.Orchestration;

namespace Orv.Host.Tests.Orchestration;

/// <summary>Each entry is one line of JSON whatever its text holds, with the connection it names.</summary>
public sealed class JsonLogSinkTests
{
    /// <summary>
    /// The last column is the expected connection id, or null for none. "reconnection(7)" must not
    /// count because the word only ends in "connection", and 99999999999 does not fit an int, whose
    /// largest value is 2147483647. The texts with a line break, quote, control character and
    /// Chinese must come back unchanged.
    /// </summary>
    public static TheoryData<LogType, string, string, int?> Entries => new()
    {
        { LogType.Log, "[Network] connection(12) connected from 127.0.0.1:5000", "info", 12 },
        { LogType.Warning, "[Network] connection(3) sent a ReadyMessage before it was authenticated; disconnected", "warning", 3 },
        { LogType.Exception, "two\nlines and a \"quote\" and \u0001", "error", null },
        { LogType.Error, "reconnection(7) is not a connection id", "error", null },
        { LogType.Log, "connection(99999999999) is too long to be an id", "info", null },
        { LogType.Assert, "Chloé 卸载 ✓", "error", null },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void An_entry_is_one_json_line_with_its_level_text_and_connection(LogType type, string text, string level, int? connection)
    {
        var when = new DateTime(2027, 1, 2, 21, 0, 0, 123, DateTimeKind.Utc);
        var line = JsonLogSink.Format(new LogEntry(type, text, "at Somewhere()", when));

        Assert.DoesNotContain('\n', line);
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal("2027-01-02T21:00:00.123Z", root.GetProperty("time").GetString());
        Assert.Equal(level, root.GetProperty("level").GetString());
        Assert.Equal(text, root.GetProperty("text").GetString());
        // A missing property is read as null, so one assertion covers both the right id and the
        // absence of any.
        Assert.Equal(connection, root.TryGetProperty("connection", out var c) ? c.GetInt32() : null);
        // Each entry is given a stack, but only those of level "error" may write it.
        Assert.Equal(level == "error", root.TryGetProperty("stack", out _));
    }

    [Fact]
    public void Under_the_masking_sink_a_secret_never_reaches_the_line()
    {
        var writer = new StringWriter();
        var mask = new SecretMask();
        mask.Add("dev-7f3a9c21e5b4");
        // The masking sink is the outer one, so the JSON sink receives text that is already
        // masked.
        var sink = new MaskingLogSink(new JsonLogSink(writer), mask);

        // The two secrets take different routes: the first was registered with the mask, the
        // second never was and must be caught by its place as the "token" value.
        sink.Write(new LogEntry(LogType.Log, "login with dev-7f3a9c21e5b4 and {\"token\":\"other-secret-99\"}", "", DateTime.UtcNow));

        var text = JsonDocument.Parse(writer.ToString()).RootElement.GetProperty("text").GetString()!;
        Assert.DoesNotContain("dev-7f3a9c21e5b4", text, StringComparison.Ordinal);
        Assert.DoesNotContain("other-secret-99", text, StringComparison.Ordinal);
        // The masked form keeps the first two and last two characters, here "de" and "b4", so a
        // reader can still tell which secret was meant.
        Assert.Contains("de****b4", text, StringComparison.Ordinal);
    }
}
