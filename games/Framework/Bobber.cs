using Orv.Engine;

namespace Orv.OrvCPP;

/// Moves its object up and down around where it started.
public sealed class Bobber : Behaviour
{
    public float amplitude = 0.5f;
    public float speed = 2f;
    public float phase;

    private Vector3 origin;

    protected override void Start() => origin = transform.localPosition;

    protected override void Update() =>
        transform.localPosition = origin + new Vector3(0f, Mathf.Sin(Time.time * speed + phase) * amplitude, 0f);
}
