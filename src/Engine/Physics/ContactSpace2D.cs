/*
 * Supplies the 2D half of the contact step that the base class drives. Bodies must be added after
 * BeginGather, because AddBody marks each one with the current stamp and BodySlotOf accepts a slot
 * only while that stamp matches. Step then moves the bodies through Integrate, reads shapes and
 * ids through the overrides, tests them in the XY plane and pushes bodies apart in x and y only.
 * Dispatch reports a pair to its two sides in turn, using one receiver buffer for both.
 */
namespace Orv.Engine;

/// <summary>The 2D contact step: <see cref="Collider2D"/>s, <see cref="Rigidbody2D"/>s and the 2D contact methods.</summary>
internal sealed class ContactSpace2D : ContactSpace
{
    private Behaviour[] _receivers = new Behaviour[8];

    public ContactSpace2D(World world)
        : base(world, flat: true)
    {
    }

    public void AddCollider(Collider2D collider) => AddColliderEntry(collider);

    public void AddBody(Rigidbody2D body)
    {
        body.ContactSlot = AddBody(body, body.isKinematic);
        body.ContactStamp = Stamp;
    }

    protected override Vector3 Integrate(Component body, float dt)
    {
        var b = (Rigidbody2D)body;
        var t = b.transform;
        Vector2 velocity;
        if (b.HasMoveTarget)
        {
            b.HasMoveTarget = false;
            // Worked out before the position changes: a target 0.3 away with dt 0.02 gives a speed
            // of 15, and speed times dt is the path SweepFastBodies checks. With dt zero the body
            // still goes to its target but reports no movement.
            velocity = dt > 0f ? (b.MoveTarget - (Vector2)t.position) / dt : Vector2.zero;
            b.position = b.MoveTarget;
        }
        else
        {
            velocity = b.velocity;
            if (velocity.sqrMagnitude > 0f)
            {
                t.position += (Vector3)(velocity * dt);
            }
        }

        if (b.HasTurnTarget)
        {
            b.HasTurnTarget = false;
            b.rotation = b.TurnTarget;
        }
        else if (b.angularVelocity != 0f)
        {
            t.rotation = Quaternion.Euler(0f, 0f, b.angularVelocity * dt) * t.rotation;
        }

        return velocity;
    }

    protected override bool TryGetShape(Component collider, out Shape shape) => ((Collider2D)collider).TryGetShape(out shape);

    protected override bool IsTrigger(Component collider) => ((Collider2D)collider).isTrigger;

    protected override ref int IdOf(Component collider) => ref ((Collider2D)collider).ContactId;

    protected override int BodySlotOf(Component collider)
    {
        var body = collider.gameObject.GetComponentInParent<Rigidbody2D>();
        // A body not gathered in this step carries an older stamp, and its slot may now belong to
        // another body, so the collider counts as having none.
        return body != null && body.ContactStamp == Stamp ? body.ContactSlot : -1;
    }

    protected override bool Overlap(in Shape a, in Shape b, out ContactResult result) => Overlap2D.Test(a, b, out result);

    protected override void Push(Component body, Vector3 delta) => body.transform.position += new Vector3(delta.x, delta.y, 0f);

    protected override void Dispatch(ContactPhase phase, ref PairState pair, in ContactResult result, bool touching)
    {
        var a = (Collider2D)pair.A;
        var b = (Collider2D)pair.B;
        Side(phase, pair.Trigger, a, b, ref pair.RecordA, pair.RelativeVelocity, result.Normal, result, touching);
        // The second side sees the pair from the other end, so a normal of (0, 1) for a becomes
        // (0, -1) for b.
        Side(phase, pair.Trigger, b, a, ref pair.RecordB, -pair.RelativeVelocity, -result.Normal, result, touching);
    }

    private void Side(ContactPhase phase, bool trigger, Collider2D self, Collider2D other, ref object? record,
        Vector2 relative, Vector2 normal, in ContactResult result, bool touching)
    {
        var count = CollectReceivers(self, self.attachedRigidbody, ContactHandlerInfo.Bit(true, trigger, phase), ref _receivers);
        if (count == 0)
        {
            return;
        }

        if (trigger)
        {
            CallReceivers(_receivers, count, phase, other, static (b, p, o) => b.CallTrigger2D(p, o));
            return;
        }

        var point = new ContactPoint2D(result.Point, normal, self, other, -result.Depth);
        if (record is not Collision2D collision)
        {
            collision = new Collision2D(other, self, relative, touching ? [point] : null);
            // Written through the ref into the pair, so a later call for this side refreshes the
            // same object.
            record = collision;
        }
        else
        {
            collision.Refresh(relative, point, touching);
        }

        CallReceivers(_receivers, count, phase, collision, static (b, p, c) => b.CallCollision2D(p, c));
    }
}
