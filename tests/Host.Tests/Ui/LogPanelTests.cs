/*
 * The log tab is checked at two levels. Some tests fill a LogBook or a LogFilter by hand and read
 * back the counts, the kept rows and the title. The others step a HostHarness: messages written
 * through Debug reach the book, a later step redraws the panels, and the result is read from the
 * panels' GUI command list. Clicks and redraws take frames, so each click is followed by steps
 * before the next read.
 */
using Orv.Engine;
using Orv.Engine.Hosting;
using Orv.Host.Session;
using Orv.Host.Ui;

namespace Orv.Host.Tests.Ui;

/// <summary>The log tab: counts in its title, level colours and filters, and an error's stack trace on click.</summary>
public sealed class LogPanelTests
{
    /// <summary>
    /// Side dock at the default window size, which holds here because no test in this class resizes
    /// the harness. The helpers below use it to pick the log tab's labels out of the panel
    /// commands.
    /// </summary>
    private static readonly Rect Side = PanelLayout.Compute(Screen.DefaultWidth, Screen.DefaultHeight, true).Side;

    [Fact]
    public void The_book_counts_every_error_and_warning_even_past_the_rows_it_keeps()
    {
        var book = new LogBook();
        // Ten more than the book keeps. With MaxEntries at 2000 that makes 2010 warnings, the
        // number the title has to show although 2000 rows remain.
        for (var i = 0; i < LogBook.MaxEntries + 10; i++)
        {
            book.Write(new LogEntry(LogType.Warning, "w" + i, string.Empty, DateTime.UtcNow));
        }

        // Error, Exception and Assert each add one to Errors, giving 3. The plain Log after them
        // changes neither count.
        book.Write(new LogEntry(LogType.Error, "e", "at A()", DateTime.UtcNow));
        book.Write(new LogEntry(LogType.Exception, "x", "at B()", DateTime.UtcNow));
        book.Write(new LogEntry(LogType.Assert, "a", "at C()", DateTime.UtcNow));
        book.Write(new LogEntry(LogType.Log, new string('m', LogBook.MaxChars * 2), string.Empty, DateTime.UtcNow));

        Assert.Equal((3, LogBook.MaxEntries + 10), (book.Errors, book.Warnings));
        Assert.Equal(LogBook.MaxEntries, book.Entries.Count);
        // The message of twice MaxChars is cut to MaxChars plus one character. Finding it last
        // also shows that a full book still takes the newest row.
        Assert.Equal(LogBook.MaxChars + 1, book.Entries[^1].Message.Length);
        Assert.Equal("Log (3 errors, 2010 warnings)", new LogPanel(book).Title);
    }

    [Fact]
    public void The_windows_book_leaves_the_traffic_lines_to_the_traffic_tab()
    {
        using var host = new HostHarness();
        var book = new LogBook(skip: HostSession.IsTrafficLine);
        Debug.AddSink(book);
        try
        {
            host.Session.LogTraffic = true;
            host.Step();
            Debug.Log("orv-host game log: {\"msg\":\"kept\"}");
            Debug.Log("orv-host f");
        }
        finally
        {
            // Removed in a finally block so that a failed step does not leave the book attached to
            // Debug.
            Debug.RemoveSink(book);
        }

        // The harness's own log has the traffic line, so its absence from the book comes from the
        // skip predicate and not from a line that was never written.
        Assert.Contains(host.Log.Messages, m => m.StartsWith("orv-host f1 ", StringComparison.Ordinal));
        Assert.DoesNotContain(book.Entries, r => r.Message.StartsWith("orv-host f1 ", StringComparison.Ordinal));
        Assert.Contains(book.Entries, r => r.Message == "orv-host game log: {\"msg\":\"kept\"}");
        // Shares the start of a traffic line but has no frame number, so the predicate must let it
        // through.
        Assert.Contains(book.Entries, r => r.Message == "orv-host f");
    }

    [Theory]
    [InlineData(0, "", new[] { "info one", "warn two", "error three", "info four" })]
    [InlineData(1, "", new[] { "warn two", "error three" })]
    [InlineData(2, "", new[] { "error three" })]
    [InlineData(0, "FOUR", new[] { "info four" })]
    [InlineData(1, "info", new string[0])]
    public void The_filter_keeps_rows_of_at_least_its_level_that_contain_its_text(int severity, string text, string[] expected)
    {
        LogRecord[] rows =
        [
            new(1, LogType.Log, "info one", ""),
            new(2, LogType.Warning, "warn two", ""),
            new(3, LogType.Error, "error three", "at X()"),
            new(4, LogType.Log, "info four", ""),
        ];

        // Both conditions must hold: severity 1 with "info" leaves nothing, since the info rows
        // fail the level and the others fail the text. "FOUR" finds "info four", so case is
        // ignored.
        Assert.Equal(expected, new LogFilter(severity, text).Apply(rows).Select(r => r.Message));
    }

    [Fact]
    public void The_tab_title_counts_errors_and_warnings_and_a_clicked_error_shows_its_stack_trace()
    {
        using var host = new HostHarness();
        host.Step();
        Debug.LogWarning("panel test warning");
        Debug.LogError("panel test error");
        Debug.Log("panel test info");
        host.Step();

        var tab = host.PanelButton("Log (1 error, 1 warning)");
        host.ClickPanelAt(tab.Rect.center, frames: 2);

        var rows = Rows(host);
        var error = rows.Single(r => r.Text == "panel test error");
        Assert.Equal(PanelStyles.ErrorLine.textColor, error.TextColor);
        Assert.Equal(PanelStyles.WarningLine.textColor, rows.Single(r => r.Text == "panel test warning").TextColor);
        Assert.Equal(PanelStyles.InfoLine.textColor, rows.Single(r => r.Text == "panel test info").TextColor);

        host.ClickPanelAt(error.Rect.center, frames: 2);

        // The details are wrapped over several labels. Joining them without a separator lets a
        // method name that was split between two lines be found whole.
        var details = string.Concat(DetailLines(host));
        Assert.StartsWith("panel test error", details);
        Assert.Contains(nameof(The_tab_title_counts_errors_and_warnings_and_a_clicked_error_shows_its_stack_trace), details);
    }

    /// <summary>
    /// Log rows and detail lines are both labels in the side dock and are told apart by exact
    /// height, so the two line heights have to stay different.
    /// </summary>
    private static List<GuiCommand> Rows(HostHarness host) => [.. GuiCommandList.Of(host.Panels).Commands
        .Where(c => c.Kind == GuiCommandKind.Label && Side.Contains(c.Rect.center) && c.Rect.height == PanelStyles.LineHeight)];

    private static List<string> DetailLines(HostHarness host) => [.. GuiCommandList.Of(host.Panels).Commands
        .Where(c => c.Kind == GuiCommandKind.Label && Side.Contains(c.Rect.center) && c.Rect.height == DetailBox.LineHeight)
        .Select(c => c.Text)];
}
