using Orv.Engine.Hosting;

namespace Orv.Engine;

/// <summary>Immediate-mode GUI for <c>OnGUI</c>: each call adds a <see cref="GuiCommand"/> to the current world's
/// <see cref="GuiCommandList"/>. Coordinates are pixels, origin top-left, y down.</summary>
/// <remarks>Settings (<see cref="color"/>, <see cref="fontSize"/>…) reset to their defaults at the start of each
/// frame's GUI pass.</remarks>
public static class GUI
{
    private static readonly Color BoxFill = new(0.1f, 0.1f, 0.1f, 0.75f);
    private static readonly Color ButtonFill = new(0.28f, 0.28f, 0.3f, 0.95f);
    private static readonly Color ButtonHover = new(0.38f, 0.38f, 0.42f, 0.95f);
    private static readonly Color ButtonActive = new(0.18f, 0.18f, 0.2f, 0.95f);

    /// <summary>Space the window leaves between a label's edge and its text, on each side.</summary>
    public const float LabelPadding = 2f;

    /// <summary>Space the window leaves between a box's or a button's edge and its text, on each side.</summary>
    public const float ControlPadding = 4f;

    private static GuiCommandList List => GuiCommandList.Of(World.Current);

    /// <summary>The size <paramref name="text"/> takes in <paramref name="style"/> (or the current settings), measured
    /// with the font the window draws it in, without padding; for laying text out at any window size.</summary>
    public static Vector2 MeasureText(string text, GUIStyle? style = null)
    {
        var list = List;
        var font = style?.font is { } f && f ? f : list.MeasureFont;
        var size = style is { fontSize: > 0 } ? style.fontSize : list.FontSize;
        return font.MeasureText(text, size);
    }

    /// <summary>Tint applied to backgrounds and text of every following call.</summary>
    public static Color color
    {
        get => List.Tint;
        set => List.Tint = value;
    }

    /// <summary>Extra tint for text.</summary>
    public static Color contentColor
    {
        get => List.ContentTint;
        set => List.ContentTint = value;
    }

    /// <summary>Extra tint for backgrounds of boxes and buttons.</summary>
    public static Color backgroundColor
    {
        get => List.BackgroundTint;
        set => List.BackgroundTint = value;
    }

    /// <summary>Text height in pixels of following calls without their own size.</summary>
    public static int fontSize
    {
        get => List.FontSize;
        set => List.FontSize = Math.Max(1, value);
    }

    /// <summary>When false, following buttons draw faded and ignore clicks.</summary>
    public static bool enabled
    {
        get => List.Enabled;
        set => List.Enabled = value;
    }

    /// <summary>Draws a filled rectangle of <paramref name="fill"/> (tinted by <see cref="color"/>).</summary>
    public static void DrawRect(Rect position, Color fill)
    {
        var list = List;
        AddPlaced(list, new GuiCommand(GuiCommandKind.Rect, position, string.Empty, fill * list.Tint, Color.clear, 0, GuiTextAlignment.UpperLeft));
    }

    /// <summary>Draws a panel with <paramref name="text"/> centred along its top edge.</summary>
    public static void Box(Rect position, string text) => Box(position, text, null);

    /// <summary>Draws a panel with <paramref name="text"/> in <paramref name="style"/>.</summary>
    public static void Box(Rect position, string text, GUIStyle? style)
    {
        var list = List;
        AddPlaced(list, MakeBox(list, position, text, style));
    }

    /// <summary>Draws <paramref name="text"/> from the top-left of <paramref name="position"/>.</summary>
    public static void Label(Rect position, string text) => Label(position, text, null);

    /// <summary>Draws <paramref name="text"/> in <paramref name="style"/>.</summary>
    public static void Label(Rect position, string text, GUIStyle? style)
    {
        var list = List;
        AddPlaced(list, MakeLabel(list, position, text, style));
    }

    /// <summary>Draws a button; true on the frame the left mouse button is released over it after being pressed
    /// over it.</summary>
    public static bool Button(Rect position, string text) => Button(position, text, null);

