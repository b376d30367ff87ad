namespace Orv.Engine;

/// <summary>What a <see cref="GuiLayoutEntry"/> stands for.</summary>
internal enum GuiLayoutEntryKind
{
    Control,
    Space,
    FlexibleSpace,
    Horizontal,
    Vertical,
    ScrollView,
}
