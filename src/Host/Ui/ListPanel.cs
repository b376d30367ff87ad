using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>Draws a scrolling list of one-line rows and a details box, the shape both the traffic and the log tab
/// take: the wheel scrolls the list under the pointer, a click selects a row, and the arrow, page, Home and End keys
/// move through it.</summary>
internal static class ListPanel
{
    /// <summary>Rows of <paramref name="area"/>'s height.</summary>
    public static int RowsIn(Rect area) => Math.Max(1, (int)(area.height / PanelStyles.LineHeight));

    /// <summary>Draws <paramref name="rows"/> into <paramref name="area"/> and takes this frame's input for the list
    /// (the keys only when <paramref name="keys"/>); returns the selected row, if it is among them.</summary>
    public static T? Draw<T>(Rect area, IReadOnlyList<T> rows, ScrollList list, Func<T, long> key, Func<T, string> text,
        Func<T, GUIStyle> style, bool keys)
        where T : class
    {
        var fit = RowsIn(area);
        if (PanelInput.WheelRows(area) is var wheel and not 0)
        {
            list.Scroll(wheel, rows.Count, fit);
        }

        if (keys)
        {
            TakeKeys(rows, list, key, fit);
        }

        var (first, count) = list.Window(rows.Count, fit);
        if (PanelInput.Clicked(area))
        {
            var index = first + (int)((PanelInput.Mouse.y - area.y) / PanelStyles.LineHeight);
            if (index >= first && index < first + count)
            {
                list.Selected = key(rows[index]);
            }
        }

        var columns = TextFit.Columns(area.width - 4f, PanelStyles.ListFontSize);
        T? selected = null;
        for (var i = 0; i < count; i++)
        {
            var row = rows[first + i];
            var rect = new Rect(area.x, area.y + i * PanelStyles.LineHeight, area.width, PanelStyles.LineHeight);
            if (list.Selected == key(row))
            {
                GUI.DrawRect(rect, PanelStyles.Selection);
                selected = row;
            }

            GUI.Label(rect, TextFit.Truncate(text(row), columns), style(row));
        }

        if (selected == null && list.Selected is { } wanted)
        {
            // Selected but scrolled out of view: still the row the details and the copy button are about.
            foreach (var row in rows)
            {
                if (key(row) == wanted)
                {
                    return row;
                }
            }
        }

        return selected;
    }

    private static void TakeKeys<T>(IReadOnlyList<T> rows, ScrollList list, Func<T, long> key, int fit)
    {
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow))
        {
            list.MoveSelection(Input.GetKeyDown(KeyCode.UpArrow) ? -1 : 1, [.. rows.Select(key)], fit);
        }

        if (Input.GetKeyDown(KeyCode.PageUp)) list.Scroll(-fit, rows.Count, fit);
        if (Input.GetKeyDown(KeyCode.PageDown)) list.Scroll(fit, rows.Count, fit);
        if (Input.GetKeyDown(KeyCode.Home)) list.Home();
        if (Input.GetKeyDown(KeyCode.End)) list.End();
    }
}
