using Orv.Engine;

namespace Framework;

/// <summary>Vector truncation to one or two decimals, toward zero; the networked transform truncates positions by
/// the same rule before encoding them.</summary>
public static class Util
{
    public static Vector3 SetVector3Keep2Digts(Vector3 v) => new(Truncate(v.x, 100f), Truncate(v.y, 100f), Truncate(v.z, 100f));

    public static Vector2 SetVecor2Keep2Digits(Vector2 v) => new(Truncate(v.x, 100f), Truncate(v.y, 100f));

    public static Vector3 SetVector3Keep1Digts(Vector3 v) => new(Truncate(v.x, 10f), Truncate(v.y, 10f), Truncate(v.z, 10f));

    /// <summary>c × k in single precision, truncated toward zero to a 32-bit integer, divided by k. A component that
    /// is not finite, or whose product leaves the 32-bit range (it has no decimals left to drop), comes back as it is.</summary>
    public static float Truncate(float c, float k)
    {
        float product = c * k;
        if (!float.IsFinite(product) || product >= 2147483648f || product < -2147483648f)
        {
            return c;
        }

        float whole = (int)product;
        return whole / k;
    }
}
