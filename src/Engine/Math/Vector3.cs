using System.Globalization;

namespace Orv.Engine;

/// <summary>
/// A 3D vector or point (Unity-like). <c>==</c> is approximate (<c>(a - b).sqrMagnitude &lt; 9.99999944e-11f</c>);
/// <see cref="Equals(Vector3)"/> is exact.
/// </summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>Tolerance used by <see cref="Normalize()"/> and similar.</summary>
    public const float kEpsilon = 0.00001f;

    /// <summary>Tolerance on the product of square lengths used by <see cref="Angle"/>.</summary>
    public const float kEpsilonNormalSqrt = 1e-15f;

    /// <summary>Squared distance under which two vectors compare equal with <c>==</c>.</summary>
    internal const float EqualitySqrThreshold = 9.99999944e-11f;

    /// <summary>X component.</summary>
    public float x;

    /// <summary>Y component.</summary>
    public float y;

    /// <summary>Z component.</summary>
    public float z;

    /// <summary>Creates a vector from three components.</summary>
    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>Creates a vector with z = 0.</summary>
    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    /// <summary>Component by index: 0 is x, 1 is y, 2 is z.</summary>
    /// <exception cref="IndexOutOfRangeException">The index is not 0, 1 or 2.</exception>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index!");
            }
        }
    }

    /// <summary>(0, 0, 0).</summary>
    public static Vector3 zero => new(0f, 0f, 0f);

    /// <summary>(1, 1, 1).</summary>
    public static Vector3 one => new(1f, 1f, 1f);

    /// <summary>(0, 1, 0).</summary>
    public static Vector3 up => new(0f, 1f, 0f);

    /// <summary>(0, -1, 0).</summary>
    public static Vector3 down => new(0f, -1f, 0f);

    /// <summary>(-1, 0, 0).</summary>
    public static Vector3 left => new(-1f, 0f, 0f);

    /// <summary>(1, 0, 0).</summary>
    public static Vector3 right => new(1f, 0f, 0f);

    /// <summary>(0, 0, 1).</summary>
    public static Vector3 forward => new(0f, 0f, 1f);

    /// <summary>(0, 0, -1).</summary>
    public static Vector3 back => new(0f, 0f, -1f);

    /// <summary>All components positive infinity.</summary>
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>All components negative infinity.</summary>
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>Length of the vector.</summary>
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);

    /// <summary>Squared length of the vector.</summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>This vector with length 1, or zero when it is too short to normalise.</summary>
    public readonly Vector3 normalized => Normalize(this);

    /// <summary>Makes this vector length 1, or zero when it is too short to normalise.</summary>
    public void Normalize() => this = Normalize(this);

    /// <summary>Sets all three components.</summary>
    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary><paramref name="value"/> with length 1, or zero when its length is at most <see cref="kEpsilon"/>.</summary>
    public static Vector3 Normalize(Vector3 value)
    {
        var mag = value.magnitude;
        return mag > kEpsilon ? value / mag : zero;
    }

    /// <summary>Dot product.</summary>
    public static float Dot(Vector3 lhs, Vector3 rhs) => lhs.x * rhs.x + lhs.y * rhs.y + lhs.z * rhs.z;

    /// <summary>Cross product (Cross(up, forward) is right, Cross(forward, right) is up).</summary>
    public static Vector3 Cross(Vector3 lhs, Vector3 rhs) => new(
        lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.x * rhs.y - lhs.y * rhs.x);

    /// <summary>Distance between two points.</summary>
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear interpolation, <paramref name="t"/> not clamped.</summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Moves <paramref name="current"/> in a straight line towards <paramref name="target"/> by at most <paramref name="maxDistanceDelta"/>.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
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
    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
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
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < kEpsilonNormalSqrt)
        {
            return 0f;
        }
        var dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Angle in degrees, in [-180, 180], from <paramref name="from"/> to <paramref name="to"/>; positive when the turn is
    /// clockwise looking along <paramref name="axis"/> (the sign of Dot(axis, Cross(from, to)); 0 counts as positive).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var unsigned = Angle(from, to);
        var cross = Cross(from, to);
        var sign = Mathf.Sign(Dot(axis, cross));
        return unsigned * sign;
    }

    /// <summary>Projection of <paramref name="vector"/> onto the line along <paramref name="onNormal"/> (zero if onNormal is zero).</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        var sqrMag = Dot(onNormal, onNormal);
        if (sqrMag < Mathf.Epsilon)
        {
            return zero;
        }
        var dot = Dot(vector, onNormal);
        return onNormal * dot / sqrMag;
    }

    /// <summary>Projection of <paramref name="vector"/> onto the plane with normal <paramref name="planeNormal"/>.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        var sqrMag = Dot(planeNormal, planeNormal);
        if (sqrMag < Mathf.Epsilon)
        {
            return vector;
        }
        var dot = Dot(vector, planeNormal);
        return vector - planeNormal * dot / sqrMag;
    }

    /// <summary>Reflects <paramref name="inDirection"/> off the plane with normal <paramref name="inNormal"/> (a unit vector).</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal)
    {
        var factor = -2f * Dot(inNormal, inDirection);
        return factor * inNormal + inDirection;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>Multiplies this vector component-wise by <paramref name="scale"/>.</summary>
    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    /// <summary>Component-wise minimum.</summary>
    public static Vector3 Min(Vector3 lhs, Vector3 rhs) =>
        new(MathF.Min(lhs.x, rhs.x), MathF.Min(lhs.y, rhs.y), MathF.Min(lhs.z, rhs.z));

    /// <summary>Component-wise maximum.</summary>
    public static Vector3 Max(Vector3 lhs, Vector3 rhs) =>
        new(MathF.Max(lhs.x, rhs.x), MathF.Max(lhs.y, rhs.y), MathF.Max(lhs.z, rhs.z));

    /// <summary>Spherical interpolation of direction and linear interpolation of length, <paramref name="t"/> clamped to [0, 1].</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation of direction and linear interpolation of length, <paramref name="t"/> not clamped.</summary>
    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        double ax = a.x, ay = a.y, az = a.z, bx = b.x, by = b.y, bz = b.z;
        var lenA = System.Math.Sqrt(ax * ax + ay * ay + az * az);
        var lenB = System.Math.Sqrt(bx * bx + by * by + bz * bz);
        if (lenA < 1e-12 || lenB < 1e-12)
        {
            return LerpUnclamped(a, b, t);
        }
        ax /= lenA; ay /= lenA; az /= lenA;
        bx /= lenB; by /= lenB; bz /= lenB;
        var dot = System.Math.Clamp(ax * bx + ay * by + az * bz, -1.0, 1.0);
        var length = lenA + (lenB - lenA) * t;
        // Unit vector perpendicular to a, in the plane of a and b.
        double px = bx - ax * dot, py = by - ay * dot, pz = bz - az * dot;
        var pLen = System.Math.Sqrt(px * px + py * py + pz * pz);
        if (pLen < 1e-9)
        {
            if (dot > 0)
            {
                return new Vector3((float)(ax * length), (float)(ay * length), (float)(az * length));
            }
            // Opposite directions: turn about an axis perpendicular to a (deterministic choice).
            var helper = System.Math.Abs(ax) < 0.9 ? (1.0, 0.0, 0.0) : (0.0, 1.0, 0.0);
            px = ay * helper.Item3 - az * helper.Item2;
            py = az * helper.Item1 - ax * helper.Item3;
            pz = ax * helper.Item2 - ay * helper.Item1;
            pLen = System.Math.Sqrt(px * px + py * py + pz * pz);
        }
        px /= pLen; py /= pLen; pz /= pLen;
        var theta = System.Math.Acos(dot) * t;
        var c = System.Math.Cos(theta);
        var s = System.Math.Sin(theta);
        return new Vector3(
            (float)((ax * c + px * s) * length),
            (float)((ay * c + py * s) * length),
            (float)((az * c + pz * s) * length));
    }

    /// <summary>
    /// Rotates <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxRadiansDelta"/>
    /// radians, and changes its length by at most <paramref name="maxMagnitudeDelta"/>.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        var curMag = current.magnitude;
        var tarMag = target.magnitude;
        var newMag = Mathf.MoveTowards(curMag, tarMag, maxMagnitudeDelta);
        if (curMag < kEpsilon || tarMag < kEpsilon)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }
        var angle = Angle(current, target) * Mathf.Deg2Rad;
        if (angle <= 0f)
        {
            return current / curMag * newMag;
        }
        var t = Mathf.Min(1f, maxRadiansDelta / angle);
        var dir = SlerpUnclamped(current / curMag, target / tarMag, t);
        return dir.normalized * newMag;
    }

    /// <summary>Gradually moves <paramref name="current"/> towards <paramref name="target"/> like a critically damped spring.</summary>
    /// <param name="current">The current position.</param>
    /// <param name="target">The position to reach.</param>
    /// <param name="currentVelocity">The velocity, kept by the caller between calls.</param>
    /// <param name="smoothTime">About the time to reach the target, in seconds.</param>
    /// <param name="maxSpeed">The largest speed allowed.</param>
    /// <param name="deltaTime">The time since the last call, in seconds.</param>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = Mathf.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        var maxChange = maxSpeed * smoothTime;
        change = ClampMagnitude(change, maxChange);
        target = current - change;
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            currentVelocity = deltaTime > 0f ? (output - originalTo) / deltaTime : zero;
        }
        return output;
    }

    /// <summary><see cref="SmoothDamp(Vector3, Vector3, ref Vector3, float, float, float)"/> with no speed limit, over <see cref="Time.deltaTime"/>.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Time.deltaTime);

    /// <summary><see cref="SmoothDamp(Vector3, Vector3, ref Vector3, float, float, float)"/> over <see cref="Time.deltaTime"/> (the fifth argument is the speed limit, as in Unity).</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary>Makes <paramref name="normal"/> unit length and <paramref name="tangent"/> unit length and perpendicular to it.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = Normalize(normal);
        if (normal == zero)
        {
            normal = forward;
        }
        tangent = Normalize(ProjectOnPlane(tangent, normal));
        if (tangent == zero)
        {
            tangent = Normalize(Cross(normal, System.Math.Abs(normal.x) < 0.9f ? right : up));
        }
    }

    /// <summary>Component-wise sum.</summary>
    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    /// <summary>Component-wise difference.</summary>
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    /// <summary>Negation.</summary>
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);

    /// <summary>Identity (unary plus).</summary>
    public static Vector3 operator +(Vector3 a) => a;

    /// <summary>Multiplies each component by <paramref name="d"/>.</summary>
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);

    /// <summary>Multiplies each component by <paramref name="d"/>.</summary>
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);

    /// <summary>Divides each component by <paramref name="d"/>.</summary>
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate equality: <c>(lhs - rhs).sqrMagnitude &lt; 9.99999944e-11f</c>.</summary>
    public static bool operator ==(Vector3 lhs, Vector3 rhs)
    {
        var dx = lhs.x - rhs.x;
        var dy = lhs.y - rhs.y;
        var dz = lhs.z - rhs.z;
        return dx * dx + dy * dy + dz * dz < EqualitySqrThreshold;
    }

    /// <summary>Negation of the approximate <c>==</c>.</summary>
    public static bool operator !=(Vector3 lhs, Vector3 rhs) => !(lhs == rhs);

    /// <summary>Exact component-wise equality (NaN equals NaN, 0 equals -0).</summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    /// <summary>Exact equality with another <see cref="Vector3"/>.</summary>
    public override readonly bool Equals(object? other) => other is Vector3 v && Equals(v);

    /// <summary>Hash code consistent with the exact <see cref="Equals(Vector3)"/>.</summary>
    public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2);

    /// <summary>"(x, y, z)" with each component formatted "F2" in the invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>"(x, y, z)" with each component formatted with <paramref name="format"/> in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>"(x, y, z)" with each component formatted with <paramref name="format"/> (default "F2") and <paramref name="formatProvider"/> (default invariant).</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        if (string.IsNullOrEmpty(format))
        {
            format = "F2";
        }
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return string.Concat("(", x.ToString(format, formatProvider), ", ", y.ToString(format, formatProvider), ", ", z.ToString(format, formatProvider), ")");
    }
}
