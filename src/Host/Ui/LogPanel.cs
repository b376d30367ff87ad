/*
 * Draws the log tab in one call to Draw per GUI pass, which also takes the input. The text field
 * and level button settle the filter first, the filter picks rows from the book's snapshot, and
 * the shared list drawing turns clicks and keys into a selection. That selection is held as a
 * sequence number, so it stays on the same entry while rows are added, dropped or filtered.
 */
using System.Globalization;
using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>The log tab: the engine log in level colours, filtered by level and text; a click on a row shows its
/// message and, for an error, its stack trace.</summary>
internal sealed class LogPanel
{
    private const float DetailMinHeight = 120f;

    public LogPanel(LogBook book) => Book = book;

    public LogBook Book { get; }

    public LogFilter Filter { get; set; } = new();

    public ScrollList List { get; } = new();

    public EditField TextField { get; } = new();

    public DetailBox DetailBox { get; } = new();

    public LogRecord? Selected { get; private set; }

    /// <summary>The tab's title, with the errors and warnings logged so far.</summary>
    public string Title => $"Log ({Count(Book.Errors, "error")}, {Count(Book.Warnings, "warning")})";

    /// <summary>The title, then shorter forms of it for a narrow tab.</summary>
    public IReadOnlyList<string> Titles
    {
        get
        {
            // Title reads the book again, so its counts can be newer than these when another
            // thread logs in between.
            var (errors, warnings) = (Book.Errors, Book.Warnings);
            return
            [
                Title,
                string.Create(CultureInfo.InvariantCulture, $"Log ({errors} err, {warnings} warn)"),
                string.Create(CultureInfo.InvariantCulture, $"Log {errors}E {warnings}W"),
            ];
        }
    }

    private static string Count(int n, string noun) =>
        string.Create(CultureInfo.InvariantCulture, $"{n} {noun}{(n == 1 ? string.Empty : "s")}");

    public static GUIStyle Style(LogRecord r) => r.IsError ? PanelStyles.ErrorLine
        : r.Type == LogType.Warning ? PanelStyles.WarningLine
        : PanelStyles.InfoLine;

    public static string Details(LogRecord r) =>
        r.StackTrace.Length == 0 ? r.Message : r.Message + "\n" + r.StackTrace;

    public void Draw(Rect r, bool keys)
    {
        if (TextField.Update())
        {
            List.End();
        }

        // The field owns the text: a Text set on Filter from elsewhere is overwritten here, while
        // the level is kept.
        Filter = Filter with { Text = TextField.Text };
        var y = r.y;
        if (GUI.Button(new Rect(r.x, y, 86f, 22f), "level: " + Filter.SeverityName, PanelStyles.Small))
        {
            Filter = Filter.NextSeverity();
        }

        TextField.Draw(new Rect(r.x + 90f, y, r.width - 90f, 22f), "text filter…", PanelStyles.Field);
        y += 26f;

        var rows = Filter.Apply(Book.Entries);
        // A selected entry that the filter hides, or that the book has dropped, gives null here,
        // and the box falls back to the hint.
        var selected = List.Selected is { } key ? rows.FirstOrDefault(e => e.Seq == key) : null;
        const string hint = "click a row for its full text; an error's stack trace shows here";
        // The height must be known before the list is laid out, so it uses the selection from
        // before this call's click. With r 400 high, 374 remain under the controls; a 120 box
        // leaves the list 250.
        var detailHeight = DetailBox.HeightFor(selected is { } s ? Details(s) : hint, r.width, DetailMinHeight, (r.yMax - y) / 2f);
        var listArea = new Rect(r.x, y, r.width, r.yMax - y - detailHeight - 4f);
        Selected = ListPanel.Draw(listArea, rows, List, e => e.Seq, e => e.Message, Style, keys);
        DetailBox.Draw(new Rect(r.x, r.yMax - detailHeight, r.width, detailHeight), Selected?.Seq, Selected is { } now ? Details(now) : hint);
    }
}
