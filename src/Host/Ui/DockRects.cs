using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>Where the host's panels and the game's viewport sit in the window (pixels, origin top-left, y down).</summary>
/// <param name="Controls">The app-to-game controls, docked left; empty when the panels are hidden.</param>
/// <param name="Side">The traffic and log tabs, docked right (or at the bottom of a narrow window); empty when hidden.</param>
/// <param name="Viewport">What remains: the game draws here and its screen has this size.</param>
/// <param name="SideAtBottom">Whether the side panel went to the bottom because the window is too narrow.</param>
internal readonly record struct DockRects(Rect Controls, Rect Side, Rect Viewport, bool SideAtBottom)
{
    public bool PanelsShown => Controls.width > 0f;
}
