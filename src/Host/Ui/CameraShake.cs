using Orv.Engine;
using Orv.Host.Session;

namespace Orv.Host.Ui;

/// <summary>Shakes its camera while the host's device "vibrates".</summary>
internal sealed class CameraShake : Behaviour
{
    private Vector3 _rest;
    private bool _shaking;

    /// <summary>The jitter, in pixels for the GUI (and a tenth of that in world units for cameras), at real time
    /// <paramref name="t"/>; zero when nothing shakes.</summary>
    public static Vector2 Offset(float remaining, float t) =>
        remaining <= 0f ? Vector2.zero : new Vector2(MathF.Sin(t * 91f) * 7f, MathF.Cos(t * 73f) * 5f);

    protected override void LateUpdate()
    {
        var remaining = HostSession.CurrentOrNull?.ShakeRemaining ?? 0f;
        if (remaining > 0f)
        {
            if (!_shaking)
            {
                _rest = transform.position;
                _shaking = true;
            }

            var o = Offset(remaining, Time.unscaledTime) * 0.03f;
            transform.position = _rest + new Vector3(o.x, o.y, 0f);
        }
        else if (_shaking)
        {
            transform.position = _rest;
            _shaking = false;
        }
    }
}
