namespace Orv.Engine;

/// <summary>What a <see cref="GuiContainer"/> is.</summary>
internal enum GuiContainerKind
{
    Screen,
    Area,
    ScrollView,
}
