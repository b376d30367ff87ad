/*
 * Splits the window into controls on the left, the game's viewport, and a side panel right of the
 * viewport or, when width is short, below it. Compute works from its arguments alone and keeps no
 * state; the flag it returns last is true only for the layout with the panel below.
 */
using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>Docks the host's panels around the game's viewport for a window size.</summary>
internal static class PanelLayout
{
    public const float ControlsWidth = 300f;
    public const float SideMinWidth = 300f;
    public const float SideMaxWidth = 520f;

    /// <summary>Narrower than this, the game would be a strip, so the side panel moves below it.</summary>
    public const float ViewportMinWidth = 360f;

    public static DockRects Compute(float width, float height, bool panelsShown)
    {
        width = MathF.Max(1f, width);
        height = MathF.Max(1f, height);
        if (!panelsShown)
        {
            return new DockRects(default, default, new Rect(0f, 0f, width, height), false);
        }

        var controlsWidth = MathF.Floor(MathF.Min(ControlsWidth, width * 0.35f));
        var controls = new Rect(0f, 0f, controlsWidth, height);
        var rest = width - controlsWidth;
        var sideWidth = MathF.Floor(Math.Clamp(width * 0.3f, SideMinWidth, SideMaxWidth));
        // At width 1280 the controls take 300 and the side 384, leaving 596, so the panel docks
        // right. At 900 both take 300 and the remaining 300 is under 360, so it goes below.
        if (rest - sideWidth >= ViewportMinWidth)
        {
            var side = new Rect(width - sideWidth, 0f, sideWidth, height);
            return new DockRects(controls, side, new Rect(controlsWidth, 0f, rest - sideWidth, height), false);
        }

        var bottom = MathF.Floor(Math.Clamp(height * 0.4f, 160f, 320f));
        // The 160 minimum could swallow a low window, so half the height is the limit: at height
        // 200 the panel gets 100.
        bottom = MathF.Min(bottom, MathF.Floor(height / 2f));
        var below = new Rect(controlsWidth, height - bottom, rest, bottom);
        return new DockRects(controls, below, new Rect(controlsWidth, 0f, rest, height - bottom), true);
    }
}
