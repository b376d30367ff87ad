using System.Globalization;

namespace Orv.Engine;

/// <summary>
/// A rotation (Unity-like): left-handed, Y up, Z forward, angles in degrees.
/// <see cref="Euler(float, float, float)"/> rotates about Z, then X, then Y (<c>q = qY * qX * qZ</c>).
/// <c>==</c> is <c>Dot(a, b) &gt; 0.999999f</c> (so q and -q, the same rotation, do not compare equal, as in Unity);
/// <see cref="Equals(Quaternion)"/> is exact. <see cref="ToString()"/> uses "F5" per component: "(x, y, z, w)".
/// </summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>Tolerance of <c>==</c>: equal when <c>Dot(a, b) &gt; 1 - kEpsilon</c>.</summary>
    public const float kEpsilon = 0.000001f;

    /// <summary>X component of the vector part.</summary>
    public float x;

    /// <summary>Y component of the vector part.</summary>
    public float y;

    /// <summary>Z component of the vector part.</summary>
    public float z;

    /// <summary>Scalar part.</summary>
    public float w;

    /// <summary>Creates a quaternion from its components (not normalised).</summary>
    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>Component by index: 0 x, 1 y, 2 z, 3 w.</summary>
    /// <exception cref="IndexOutOfRangeException">The index is not in 0..3.</exception>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index!");
            }
        }
    }

    /// <summary>The identity rotation (0, 0, 0, 1).</summary>
    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>Sets all four components.</summary>
    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>
    /// Euler angles in degrees, each in [0, 360): applying Z, then X, then Y gives this rotation. X is read in
    /// [0, 90] or [270, 360). Near gimbal lock (X at 90 or 270) Z is 0 and Y carries the whole turn about the vertical.
    /// Setting it is <c>this = Euler(value)</c>.
    /// </summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEulerAngles(this);
        set => this = Euler(value);
    }

    /// <summary>This rotation with length 1 (identity if it is too short).</summary>
    public readonly Quaternion normalized => Normalize(this);

    /// <summary>Makes this quaternion length 1 (identity if it is too short).</summary>
    public void Normalize() => this = Normalize(this);

    /// <summary><paramref name="q"/> with length 1 (identity if it is too short).</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        var mag = MathF.Sqrt(Dot(q, q));
        if (mag < Mathf.Epsilon)
        {
            return identity;
        }
        return new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    /// <summary>Rotation about Z by <paramref name="z"/>, then X by <paramref name="x"/>, then Y by <paramref name="y"/> degrees.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        const double halfDeg2Rad = System.Math.PI / 360.0;
        double hx = x * halfDeg2Rad, hy = y * halfDeg2Rad, hz = z * halfDeg2Rad;
        double sx = System.Math.Sin(hx), cx = System.Math.Cos(hx);
        double sy = System.Math.Sin(hy), cy = System.Math.Cos(hy);
        double sz = System.Math.Sin(hz), cz = System.Math.Cos(hz);
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    /// <summary>Rotation from Euler angles in degrees (Z, then X, then Y).</summary>
    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Rotation of <paramref name="angle"/> degrees about <paramref name="axis"/> (identity for a zero axis).</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        double ax = axis.x, ay = axis.y, az = axis.z;
        var len = System.Math.Sqrt(ax * ax + ay * ay + az * az);
        if (len < 1e-12)
        {
            return identity;
        }
        var half = angle * (System.Math.PI / 360.0);
        var s = System.Math.Sin(half) / len;
        return new Quaternion((float)(ax * s), (float)(ay * s), (float)(az * s), (float)System.Math.Cos(half));
    }

    /// <summary>
    /// The angle in degrees, in [0, 360], and unit axis of this rotation. For (near) identity the angle is 0 and the axis
    /// is (1, 0, 0).
    /// </summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        double qx = x, qy = y, qz = z, qw = w;
        var len = System.Math.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
        if (len < 1e-30)
        {
            angle = 0f;
            axis = Vector3.right;
            return;
        }
        qx /= len; qy /= len; qz /= len; qw /= len;
        var vlen = System.Math.Sqrt(qx * qx + qy * qy + qz * qz);
        if (vlen < 1e-9)
        {
            angle = 0f;
            axis = Vector3.right;
            return;
        }
        angle = (float)(2.0 * System.Math.Atan2(vlen, qw) * (180.0 / System.Math.PI));
        axis = new Vector3((float)(qx / vlen), (float)(qy / vlen), (float)(qz / vlen));
    }

    /// <summary>Rotation whose forward (Z) is <paramref name="forward"/> and whose up is as close to world up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>
    /// Rotation whose forward (Z) is <paramref name="forward"/> and whose up (Y) is as close to <paramref name="upwards"/>
    /// as possible. Identity for a zero forward; when forward and up are parallel, the shortest turn from world forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        double fx = forward.x, fy = forward.y, fz = forward.z;
        var flen = System.Math.Sqrt(fx * fx + fy * fy + fz * fz);
        if (flen < 1e-12)
        {
            return identity;
        }
        fx /= flen; fy /= flen; fz /= flen;
        double ux = upwards.x, uy = upwards.y, uz = upwards.z;
        // right = Cross(up, forward)
        var rx = uy * fz - uz * fy;
        var ry = uz * fx - ux * fz;
        var rz = ux * fy - uy * fx;
        var rlen = System.Math.Sqrt(rx * rx + ry * ry + rz * rz);
        var ulen = System.Math.Sqrt(ux * ux + uy * uy + uz * uz);
        if (rlen <= 1e-9 * System.Math.Max(ulen, 1e-300))
        {
            return FromToRotation(Vector3.forward, forward);
        }
        rx /= rlen; ry /= rlen; rz /= rlen;
        // up = Cross(forward, right)
        var nux = fy * rz - fz * ry;
        var nuy = fz * rx - fx * rz;
        var nuz = fx * ry - fy * rx;
        return FromBasis(rx, ry, rz, nux, nuy, nuz, fx, fy, fz);
    }

    /// <summary>Sets this to <see cref="LookRotation(Vector3, Vector3)"/>.</summary>
    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    /// <summary>Sets this to <see cref="LookRotation(Vector3)"/>.</summary>
    public void SetLookRotation(Vector3 view) => this = LookRotation(view);

    /// <summary>
    /// The shortest rotation turning direction <paramref name="fromDirection"/> onto <paramref name="toDirection"/>
    /// (identity if either is zero; 180 degrees about a perpendicular axis when they are opposite).
    /// </summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        double ax = fromDirection.x, ay = fromDirection.y, az = fromDirection.z;
        double bx = toDirection.x, by = toDirection.y, bz = toDirection.z;
        var alen = System.Math.Sqrt(ax * ax + ay * ay + az * az);
        var blen = System.Math.Sqrt(bx * bx + by * by + bz * bz);
        if (alen < 1e-12 || blen < 1e-12)
        {
            return identity;
        }
        ax /= alen; ay /= alen; az /= alen;
        bx /= blen; by /= blen; bz /= blen;
        var d = ax * bx + ay * by + az * bz;
        if (d < -1.0 + 1e-12)
        {
            // Opposite: 180 degrees about an axis perpendicular to from (Cross(from, right), else Cross(from, up)).
            double px = 0.0, py = az, pz = -ay;
            var plen = System.Math.Sqrt(py * py + pz * pz);
            if (plen < 1e-6)
            {
                px = -az; py = 0.0; pz = ax;
                plen = System.Math.Sqrt(px * px + pz * pz);
            }
            return new Quaternion((float)(px / plen), (float)(py / plen), (float)(pz / plen), 0f);
        }
        var cx = ay * bz - az * by;
        var cy = az * bx - ax * bz;
        var cz = ax * by - ay * bx;
        var qw = 1.0 + d;
        var len = System.Math.Sqrt(cx * cx + cy * cy + cz * cz + qw * qw);
        return new Quaternion((float)(cx / len), (float)(cy / len), (float)(cz / len), (float)(qw / len));
    }

    /// <summary>Sets this to <see cref="FromToRotation"/>.</summary>
    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    /// <summary>The inverse rotation (the conjugate divided by the squared length).</summary>
    public static Quaternion Inverse(Quaternion rotation)
    {
        var n = Dot(rotation, rotation);
        if (n < Mathf.Epsilon)
        {
            return identity;
        }
        var inv = 1f / n;
        return new Quaternion(-rotation.x * inv, -rotation.y * inv, -rotation.z * inv, rotation.w * inv);
    }

    /// <summary>Dot product of the four components.</summary>
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees, in [0, 180], between two rotations (0 when they compare equal).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 1f - kEpsilon ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Spherical interpolation the short way, <paramref name="t"/> clamped to [0, 1]; the result is normalised.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation the short way, <paramref name="t"/> not clamped; the result is normalised.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        double ax = a.x, ay = a.y, az = a.z, aw = a.w, bx = b.x, by = b.y, bz = b.z, bw = b.w;
        var la = System.Math.Sqrt(ax * ax + ay * ay + az * az + aw * aw);
        var lb = System.Math.Sqrt(bx * bx + by * by + bz * bz + bw * bw);
        if (la < 1e-30 || lb < 1e-30)
        {
            return identity;
        }
        ax /= la; ay /= la; az /= la; aw /= la;
        bx /= lb; by /= lb; bz /= lb; bw /= lb;
        var dot = ax * bx + ay * by + az * bz + aw * bw;
        if (dot < 0.0)
        {
            dot = -dot;
            bx = -bx; by = -by; bz = -bz; bw = -bw;
        }
        double wa, wb;
        if (dot > 0.9999995)
        {
            wa = 1.0 - t;
            wb = t;
        }
        else
        {
            var theta = System.Math.Acos(System.Math.Min(dot, 1.0));
            var sinTheta = System.Math.Sin(theta);
            wa = System.Math.Sin((1.0 - t) * theta) / sinTheta;
            wb = System.Math.Sin(t * theta) / sinTheta;
        }
        return Normalized(wa * ax + wb * bx, wa * ay + wb * by, wa * az + wb * bz, wa * aw + wb * bw);
    }

    /// <summary>Linear interpolation the short way, <paramref name="t"/> clamped to [0, 1]; the result is normalised.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear interpolation the short way, <paramref name="t"/> not clamped; the result is normalised.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        double sign = Dot(a, b) < 0f ? -1.0 : 1.0;
        double wa = 1.0 - t, wb = t * sign;
        return Normalized(wa * a.x + wb * b.x, wa * a.y + wb * b.y, wa * a.z + wb * b.z, wa * a.w + wb * b.w);
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/> degrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        if (angle == 0f)
        {
            return to;
        }
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Composition: the result applies <paramref name="rhs"/> first, then <paramref name="lhs"/>.</summary>
    public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new(
        lhs.w * rhs.x + lhs.x * rhs.w + lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.w * rhs.y + lhs.y * rhs.w + lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.w * rhs.z + lhs.z * rhs.w + lhs.x * rhs.y - lhs.y * rhs.x,
        lhs.w * rhs.w - lhs.x * rhs.x - lhs.y * rhs.y - lhs.z * rhs.z);

    /// <summary>Rotates <paramref name="point"/> by <paramref name="rotation"/> (assumed unit length).</summary>
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        var x2 = rotation.x * 2f;
        var y2 = rotation.y * 2f;
        var z2 = rotation.z * 2f;
        var xx = rotation.x * x2;
        var yy = rotation.y * y2;
        var zz = rotation.z * z2;
        var xy = rotation.x * y2;
        var xz = rotation.x * z2;
        var yz = rotation.y * z2;
        var wx = rotation.w * x2;
        var wy = rotation.w * y2;
        var wz = rotation.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * point.x + (xy - wz) * point.y + (xz + wy) * point.z,
            (xy + wz) * point.x + (1f - (xx + zz)) * point.y + (yz - wx) * point.z,
            (xz - wy) * point.x + (yz + wx) * point.y + (1f - (xx + yy)) * point.z);
    }

    /// <summary>Approximate equality: <c>Dot(lhs, rhs) &gt; 0.999999f</c>.</summary>
    public static bool operator ==(Quaternion lhs, Quaternion rhs) => Dot(lhs, rhs) > 1f - kEpsilon;

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Quaternion lhs, Quaternion rhs) => !(lhs == rhs);

    /// <summary>Exact component-wise equality.</summary>
    public readonly bool Equals(Quaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    /// <summary>Exact equality with another <see cref="Quaternion"/>.</summary>
    public override readonly bool Equals(object? other) => other is Quaternion q && Equals(q);

    /// <summary>Hash code consistent with the exact <see cref="Equals(Quaternion)"/>.</summary>
    public override readonly int GetHashCode() =>
        x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2) ^ (w.GetHashCode() >> 1);

    /// <summary>"(x, y, z, w)" with each component formatted "F5" in the invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>"(x, y, z, w)" with each component formatted with <paramref name="format"/> in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>"(x, y, z, w)" with each component formatted with <paramref name="format"/> (default "F5") and <paramref name="formatProvider"/> (default invariant).</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        if (string.IsNullOrEmpty(format))
        {
            format = "F5";
        }
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return string.Concat(
            "(", x.ToString(format, formatProvider), ", ", y.ToString(format, formatProvider), ", ",
            z.ToString(format, formatProvider), ", ", w.ToString(format, formatProvider), ")");
    }

    private static Quaternion Normalized(double qx, double qy, double qz, double qw)
    {
        var len = System.Math.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
        if (len < 1e-30)
        {
            return identity;
        }
        return new Quaternion((float)(qx / len), (float)(qy / len), (float)(qz / len), (float)(qw / len));
    }

    /// <summary>Quaternion of the rotation whose columns (images of right, up, forward) are the given orthonormal axes.</summary>
    private static Quaternion FromBasis(double m00, double m10, double m20, double m01, double m11, double m21, double m02, double m12, double m22)
    {
        double qx, qy, qz, qw;
        var trace = m00 + m11 + m22;
        if (trace > 0.0)
        {
            var s = System.Math.Sqrt(trace + 1.0) * 2.0;
            qw = 0.25 * s;
            qx = (m21 - m12) / s;
            qy = (m02 - m20) / s;
            qz = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = System.Math.Sqrt(1.0 + m00 - m11 - m22) * 2.0;
            qw = (m21 - m12) / s;
            qx = 0.25 * s;
            qy = (m01 + m10) / s;
            qz = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            var s = System.Math.Sqrt(1.0 + m11 - m00 - m22) * 2.0;
            qw = (m02 - m20) / s;
            qx = (m01 + m10) / s;
            qy = 0.25 * s;
            qz = (m12 + m21) / s;
        }
        else
        {
            var s = System.Math.Sqrt(1.0 + m22 - m00 - m11) * 2.0;
            qw = (m10 - m01) / s;
            qx = (m02 + m20) / s;
            qy = (m12 + m21) / s;
            qz = 0.25 * s;
        }
        if (qw < 0.0)
        {
            qx = -qx; qy = -qy; qz = -qz; qw = -qw;
        }
        return Normalized(qx, qy, qz, qw);
    }

    private static Vector3 ToEulerAngles(Quaternion q)
    {
        double qx = q.x, qy = q.y, qz = q.z, qw = q.w;
        var len = System.Math.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
        if (len < 1e-30)
        {
            return Vector3.zero;
        }
        qx /= len; qy /= len; qz /= len; qw /= len;
        // Rotation matrix R = Ry * Rx * Rz (column vectors).
        var m00 = 1.0 - 2.0 * (qy * qy + qz * qz);
        var m02 = 2.0 * (qx * qz + qw * qy);
        var m10 = 2.0 * (qx * qy + qw * qz);
        var m11 = 1.0 - 2.0 * (qx * qx + qz * qz);
        var m12 = 2.0 * (qy * qz - qw * qx);
        var m20 = 2.0 * (qx * qz - qw * qy);
        var m22 = 1.0 - 2.0 * (qx * qx + qy * qy);
        // m12 = -sin(x); m10 = cos(x) sin(z), m11 = cos(x) cos(z); m02 = sin(y) cos(x), m22 = cos(y) cos(x).
        var cosX = System.Math.Sqrt(m10 * m10 + m11 * m11);
        var ex = System.Math.Atan2(-m12, cosX);
        double ey, ez;
        if (cosX > 1e-6)
        {
            ey = System.Math.Atan2(m02, m22);
            ez = System.Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: only y -/+ z is defined. Put it all in y, z = 0 (m00 = cos y, m20 = -sin y).
            ey = System.Math.Atan2(-m20, m00);
            ez = 0.0;
        }
        const double rad2Deg = 180.0 / System.Math.PI;
        return new Vector3(Wrap360(ex * rad2Deg), Wrap360(ey * rad2Deg), Wrap360(ez * rad2Deg));
    }

    private static float Wrap360(double degrees)
    {
        var d = degrees % 360.0;
        if (d < 0.0)
        {
            d += 360.0;
        }
        var f = (float)d;
        if (f >= 360f || f == 0f)
        {
            f = 0f;
        }
        return f;
    }
}
