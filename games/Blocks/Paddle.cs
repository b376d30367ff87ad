using Orv.Engine;

namespace Blocks;

/// The paddle: slides along the bottom towards where the finger is, or by the arrow buttons and keys.
public sealed class Paddle : Behaviour
{
    public const float Speed = 9f;

    private float target;

    /// Where a finger put it, in world units.
    public void Follow(float x) => target = Math.Clamp(x, -BlocksGame.HalfWidth + 1f, BlocksGame.HalfWidth - 1f);

    /// One arrow press: a step to the side.
    public void Nudge(float direction) => Follow(target + direction * 1.5f);

    protected override void Update()
    {
        var keys = (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A) ? 1f : 0f);
        if (keys != 0f)
        {
            Follow(transform.position.x + keys);
        }

        var p = transform.position;
        var x = Mathf.MoveTowards(p.x, target, Speed * Time.deltaTime);
        GetComponent<Rigidbody2D>()!.MovePosition(new Vector2(x, p.y));
    }
}
