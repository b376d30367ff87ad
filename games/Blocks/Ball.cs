using Framework;
using Orv.Engine;

namespace Blocks;

/// The ball: bounces off whatever it meets at a steady speed (its contacts come through a collision passer), breaks
/// blocks, and starts again from the middle when it reaches the floor.
public sealed class Ball : Behaviour
{
    public const float Speed = 5f;

    private Rigidbody2D? body;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody2D>();
        gameObject.AddComponent<CollisionPasser>().OnCollisionEnter2DCallback = Bounce;
    }

    private void Bounce(Collision2D hit)
    {
        if (!body)
        {
            return;
        }

        var other = hit.gameObject;
        if (other.name == "Floor")
        {
            transform.position = new Vector3(0f, -1f, 0f);
            body!.velocity = new Vector2(2.5f, 4f).normalized * Speed;
            return;
        }

        var normal = hit.contactCount > 0 ? hit.contacts[0].normal : (Vector2)(transform.position - other.transform.position);
        var v = body!.velocity;
        if (Vector2.Dot(v, normal) > 0f)
        {
            normal = -normal;
        }

        var n = normal.normalized;
        v -= 2f * Vector2.Dot(v, n) * n;
        // Never flat: a ball running along a wall would never come back.
        if (MathF.Abs(v.y) < 0.8f)
        {
            v.y = v.y < 0f ? -0.8f : 0.8f;
        }

        body.velocity = v.normalized * Speed;
        if (other.GetComponent<Block>())
        {
            Destroy(other);
            BlocksGame.Scored();
        }
    }
}