    /// <summary>Draws a button with its caption in <paramref name="style"/>; see <see cref="Button(Rect, string)"/>.</summary>
    public static bool Button(Rect position, string text, GUIStyle? style)
    {
        var list = List;
        var (clicked, command) = MakeButton(list, position, list.Layout.PreviousPlace(position), text, style);
        AddPlaced(list, command);
        return clicked;
    }

    /// <summary>Starts a scroll view showing <paramref name="viewRect"/> (content coordinates) through
    /// <paramref name="position"/>; calls until <see cref="EndScrollView"/> place their rects in content coordinates
    /// and are clipped to the view.</summary>
    /// <returns>The scroll position shown: <paramref name="scrollPosition"/> moved by the mouse wheel over the view
    /// and kept within the content. Store it and pass it back next frame.</returns>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
        => List.Layout.BeginScrollView(scrollPosition, position, viewRect, null);

    /// <summary>Ends the scroll view begun last.</summary>
    public static void EndScrollView() => List.Layout.End(GuiLayoutFrame.ScopeKind.ScrollView, "EndScrollView");

    internal static bool Hit(Rect rect, Rect? clip, Vector2 point) => rect.Contains(point) && (clip is not { } c || c.Contains(point));

    internal static GuiCommand MakeBox(GuiCommandList list, Rect position, string text, GUIStyle? style)
        => Make(list, GuiCommandKind.Box, position, text, BoxFill, style, GuiTextAlignment.UpperCenter);

    internal static GuiCommand MakeLabel(GuiCommandList list, Rect position, string text, GUIStyle? style)
        => Make(list, GuiCommandKind.Label, position, text, Color.clear, style, GuiTextAlignment.UpperLeft);

    /// <summary>A button's command and whether it was clicked, tested where it was on screen (<paramref name="hit"/>,
    /// none when it was not drawn last frame).</summary>
    internal static (bool Clicked, GuiCommand Command) MakeButton(GuiCommandList list, Rect position, (Rect Rect, Rect? Clip)? hit,
        string text, GUIStyle? style)
    {
        var input = InputState.Of(list.World!);
        var hover = hit is { } h && Hit(h.Rect, h.Clip, input.MousePosition);
        var pressedHere = hit is { } p && Hit(p.Rect, p.Clip, input.GetPressPosition(0));
        var clicked = list.Enabled && !list.ClickUsed && hover && pressedHere && input.GetMouseButtonUp(0);
        if (clicked)
        {
            list.ClickUsed = true;
        }

        var fill = !list.Enabled ? ButtonFill * new Color(1f, 1f, 1f, 0.5f)
            : input.GetMouseButton(0) && pressedHere ? ButtonActive
            : hover ? ButtonHover
            : ButtonFill;
        var command = Make(list, GuiCommandKind.Button, position, text, fill, style, GuiTextAlignment.MiddleCenter);
        if (!list.Enabled)
        {
            command = command with { TextColor = command.TextColor * new Color(1f, 1f, 1f, 0.5f) };
        }

        return (clicked, command);
    }

    // Rects given inside an area or scroll view are relative to it; the command moves with it.
    private static void AddPlaced(GuiCommandList list, GuiCommand command)
    {
        list.Layout.Attach(list.Count, command.Rect);
        list.Add(command);
    }

    private static GuiCommand Make(GuiCommandList list, GuiCommandKind kind, Rect position, string text, Color fill,
        GUIStyle? style, GuiTextAlignment defaultAlignment)
    {
        var size = style is { fontSize: > 0 } ? style.fontSize : list.FontSize;
        var alignment = style?.alignment ?? defaultAlignment;
        var textColor = (style?.textColor ?? Color.white) * list.Tint * list.ContentTint;
        var font = style?.font is { } f && f ? f : null;

        // Asked here, in the frame, so a font that must grow says so before anything is drawn, headless too.
        font?.RequestCharactersInTexture(text);
        return new GuiCommand(kind, position, text ?? string.Empty, fill * list.Tint * list.BackgroundTint, textColor, size, alignment)
        {
            Font = font,
        };
    }
}
