using Orv.Engine;

namespace Orv.OrvCPP;

/// Turns its object at a fixed rate.
public sealed class Spinner : Behaviour
{
    public Vector3 degreesPerSecond = new(0f, 90f, 0f);

    protected override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
}
