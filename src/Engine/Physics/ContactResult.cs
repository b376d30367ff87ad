namespace Orv.Engine;

/// <summary>How two shapes touch: the normal points from the second shape to the first; depth is how far they
/// overlap along it (0 when touching).</summary>
internal struct ContactResult
{
    public Vector3 Normal;
    public Vector3 Point;
    public float Depth;

    public ContactResult(Vector3 normal, Vector3 point, float depth)
    {
        Normal = normal;
        Point = point;
        Depth = depth;
    }
}
