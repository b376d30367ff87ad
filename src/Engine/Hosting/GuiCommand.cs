namespace Orv.Engine.Hosting;

/// <summary>One thing the immediate-mode GUI asked to draw this frame, with its colours already resolved (a value, so
/// a frame of GUI calls allocates nothing).</summary>
/// <param name="Kind">What to draw.</param>
/// <param name="Rect">Where, in GUI coordinates (pixels, origin top-left, y down).</param>
/// <param name="Text">The caption; empty for none.</param>
/// <param name="Color">Fill colour of the background; fully transparent for none.</param>
/// <param name="TextColor">Colour of the text.</param>
/// <param name="FontSize">Text height in pixels.</param>
/// <param name="Alignment">Where the text sits inside <paramref name="Rect"/>.</param>
public readonly record struct GuiCommand(
    GuiCommandKind Kind,
    Rect Rect,
    string Text,
    Color Color,
    Color TextColor,
    int FontSize,
    GuiTextAlignment Alignment)
{
    /// <summary>The dynamic font of the text; none uses the window's GUI font.</summary>
    public Font? Font { get; init; }

    /// <summary>The screen rect the command is cut to (its area or scroll view), in GUI coordinates; none for the
    /// whole screen.</summary>
    public Rect? Clip { get; init; }
}
