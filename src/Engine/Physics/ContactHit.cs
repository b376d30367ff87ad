namespace Orv.Engine;

/// <summary>A pair found touching in this step: entry indices (A has the lower id) and how they touch.</summary>
internal struct ContactHit
{
    public int A;
    public int B;
    public bool Trigger;

    /// <summary>The normal points from B to A.</summary>
    public ContactResult Result;
}
