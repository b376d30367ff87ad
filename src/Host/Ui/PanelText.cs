using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>Text fitted to a width by measuring it in the window's font: cut at the end or the start with "…", or
/// items packed into as few lines as fit. Call inside a world's GUI pass.</summary>
internal static class PanelText
{
    /// <summary>The room a label of <paramref name="width"/> pixels leaves its text.</summary>
    public static float LabelRoom(float width) => width - 2f * GUI.LabelPadding;

    /// <summary>The room a button of <paramref name="width"/> pixels leaves its caption.</summary>
    public static float ButtonRoom(float width) => width - 2f * GUI.ControlPadding;

    public static bool Fits(string text, float room, GUIStyle style) => GUI.MeasureText(text, style).x <= room;

    /// <summary><paramref name="text"/>, or its longest start that fits <paramref name="room"/> followed by "…".</summary>
    public static string Fit(string text, float room, GUIStyle style) =>
        Fits(text, room, style) ? text : Longest(text.Length, n => text[..n] + "…", room, style);

    /// <summary><paramref name="text"/>, or "…" followed by its longest end that fits (for paths: the end names it).</summary>
    public static string FitStart(string text, float room, GUIStyle style) =>
        Fits(text, room, style) ? text : Longest(text.Length, n => "…" + text[^n..], room, style);

    /// <summary>The first of <paramref name="choices"/> (longest first) that fits; else the last cut to fit.</summary>
    public static string First(IReadOnlyList<string> choices, float room, GUIStyle style) =>
        choices.FirstOrDefault(c => Fits(c, room, style)) ?? Fit(choices[^1], room, style);

    /// <summary><paramref name="items"/> joined by two spaces into lines that fit <paramref name="room"/>; an item
    /// too long for a line of its own is cut.</summary>
    public static IReadOnlyList<string> Pack(IEnumerable<string> items, float room, GUIStyle style)
    {
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var item in items)
        {
            var joined = line.Length == 0 ? item : line + "  " + item;
            if (Fits(joined, room, style))
            {
                line = joined;
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line);
            }

            line = Fit(item, room, style);
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        return lines;
    }

    // The longest n in 0..max whose text fits, by halving (the measure grows with n).
    private static string Longest(int max, Func<int, string> text, float room, GUIStyle style)
    {
        int lo = 0, hi = max;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Fits(text(mid), room, style))
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return text(lo);
    }
}
