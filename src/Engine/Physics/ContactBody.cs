namespace Orv.Engine;

/// <summary>A rigid body as one step sees it: its velocity over the step and the pushes that separate it.</summary>
internal struct ContactBody
{
    public Component Component;
    public bool Kinematic;
    public Vector3 Velocity;

    /// <summary>The smallest extent of the body's solid colliders this step (infinite when it has none).</summary>
    public float Size;

    // Pushes combine per axis by their largest positive and largest negative part, so two walls at a corner both
    // act while two overlapping floor pieces do not push twice.
    public Vector3 PushUp;
    public Vector3 PushDown;

    public void AddPush(Vector3 push)
    {
        PushUp = Vector3.Max(PushUp, push);
        PushDown = Vector3.Min(PushDown, push);
    }
}
