using Orv.Engine;

namespace Blocks;

/// The lower half of the screen: a press or a drag there moves the paddle under the finger.
public sealed class TouchPad : Behaviour, IPointerDownHandler, IDragHandler
{
    public Paddle? paddle;

    public void OnPointerDown(PointerEventData eventData) => Follow(eventData.position.x);

    public void OnDrag(PointerEventData eventData) => Follow(eventData.position.x);

    private void Follow(float screenX)
    {
        if (!paddle || Camera.main is not { } lens || Screen.width <= 0)
        {
            return;
        }

        var aspect = (float)Screen.width / Math.Max(1, Screen.height);
        paddle!.Follow((screenX / Screen.width - 0.5f) * 2f * lens.orthographicSize * aspect);
    }
}
