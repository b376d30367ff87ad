using Orv.Engine.Hosting;

namespace Orv.Engine;

/// <summary>Immediate-mode GUI with automatic layout: calls stack top to bottom in their group (left to right in a
/// row), each as tall as its text and, unless options say otherwise, as wide as the group. Groups are areas
/// (<see cref="BeginArea"/>), rows (<see cref="BeginHorizontal"/>), columns and scroll views.</summary>
/// <remarks>Sizes are settled at the end of the frame, once every group is complete; the commands in
/// <see cref="GuiCommandList"/> hold the final rects. A control reacts to the mouse where the same call was drawn
/// the frame before. Neighbours are 4 pixels apart (spaces excepted); spare room in a group is
/// shared equally among the entries that expand (flexible spaces, scroll views, and controls across their
/// group).</remarks>
public static partial class GUILayout
{
    private const float ButtonPadding = 4f;
    private const float LabelPadding = 2f;

    private static GuiCommandList List => GuiCommandList.Of(World.Current);

    /// <summary>A line of text.</summary>
    public static void Label(string text, params GUILayoutOption[] options) => Label(text, null, options);

    /// <summary>A line of text in <paramref name="style"/>.</summary>
    public static void Label(string text, GUIStyle? style, params GUILayoutOption[] options)
    {
        var list = List;
        var entry = Control(list, text, style, LabelPadding, options);
        Add(list, GUI.MakeLabel(list, default, text, style), entry);
    }

    /// <summary>A panel with its caption along the top.</summary>
    public static void Box(string text, params GUILayoutOption[] options) => Box(text, null, options);

    /// <summary>A panel with its caption in <paramref name="style"/>.</summary>
    public static void Box(string text, GUIStyle? style, params GUILayoutOption[] options)
    {
        var list = List;
        var entry = Control(list, text, style, ButtonPadding, options);
        Add(list, GUI.MakeBox(list, default, text, style), entry);
    }

    /// <summary>A button; true on the frame the left mouse button is released over it after being pressed over it.</summary>
    public static bool Button(string text, params GUILayoutOption[] options) => Button(text, null, options);

    /// <summary>A button with its caption in <paramref name="style"/>; see <see cref="Button(string, GUILayoutOption[])"/>.</summary>
    public static bool Button(string text, GUIStyle? style, params GUILayoutOption[] options)
    {
        var list = List;
        var entry = Control(list, text, style, ButtonPadding, options);
        var (clicked, command) = GUI.MakeButton(list, default, list.Layout.PreviousPlace(entry), text, style);
        Add(list, command, entry);
        return clicked;
    }

    /// <summary>A gap of <paramref name="pixels"/> along the current group.</summary>
    public static void Space(float pixels)
    {
        var layout = List.Layout;
        var row = layout.InRow;
        var gap = float.IsFinite(pixels) ? Math.Max(0f, pixels) : 0f;
        var entry = layout.AddEntry(GuiLayoutEntryKind.Space, null);
        (entry.NaturalWidth, entry.NaturalHeight) = row ? (gap, 0f) : (0f, gap);
    }

    /// <summary>A gap that takes its share of the group's spare room, pushing what follows to the far end.</summary>
    public static void FlexibleSpace() => List.Layout.AddEntry(GuiLayoutEntryKind.FlexibleSpace, null);

    private static GuiLayoutEntry Control(GuiCommandList list, string? text, GUIStyle? style, float padding, GUILayoutOption[]? options)
    {
        var entry = list.Layout.AddEntry(GuiLayoutEntryKind.Control, options);
        var size = style is { fontSize: > 0 } ? style.fontSize : list.FontSize;
        var font = style?.font is { } f && f ? f : list.MeasureFont;
        var lines = 1;
        foreach (var ch in text ?? string.Empty)
        {
            lines += ch == '\n' ? 1 : 0;
        }

        entry.NaturalWidth = font.MeasureText(text, size).x + 2f * padding;
        entry.NaturalHeight = lines * size + 2f * padding;
        return entry;
    }

    private static void Add(GuiCommandList list, GuiCommand command, GuiLayoutEntry entry)
    {
        list.Layout.Attach(list.Count, entry);
        list.Add(command);
    }
}
