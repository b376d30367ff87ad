namespace Orv.Engine;

public static partial class GUILayout
{
    /// <summary>Starts an area at <paramref name="screenRect"/> (relative to the enclosing area, if any): layout
    /// calls until <see cref="EndArea"/> stack inside it, rects of fixed GUI calls are relative to it, and everything
    /// is clipped to it.</summary>
    public static void BeginArea(Rect screenRect) => List.Layout.BeginArea(screenRect);

    /// <summary>Ends the area begun last.</summary>
    public static void EndArea() => List.Layout.End(GuiLayoutFrame.ScopeKind.Area, "EndArea");

    /// <summary>Starts a row: calls until <see cref="EndHorizontal"/> go left to right.</summary>
    public static void BeginHorizontal(params GUILayoutOption[] options) => List.Layout.BeginGroup(true, options);

    /// <summary>Ends the row begun last.</summary>
    public static void EndHorizontal() => List.Layout.End(GuiLayoutFrame.ScopeKind.Horizontal, "EndHorizontal");

    /// <summary>Starts a column: calls until <see cref="EndVertical"/> go top to bottom.</summary>
    public static void BeginVertical(params GUILayoutOption[] options) => List.Layout.BeginGroup(false, options);

    /// <summary>Ends the column begun last.</summary>
    public static void EndVertical() => List.Layout.End(GuiLayoutFrame.ScopeKind.Vertical, "EndVertical");

    /// <summary>Starts a scroll view that takes its share of the group's spare room (both ways, unless options fix
    /// its size); calls until <see cref="EndScrollView"/> stack inside its content and are clipped to it.</summary>
    /// <returns>The scroll position shown: <paramref name="scrollPosition"/> moved by the mouse wheel over the view
    /// and kept within the content. Store it and pass it back next frame.</returns>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options)
        => List.Layout.BeginScrollView(scrollPosition, null, default, options);

    /// <summary>Ends the scroll view begun last.</summary>
    public static void EndScrollView() => List.Layout.End(GuiLayoutFrame.ScopeKind.ScrollView, "EndScrollView");

    /// <summary>A fixed width.</summary>
    public static GUILayoutOption Width(float width) => new(GuiLayoutOptionKind.Width, width);

    /// <summary>A fixed height.</summary>
    public static GUILayoutOption Height(float height) => new(GuiLayoutOptionKind.Height, height);

    /// <summary>The narrowest the entry may be.</summary>
    public static GUILayoutOption MinWidth(float minWidth) => new(GuiLayoutOptionKind.MinWidth, minWidth);

    /// <summary>The widest the entry may grow.</summary>
    public static GUILayoutOption MaxWidth(float maxWidth) => new(GuiLayoutOptionKind.MaxWidth, maxWidth);

    /// <summary>The lowest the entry may be.</summary>
    public static GUILayoutOption MinHeight(float minHeight) => new(GuiLayoutOptionKind.MinHeight, minHeight);

    /// <summary>The tallest the entry may grow.</summary>
    public static GUILayoutOption MaxHeight(float maxHeight) => new(GuiLayoutOptionKind.MaxHeight, maxHeight);

    /// <summary>Whether the entry takes spare width.</summary>
    public static GUILayoutOption ExpandWidth(bool expand) => new(GuiLayoutOptionKind.ExpandWidth, expand ? 1f : 0f);

    /// <summary>Whether the entry takes spare height.</summary>
    public static GUILayoutOption ExpandHeight(bool expand) => new(GuiLayoutOptionKind.ExpandHeight, expand ? 1f : 0f);
}
