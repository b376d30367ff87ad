/*
 * Scales its turn by frame time: at 90 degrees per second, 0.02 s gives 1.8 degrees.
 */
using Orv.Engine;

namespace Orv.Host.Demo;

/// <summary>Turns its object every frame.</summary>
internal sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 90f;

    protected override void Update() => transform.Rotate(new Vector3(0f, degreesPerSecond * Time.deltaTime, 20f * Time.deltaTime));
}
