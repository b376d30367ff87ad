namespace Orv.Engine;

/// <summary>A 2D rigid body in the XY plane: moves its object by velocity, or to the targets of
/// <see cref="MovePosition"/> and <see cref="MoveRotation"/>, at each fixed step. There are no forces and no
/// gravity.</summary>
/// <remarks>A non-kinematic body is pushed out of the solid colliders it overlaps; a kinematic one is never pushed.</remarks>
public sealed class Rigidbody2D : Component
{
    /// <summary>Whether contacts leave the body where it is (it moves only by velocity and the move calls).</summary>
    public bool isKinematic;

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 velocity;

    /// <summary>Angular velocity in degrees per second about Z.</summary>
    public float angularVelocity;

    // The body's slot in the contact step that last saw it, valid while the stamp matches.
    internal int ContactSlot;
    internal int ContactStamp;
    internal bool HasMoveTarget;
    internal Vector2 MoveTarget;
    internal bool HasTurnTarget;
    internal float TurnTarget;

    /// <summary>The body's position in the plane (its object's X and Y).</summary>
    public Vector2 position
    {
        get => transform.position;
        set => transform.position = new Vector3(value.x, value.y, transform.position.z);
    }

    /// <summary>The body's rotation about Z in degrees.</summary>
    public float rotation
    {
        get => transform.eulerAngles.z;
        set => transform.rotation = Quaternion.Euler(0f, 0f, value);
    }

    /// <summary>Moves the body to <paramref name="position"/> at the next fixed step; contacts see the move as
    /// velocity over that step.</summary>
    public void MovePosition(Vector2 position)
    {
        HasMoveTarget = true;
        MoveTarget = position;
    }

    /// <summary>Turns the body to <paramref name="angle"/> degrees about Z at the next fixed step.</summary>
    public void MoveRotation(float angle)
    {
        HasTurnTarget = true;
        TurnTarget = angle;
    }
}
