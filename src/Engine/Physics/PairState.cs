namespace Orv.Engine;

/// <summary>One live contact between two colliders, kept from step to step. <see cref="A"/> has the lower id.</summary>
internal struct PairState
{
    public Component A;
    public Component B;
    public bool Trigger;

    /// <summary>The collision records handed to each side, made when a side first has a receiver.</summary>
    public object? RecordA;
    public object? RecordB;

    /// <summary>B's velocity minus A's, at the last step the pair touched.</summary>
    public Vector3 RelativeVelocity;
}
