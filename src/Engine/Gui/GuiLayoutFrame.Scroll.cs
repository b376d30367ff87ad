/*
 * Works out the scroll position a view shows while its content is still unsized, using last
 * frame's container shots. NextScroll matches a view to its shot by container id, applies the
 * wheel if WheelOwner picks that view, and clamps; Resolve clamps again to the new sizes.
 */
using Orv.Engine.Hosting;

namespace Orv.Engine;

internal sealed partial class GuiLayoutFrame
{
    private Vector2 NextScroll(int id, Vector2 requested)
    {
        var s = new Vector2(float.IsFinite(requested.x) ? requested.x : 0f, float.IsFinite(requested.y) ? requested.y : 0f);
        // With no matching shot the content's size is unknown, so only the lower bound can be
        // enforced yet.
        if (id >= _previousContainers.Count || _previousContainers[id].Kind != GuiContainerKind.ScrollView)
        {
            return new Vector2(Math.Max(0f, s.x), Math.Max(0f, s.y));
        }

        var input = InputState.Of(_list.World!);
        var wheel = input.ScrollDelta;
        if ((wheel.x != 0f || wheel.y != 0f) && WheelOwner(input.MousePosition) == id)
        {
            // The wheel turned away from the user (positive) shows what is above.
            s = new Vector2(s.x - wheel.x * WheelStep, s.y - wheel.y * WheelStep);
        }

        var shot = _previousContainers[id];
        var max = MaxScroll(shot.ContentSize, shot.Viewport.size);
        return new Vector2(Math.Clamp(s.x, 0f, max.x), Math.Clamp(s.y, 0f, max.y));
    }

    // The wheel goes to the scroll view drawn last (so topmost and innermost) under the mouse last frame.
    private int? WheelOwner(Vector2 mouse)
    {
        // A separate flag, because null is also a valid answer; BeginFrame resets it, so the
        // search runs at most once a frame.
        if (!_wheelOwnerKnown)
        {
            _wheelOwnerKnown = true;
            _wheelOwner = null;
            for (var i = _previousContainers.Count - 1; i >= 0; i--)
            {
                var c = _previousContainers[i];
                if (c.Kind == GuiContainerKind.ScrollView && GUI.Hit(c.Viewport, c.Clip, mouse))
                {
                    _wheelOwner = i;
                    break;
                }
            }
        }

        return _wheelOwner;
    }

    internal static Vector2 MaxScroll(Vector2 content, Vector2 viewport)
        => new(Math.Max(0f, content.x - viewport.x), Math.Max(0f, content.y - viewport.y));
}
