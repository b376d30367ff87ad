using Orv.Engine;

namespace Orv.Host.Demo;

/// <summary>Bounces its body off whatever it runs into, and flashes white for a moment at each bump.</summary>
internal sealed class BumperBall : Behaviour
{
    public Color color = Color.white;
    private float _flash;

    public int Bumps { get; private set; }

    protected override void Start() => GetComponent<MeshRenderer>()!.color = color;

    protected override void OnCollisionEnter(Collision collision)
    {
        var body = GetComponent<Rigidbody>()!;
        var n = collision.GetContact(0).normal;

        // Only a velocity heading into the other side turns; one already leaving keeps going.
        var into = Vector3.Dot(body.velocity, n);
        if (into < 0f)
        {
            body.velocity -= n * (2f * into);
        }

        Bumps++;
        _flash = 0.15f;
    }

    protected override void Update()
    {
        _flash = MathF.Max(0f, _flash - Time.deltaTime);
        GetComponent<MeshRenderer>()!.color = _flash > 0f ? Color.white : color;
    }
}
