using Orv.Engine;
using Orv.Engine.Hosting;

namespace Orv.Host.Ui;

/// <summary>The pointer as the panels see it: window pixels, origin top-left, y down (GUI coordinates).</summary>
internal static class PanelInput
{
    public static Vector2 Mouse => InputState.Of(World.Current).MousePosition;

    /// <summary>True on the frame the left button went down over <paramref name="rect"/>.</summary>
    public static bool Clicked(Rect rect) => Input.GetMouseButtonDown(0) && rect.Contains(Mouse);

    /// <summary>Whole rows of wheel movement over <paramref name="rect"/> this frame, as <see cref="ScrollList.Scroll"/> takes them (negative is up).</summary>
    public static int WheelRows(Rect rect, int rowsPerNotch = 3)
    {
        var y = Input.mouseScrollDelta.y;
        return y == 0f || !rect.Contains(Mouse) ? 0 : -(int)MathF.Round(y * rowsPerNotch);
    }
}
