/*
 * Keeps status text in numbered rows and redraws them in OnGUI, in a box that grows by one line
 * height per row.
 */
using Orv.Engine;

namespace Orv.OrvCPP;

/// An immediate-mode panel of status lines in the top-left corner.
public sealed class StatusHud : Behaviour
{
    private readonly List<string> lines = [];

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
        const float lineHeight = 24f;
        GUI.Box(new Rect(10f, 10f, 316f, 34f + lineHeight * lines.Count), title);
        for (var i = 0; i < lines.Count; i++)
        {
            GUI.Label(new Rect(20f, 38f + lineHeight * i, 300f, lineHeight), lines[i]);
        }
    }
}
