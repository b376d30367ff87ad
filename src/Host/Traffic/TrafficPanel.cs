using System.Globalization;
using Orv.Engine;
using Orv.Host.Session;
using Orv.Host.Ui;

namespace Orv.Host.Traffic;

/// <summary>The traffic tab: every exchange with the runtime, filtered by direction and state text, the selected
/// row's full text below the list, and a button (or Ctrl+C) that copies it.</summary>
internal sealed class TrafficPanel
{
    private const float DetailMinHeight = 98f;

    private readonly Action<string> _copy;

    public TrafficPanel(Action<string> copy) => _copy = copy;

    public TrafficFilter Filter { get; set; } = new();

    public ScrollList List { get; } = new();

    public EditField StateField { get; } = new();

    public DetailBox Details { get; } = new();

    /// <summary>The row the details and the copy button are about; none when nothing is selected.</summary>
    public TrafficEntry? Selected { get; private set; }

    /// <summary>The text a copy puts on the clipboard: the row's full line.</summary>
    public static string CopyText(TrafficEntry e) => e.ToLine();

    public string Title(HostSession session) =>
        string.Create(CultureInfo.InvariantCulture, $"Traffic ({session.Traffic.Count})");

    public void Draw(Rect r, HostSession session, bool keys)
    {
        if (StateField.Update())
        {
            List.End();
        }

        Filter = Filter with { StateText = StateField.Text };
        var y = r.y;
        if (GUI.Button(new Rect(r.x, y, 76f, 22f), "dir: " + TrafficFilter.NameOf(Filter.Direction), PanelStyles.Small))
        {
            Filter = Filter.NextDirection();
        }

        StateField.Draw(new Rect(r.x + 80f, y, r.width - 80f - 62f, 22f), "state filter…", PanelStyles.Field);
        var copy = GUI.Button(new Rect(r.xMax - 58f, y, 58f, 22f), "Copy", PanelStyles.Small);
        y += 26f;
        GUI.Label(new Rect(r.x, y, r.width, 16f), TrafficRow.Header, PanelStyles.Heading);
        y += 18f;

        var rows = Filter.Apply(session.Traffic);
        var hint = string.Create(CultureInfo.InvariantCulture, $"{rows.Count} of {session.Traffic.Count} rows; click a row for its full text");

        // Sized for the row selected so far; a row picked this frame is shown at once and sized from the next.
        var before = List.Selected is { } key ? rows.FirstOrDefault(e => e.Seq == key) : null;
        var detailHeight = Details.HeightFor(before is { } b ? TrafficRow.Text(b) : hint, r.width, DetailMinHeight, (r.yMax - y) / 2f);
        var listArea = new Rect(r.x, y, r.width, r.yMax - y - detailHeight - 4f);
        Selected = ListPanel.Draw(listArea, rows, List, e => e.Seq, TrafficRow.Text, TrafficRow.Style, keys);
        Details.Draw(new Rect(r.x, r.yMax - detailHeight, r.width, detailHeight), Selected?.Seq, Selected is { } s ? TrafficRow.Text(s) : hint);

        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (Selected != null && (copy || (keys && ctrl && Input.GetKeyDown(KeyCode.C))))
        {
            _copy(CopyText(Selected));
        }
    }
}
