/*
 * Holds the fills, text styles and list sizes that the panels draw with, so one edit here restyles
 * each place that uses them. The fields are static and built once. The row styles come from Line,
 * which gives them the same font size and lets only the colour differ; LogPanel.Style and
 * TrafficRow.Style choose among them per row.
 */
using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>Colours and text styles shared by the host's panels.</summary>
internal static class PanelStyles
{
    /// <summary>
    /// Leaves 4 over the list font size; change the two together so that rows do not crowd.
    /// </summary>
    public const float LineHeight = 17f;
    public const int ListFontSize = 13;

    // Opaque: the game never shows through, and nothing of it is drawn under a panel.
    public static readonly Color PanelFill = new(0.04f, 0.05f, 0.08f, 1f);
    public static readonly Color Selection = new(0.2f, 0.3f, 0.5f, 1f);
    public static readonly Color DetailFill = new(0.09f, 0.1f, 0.14f, 1f);
    public static readonly Color Accent = new(0.45f, 0.7f, 1f, 1f);
    public static readonly Color Edge = new(0.22f, 0.24f, 0.3f, 1f);

    public static readonly GUIStyle Title = new() { fontSize = 18, textColor = new Color(1f, 1f, 1f) };
    public static readonly GUIStyle Heading = new() { fontSize = 14, textColor = new Color(0.75f, 0.8f, 0.95f) };
    public static readonly GUIStyle Text = new() { fontSize = 14 };
    public static readonly GUIStyle Small = new() { fontSize = 12 };
    public static readonly GUIStyle Field = new() { fontSize = 13, alignment = GuiTextAlignment.MiddleLeft };
    public static readonly GUIStyle Detail = new() { fontSize = 12, textColor = new Color(0.9f, 0.9f, 0.9f) };

    /// <summary>
    /// FailLine wins over the three direction colours when an entry failed.
    /// </summary>
    public static readonly GUIStyle OutLine = Line(new Color(1f, 0.85f, 0.4f));
    public static readonly GUIStyle InLine = Line(new Color(0.5f, 0.85f, 1f));
    public static readonly GUIStyle GameLine = Line(new Color(0.6f, 0.95f, 0.6f));
    public static readonly GUIStyle FailLine = Line(new Color(1f, 0.5f, 0.5f));
    public static readonly GUIStyle InfoLine = Line(new Color(0.85f, 0.85f, 0.85f));
    public static readonly GUIStyle WarningLine = Line(new Color(1f, 0.8f, 0.3f));
    public static readonly GUIStyle ErrorLine = Line(new Color(1f, 0.42f, 0.4f));

    /// <summary>
    /// ListFontSize is a const, so it already has its value when the static initializers above call
    /// this, whatever the order of declaration.
    /// </summary>
    private static GUIStyle Line(Color c) => new() { fontSize = ListFontSize, textColor = c };
}
