namespace Orv.Engine;

/// <summary>A 3D rigid body: moves its object by velocity, or to the targets of <see cref="MovePosition"/> and
/// <see cref="MoveRotation"/>, at each fixed step. There are no forces and no gravity.</summary>
/// <remarks>A non-kinematic body is pushed out of the solid colliders it overlaps; a kinematic one is never pushed.
/// Colliders on the body's object and its children move with it and report contacts with its velocity.</remarks>
public sealed class Rigidbody : Component
{
    /// <summary>Whether contacts leave the body where it is (it moves only by velocity and the move calls).</summary>
    public bool isKinematic;

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 velocity;

    /// <summary>Angular velocity in radians per second about a world axis.</summary>
    public Vector3 angularVelocity;

    // The body's slot in the contact step that last saw it, valid while the stamp matches.
    internal int ContactSlot;
    internal int ContactStamp;
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool HasTurnTarget;
    internal Quaternion TurnTarget;

    /// <summary>The body's world position (its object's).</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>The body's world rotation (its object's).</summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Moves the body to <paramref name="position"/> at the next fixed step; contacts see the move as
    /// velocity over that step.</summary>
    public void MovePosition(Vector3 position)
    {
        HasMoveTarget = true;
        MoveTarget = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the next fixed step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasTurnTarget = true;
        TurnTarget = rotation.normalized;
    }
}
