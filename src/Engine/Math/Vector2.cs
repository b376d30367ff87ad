using System.Globalization;

namespace Orv.Engine;

/// <summary>
/// A 2D vector or point (Unity-like). <c>==</c> is approximate (<c>(a - b).sqrMagnitude &lt; 9.99999944e-11f</c>);
/// <see cref="Equals(Vector2)"/> is exact. Converts implicitly to and from <see cref="Vector3"/> (z dropped or 0).
/// </summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>Tolerance used by <see cref="Normalize()"/> and similar.</summary>
    public const float kEpsilon = 0.00001f;

    /// <summary>Tolerance on the product of square lengths used by <see cref="Angle"/>.</summary>
    public const float kEpsilonNormalSqrt = 1e-15f;

    /// <summary>X component.</summary>
    public float x;

    /// <summary>Y component.</summary>
    public float y;

    /// <summary>Creates a vector from two components.</summary>
    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>Component by index: 0 is x, 1 is y.</summary>
    /// <exception cref="IndexOutOfRangeException">The index is not 0 or 1.</exception>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2 index!");
            }
        }
    }

    /// <summary>(0, 0).</summary>
    public static Vector2 zero => new(0f, 0f);

    /// <summary>(1, 1).</summary>
    public static Vector2 one => new(1f, 1f);

    /// <summary>(0, 1).</summary>
    public static Vector2 up => new(0f, 1f);

    /// <summary>(0, -1).</summary>
    public static Vector2 down => new(0f, -1f);

    /// <summary>(-1, 0).</summary>
    public static Vector2 left => new(-1f, 0f);

    /// <summary>(1, 0).</summary>
    public static Vector2 right => new(1f, 0f);

    /// <summary>All components positive infinity.</summary>
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>All components negative infinity.</summary>
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>Length of the vector.</summary>
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);

    /// <summary>Squared length of the vector.</summary>
    public readonly float sqrMagnitude => x * x + y * y;

    /// <summary>This vector with length 1, or zero when it is too short to normalise.</summary>
    public readonly Vector2 normalized
    {
        get
        {
            var v = this;
            v.Normalize();
            return v;
        }
    }

    /// <summary>Makes this vector length 1, or zero when its length is at most <see cref="kEpsilon"/>.</summary>
    public void Normalize()
    {
        var mag = magnitude;
        this = mag > kEpsilon ? this / mag : zero;
    }

    /// <summary>Sets both components.</summary>
    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    /// <summary>Dot product.</summary>
    public static float Dot(Vector2 lhs, Vector2 rhs) => lhs.x * rhs.x + lhs.y * rhs.y;

    /// <summary>Distance between two points.</summary>
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to [0, 1].</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear interpolation, <paramref name="t"/> not clamped.</summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    /// <summary>Moves <paramref name="current"/> in a straight line towards <paramref name="target"/> by at most <paramref name="maxDistanceDelta"/>.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var to = target - current;
        var sqDist = to.sqrMagnitude;
        if (sqDist == 0f || (maxDistanceDelta >= 0f && sqDist <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        var dist = MathF.Sqrt(sqDist);
        return current + to / dist * maxDistanceDelta;
    }

    /// <summary><paramref name="vector"/> with its length limited to <paramref name="maxLength"/>.</summary>
    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        var sqr = vector.sqrMagnitude;
        if (sqr > maxLength * maxLength)
        {
            var mag = MathF.Sqrt(sqr);
            return vector / mag * maxLength;
        }
        return vector;
    }

    /// <summary>Unsigned angle in degrees, in [0, 180], between two vectors (0 if either is zero).</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < kEpsilonNormalSqrt)
        {
            return 0f;
        }
        var dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, in [-180, 180], from <paramref name="from"/> to <paramref name="to"/>; positive counter-clockwise (x towards y).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var unsigned = Angle(from, to);
        var sign = Mathf.Sign(from.x * to.y - from.y * to.x);
        return unsigned * sign;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Multiplies this vector component-wise by <paramref name="scale"/>.</summary>
    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    /// <summary>Component-wise minimum.</summary>
    public static Vector2 Min(Vector2 lhs, Vector2 rhs) => new(MathF.Min(lhs.x, rhs.x), MathF.Min(lhs.y, rhs.y));

    /// <summary>Component-wise maximum.</summary>
    public static Vector2 Max(Vector2 lhs, Vector2 rhs) => new(MathF.Max(lhs.x, rhs.x), MathF.Max(lhs.y, rhs.y));

    /// <summary><paramref name="inDirection"/> turned 90 degrees counter-clockwise: (-y, x).</summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    /// <summary>Reflects <paramref name="inDirection"/> off the line with normal <paramref name="inNormal"/> (a unit vector).</summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal)
    {
        var factor = -2f * Dot(inNormal, inDirection);
        return new Vector2(factor * inNormal.x + inDirection.x, factor * inNormal.y + inDirection.y);
    }

    /// <summary>Gradually moves <paramref name="current"/> towards <paramref name="target"/> like a critically damped spring.</summary>
    /// <param name="current">The current position.</param>
    /// <param name="target">The position to reach.</param>
    /// <param name="currentVelocity">The velocity, kept by the caller between calls.</param>
    /// <param name="smoothTime">About the time to reach the target, in seconds.</param>
    /// <param name="maxSpeed">The largest speed allowed.</param>
    /// <param name="deltaTime">The time since the last call, in seconds.</param>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        Vector3 velocity = currentVelocity;
        Vector2 result = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
        currentVelocity = velocity;
        return result;
    }

    /// <summary><see cref="SmoothDamp(Vector2, Vector2, ref Vector2, float, float, float)"/> with no speed limit, over <see cref="Time.deltaTime"/>.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Time.deltaTime);

    /// <summary><see cref="SmoothDamp(Vector2, Vector2, ref Vector2, float, float, float)"/> over <see cref="Time.deltaTime"/> (the fifth argument is the speed limit, as in Unity).</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary>Component-wise sum.</summary>
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    /// <summary>Component-wise difference.</summary>
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    /// <summary>Negation.</summary>
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);

    /// <summary>Identity (unary plus).</summary>
    public static Vector2 operator +(Vector2 a) => a;

    /// <summary>Component-wise product.</summary>
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Component-wise quotient.</summary>
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);

    /// <summary>Multiplies each component by <paramref name="d"/>.</summary>
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);

    /// <summary>Multiplies each component by <paramref name="d"/>.</summary>
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);

    /// <summary>Divides each component by <paramref name="d"/>.</summary>
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Approximate equality: <c>(lhs - rhs).sqrMagnitude &lt; 9.99999944e-11f</c>.</summary>
    public static bool operator ==(Vector2 lhs, Vector2 rhs)
    {
        var dx = lhs.x - rhs.x;
        var dy = lhs.y - rhs.y;
        return dx * dx + dy * dy < Vector3.EqualitySqrThreshold;
    }

    /// <summary>Negation of the approximate <c>==</c>.</summary>
    public static bool operator !=(Vector2 lhs, Vector2 rhs) => !(lhs == rhs);

    /// <summary>Drops z.</summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>Adds z = 0.</summary>
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>Exact component-wise equality (NaN equals NaN, 0 equals -0).</summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    /// <summary>Exact equality with another <see cref="Vector2"/>.</summary>
    public override readonly bool Equals(object? other) => other is Vector2 v && Equals(v);

    /// <summary>Hash code consistent with the exact <see cref="Equals(Vector2)"/>.</summary>
    public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2);

    /// <summary>"(x, y)" with each component formatted "F2" in the invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>"(x, y)" with each component formatted with <paramref name="format"/> in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>"(x, y)" with each component formatted with <paramref name="format"/> (default "F2") and <paramref name="formatProvider"/> (default invariant).</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        if (string.IsNullOrEmpty(format))
        {
            format = "F2";
        }
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return string.Concat("(", x.ToString(format, formatProvider), ", ", y.ToString(format, formatProvider), ")");
    }
}
