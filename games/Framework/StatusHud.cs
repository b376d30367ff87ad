using Orv.Engine;

namespace Orv.OrvCPP;

/// An immediate-mode panel of status lines in the top-left corner, sized by measuring its text: never wider than half
/// the game's view (the top-right corner stays free for the host's frame times), a smaller font in a small view, and
/// a line too long for it cut with "…".
public sealed class StatusHud : Behaviour
{
    /// Room kept free at the view's top right (the host's frame-time box is 214 pixels wide).
    public const float RightMargin = 230f;

    private const float Margin = 8f;

    private readonly List<string> lines = [];
    private readonly List<string> shown = [];
    private readonly GUIStyle titleStyle = new() { alignment = GuiTextAlignment.UpperCenter };
    private readonly GUIStyle lineStyle = new();

    public string title = "";

    public IReadOnlyList<string> Lines => lines;

    public void Set(int index, string text)
    {
        // Fills any gap with empty rows, so rows may be set in any order: index 3 on an empty list
        // adds four.
        while (lines.Count <= index)
        {
            lines.Add("");
        }

        lines[index] = text;
    }

    protected override void OnGUI()
    {
        var size = Screen.width < 640 || Screen.height < 480 ? 13 : 16;
        titleStyle.fontSize = size;
        lineStyle.fontSize = size;
        var lineHeight = MathF.Ceiling(size * 1.4f);
        // Drawn every frame: the shown lines go into a list kept for it, so an idle panel allocates nothing.
        shown.Clear();
        var textWidth = GUI.MeasureText(title, titleStyle).x;
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                shown.Add(line);
                textWidth = MathF.Max(textWidth, GUI.MeasureText(line, lineStyle).x);
            }
        }

        var maxWidth = MathF.Max(120f, MathF.Min(Screen.width * 0.5f, Screen.width - RightMargin - Margin));
        var width = MathF.Min(maxWidth, textWidth + 2f * (GUI.ControlPadding + GUI.LabelPadding) + 8f);
        var inner = width - 8f - 2f * GUI.LabelPadding;
        GUI.Box(new Rect(Margin, Margin, width, lineHeight + 8f + lineHeight * shown.Count), Fit(title, inner, titleStyle));
        for (var i = 0; i < shown.Count; i++)
        {
            GUI.Label(new Rect(Margin + 4f, Margin + 4f + lineHeight * (i + 1), width - 8f, lineHeight), Fit(shown[i], inner, lineStyle), lineStyle);
        }
    }

    // The text, or as much of it as fits in the width followed by "…".
    private static string Fit(string text, float width, GUIStyle style)
    {
        if (GUI.MeasureText(text, style).x <= width)
        {
            return text;
        }

        var length = text.Length;
        while (length > 0 && GUI.MeasureText(text[..length] + "…", style).x > width)
        {
            length--;
        }

        return text[..length] + "…";
    }
}
