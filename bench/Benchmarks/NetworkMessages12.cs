namespace Orv.Benchmarks;

/// <summary>A 12-byte message, the size of a small state update.</summary>
public struct Bench12
{
    public uint netId;
    public float x;
    public float y;
}
