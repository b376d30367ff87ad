/*
 * Supplies the 3D half of the contact step that the base class drives. AddBody stores a slot and a
 * stamp on the body, and BodySlotOf later uses them to link a collider to its body, so gathering
 * has to come between BeginGather and Step. Step integrates the bodies before it reads any shape,
 * which means shapes describe the end of the movement. Dispatch turns one contact result into two
 * views, one per collider, and Side delivers them as trigger or collision calls.
 */
namespace Orv.Engine;

/// <summary>The 3D contact step: <see cref="Collider"/>s, <see cref="Rigidbody"/>s and the 3D contact methods.</summary>
internal sealed class ContactSpace3D : ContactSpace
{
    private Behaviour[] _receivers = new Behaviour[8];

    public ContactSpace3D(World world)
        : base(world, flat: false)
    {
    }

    public void AddCollider(Collider collider) => AddColliderEntry(collider);

    public void AddBody(Rigidbody body)
    {
        body.ContactSlot = AddBody(body, body.isKinematic);
        body.ContactStamp = Stamp;
    }

    protected override Vector3 Integrate(Component body, float dt)
    {
        var b = (Rigidbody)body;
        var t = b.transform;
        Vector3 velocity;
        if (b.HasMoveTarget)
        {
            b.HasMoveTarget = false;
            // The old position is needed here, so this comes before the move. The result replaces
            // the body's own velocity for this step, and a dt of zero gives zero instead of a
            // division by zero.
            velocity = dt > 0f ? (b.MoveTarget - t.position) / dt : Vector3.zero;
            t.position = b.MoveTarget;
        }
        else
        {
            velocity = b.velocity;
            if (velocity.sqrMagnitude > 0f)
            {
                t.position += velocity * dt;
            }
        }

        if (b.HasTurnTarget)
        {
            b.HasTurnTarget = false;
            t.rotation = b.TurnTarget;
        }
        else if (b.angularVelocity.sqrMagnitude > 0f)
        {
            var speed = b.angularVelocity.magnitude;
            // The angular velocity is in radians per second while AngleAxis takes degrees: a speed
            // of 2 with dt 0.02 turns about 2.29 degrees. Multiplying on the left turns about a
            // world axis.
            t.rotation = Quaternion.AngleAxis(speed * dt * Mathf.Rad2Deg, b.angularVelocity / speed) * t.rotation;
        }

        return velocity;
    }

    protected override bool TryGetShape(Component collider, out Shape shape) => ((Collider)collider).TryGetShape(out shape);

    protected override bool IsTrigger(Component collider) => ((Collider)collider).isTrigger;

    /// <summary>
    /// Returned by reference because BuildShapes writes a new id into the collider when it finds
    /// zero.
    /// </summary>
    protected override ref int IdOf(Component collider) => ref ((Collider)collider).ContactId;

    protected override int BodySlotOf(Component collider)
    {
        var body = collider.gameObject.GetComponentInParent<Rigidbody>();
        return body != null && body.ContactStamp == Stamp ? body.ContactSlot : -1;
    }

    protected override bool Overlap(in Shape a, in Shape b, out ContactResult result) => Overlap3D.Test(a, b, out result);

    protected override void Push(Component body, Vector3 delta) => body.transform.position += delta;

    protected override void Dispatch(ContactPhase phase, ref PairState pair, in ContactResult result, bool touching)
    {
        var a = (Collider)pair.A;
        var b = (Collider)pair.B;
        Side(phase, pair.Trigger, a, b, ref pair.RecordA, pair.RelativeVelocity, result.Normal, result, touching);
        Side(phase, pair.Trigger, b, a, ref pair.RecordB, -pair.RelativeVelocity, -result.Normal, result, touching);
    }

    private void Side(ContactPhase phase, bool trigger, Collider self, Collider other, ref object? record,
        Vector3 relative, Vector3 normal, in ContactResult result, bool touching)
    {
        var count = CollectReceivers(self, self.attachedRigidbody, ContactHandlerInfo.Bit(false, trigger, phase), ref _receivers);
        if (count == 0)
        {
            return;
        }

        if (trigger)
        {
            CallReceivers(_receivers, count, phase, other, static (b, p, o) => b.CallTrigger(p, o));
            return;
        }

        // Separation is the negated depth: an overlap of 0.1 is handed out as -0.1.
        var point = new ContactPoint(result.Point, normal, self, other, -result.Depth);
        if (record is not Collision collision)
        {
            collision = new Collision(other, relative, touching ? [point] : null);
            record = collision;
        }
        else
        {
            collision.Refresh(relative, point, touching);
        }

        CallReceivers(_receivers, count, phase, collision, static (b, p, c) => b.CallCollision(p, c));
    }
}
