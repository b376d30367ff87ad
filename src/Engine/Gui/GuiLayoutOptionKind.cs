namespace Orv.Engine;

/// <summary>What a <see cref="GUILayoutOption"/> sets.</summary>
internal enum GuiLayoutOptionKind
{
    Width,
    Height,
    MinWidth,
    MaxWidth,
    MinHeight,
    MaxHeight,
    ExpandWidth,
    ExpandHeight,
}
