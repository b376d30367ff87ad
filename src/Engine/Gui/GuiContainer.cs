namespace Orv.Engine;

/// <summary>A region GUI calls are placed in: the screen, an area or the content of a scroll view. Rects given to
/// calls inside it are relative to its origin, and what it holds is clipped to it.</summary>
internal sealed class GuiContainer
{
    public GuiContainer(GuiContainerKind kind, int id, GuiContainer? parent)
    {
        Kind = kind;
        Id = id;
        Parent = parent;
        Root = new GuiLayoutEntry(GuiLayoutEntryKind.Vertical, -1);
    }

    public GuiContainerKind Kind { get; }

    /// <summary>Place in the frame's call order, so next frame's same call finds where this one was drawn.</summary>
    public int Id { get; }

    public GuiContainer? Parent { get; }

    /// <summary>The vertical group that layout calls directly inside this container join.</summary>
    public GuiLayoutEntry Root { get; }

    /// <summary>An area's rect, or a fixed scroll view's visible rect, relative to the parent's origin.</summary>
    public Rect Placement { get; set; }

    /// <summary>The layout entry of a scroll view placed by layout.</summary>
    public GuiLayoutEntry? Entry { get; set; }

    /// <summary>A fixed scroll view's content rect (in content coordinates), as the caller gave it.</summary>
    public Rect? ViewRect { get; set; }

    /// <summary>The scroll position the caller got back this frame.</summary>
    public Vector2 Scroll { get; set; }

    // Resolved at the end of the frame, in screen pixels.
    public Vector2 Origin { get; set; }

    public Rect? Clip { get; set; }

    public Rect Viewport { get; set; }

    public Vector2 ContentSize { get; set; }

    public bool IsScrollView => Kind is GuiContainerKind.ScrollView;
}
