namespace Orv.Engine.Tests.Physics;

/// <summary>Moves its kinematic body by a fixed step per fixed update through the body's move call.</summary>
public sealed class Mover : Behaviour
{
    public Vector3 stepBy;
    private int _steps;

    protected override void FixedUpdate()
    {
        _steps++;
        var target = stepBy * _steps;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.MovePosition(target);
        }

        if (GetComponent<Rigidbody2D>() is { } body2D)
        {
            body2D.MovePosition(target);
        }
    }
}
