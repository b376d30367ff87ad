/*
 * Pins down the numeric behaviour of Vector3 and Vector2: equality, arithmetic, angles,
 * interpolation, projection and text. Two notions of equality run through the tests: the ==
 * operator accepts a tiny difference, while Equals is exact, and Assert.Equal on vectors relies on
 * the exact one. Results that may carry rounding are therefore checked with == or MathAssert.Near
 * instead. The tests share no state; the two boundary tests get their limit from
 * LargestEqualDifference.
 */
namespace Orv.Engine.Tests.MathTypes;

public class VectorTests
{
    /// The largest float d with d * d below the == threshold, so (d, 0, 0) == zero and the next float up is not.
    private static float LargestEqualDifference()
    {
        // The rounded square root can land slightly to either side of the limit, so it is only a
        // starting point for the two loops.
        var d = MathF.Sqrt(9.99999944e-11f);
        // Steps down one float at a time until the square is strictly below the limit. Without
        // this the climb below could start from a value that is already too large.
        while (d * d >= 9.99999944e-11f)
        {
            d = MathF.BitDecrement(d);
        }
        // Climbs while the next float still squares below the limit. Afterwards d squared is under
        // the limit and the square of the next float is not.
        while (MathF.BitIncrement(d) * MathF.BitIncrement(d) < 9.99999944e-11f)
        {
            d = MathF.BitIncrement(d);
        }
        return d;
    }

    [Fact]
    public void Vector3_equality_boundary()
    {
        var below = LargestEqualDifference();
        var above = MathF.BitIncrement(below);
        // Guards the helper itself: the limit is close to 1e-10, so its root must lie just under
        // 1e-5.
        Assert.InRange(below, 9.9e-6f, 1.0e-5f);
        Assert.True(new Vector3(below, 0f, 0f) == Vector3.zero);
        Assert.False(new Vector3(above, 0f, 0f) == Vector3.zero);
        Assert.True(new Vector3(above, 0f, 0f) != Vector3.zero);
        // The same limit in round numbers on another axis: 9.9e-6 squared is about 9.80e-11 and
        // passes, 1.01e-5 squared is about 1.02e-10 and does not.
        Assert.True(new Vector3(0f, 0f, 9.9e-6f) == Vector3.zero);
        Assert.False(new Vector3(0f, 0f, 1.01e-5f) == Vector3.zero);
        // The whole difference vector counts: two components just under the limit each are too much together.
        Assert.False(new Vector3(below, below, 0f) == Vector3.zero);
        // Equals rejects the same difference that == has just accepted.
        Assert.False(Vector3.zero.Equals(new Vector3(below, 0f, 0f)));
    }

    [Fact]
    public void Vector2_equality_boundary()
    {
        var below = LargestEqualDifference();
        var above = MathF.BitIncrement(below);
        Assert.True(new Vector2(0f, below) == Vector2.zero);
        Assert.False(new Vector2(0f, above) == Vector2.zero);
        Assert.True(new Vector2(0f, above) != Vector2.zero);
        Assert.False(Vector2.zero.Equals(new Vector2(0f, below)));
    }

    [Fact]
    public void Equals_is_exact_and_hash_is_consistent()
    {
        var a = new Vector3(1f, 2f, 3f);
        // Floats near 3 are about 2.4e-7 apart, so adding 1e-6 really changes z, by about four
        // steps. Its square is near 1e-12, far below the == limit, which makes a and b equal for
        // == but not for Equals.
        var b = new Vector3(1f, 2f, 3f + 1e-6f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.False(a.Equals((object)b));
        Assert.True(a.Equals((object)new Vector3(1f, 2f, 3f)));
        Assert.Equal(a.GetHashCode(), new Vector3(1f, 2f, 3f).GetHashCode());

        var zero = new Vector3(0f, 0f, 0f);
        // Zero and negative zero have different bits but compare equal. Equal vectors must hash
        // alike, so the hash may not depend on the sign of a zero.
        var negZero = new Vector3(-0f, -0f, -0f);
        Assert.True(zero.Equals(negZero));
        Assert.Equal(zero.GetHashCode(), negZero.GetHashCode());

        var nan = new Vector3(float.NaN, 0f, 0f);
        // Equals treats NaN as equal to itself, so a vector holding NaN can still be found again
        // in a set or dictionary. The == operator below says false, because a comparison with a
        // NaN difference fails.
        Assert.True(nan.Equals(nan));
        Assert.Equal(nan.GetHashCode(), new Vector3(float.NaN, 0f, 0f).GetHashCode());
        var nan2 = nan;
        Assert.False(nan == nan2);

        // The second (1, 2, 3) is a duplicate and is dropped. b stays although a == b holds, since
        // the set goes by hash and Equals, which leaves two entries.
        var set = new HashSet<Vector3> { a, new Vector3(1f, 2f, 3f), b };
        Assert.Equal(2, set.Count);

        Assert.True(new Vector2(1f, 2f).Equals(new Vector2(1f, 2f)));
        Assert.Equal(new Vector2(-0f, 0f).GetHashCode(), new Vector2(0f, -0f).GetHashCode());
    }

    [Fact]
    public void Constants_and_basic_arithmetic()
    {
        Assert.Equal(new Vector3(0f, 0f, 1f), Vector3.forward);
        Assert.Equal(new Vector3(-1f, 0f, 0f), Vector3.left);
        Assert.Equal(new Vector3(2f, 4f, 6f), 2f * new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector3(2f, 4f, 6f), new Vector3(1f, 2f, 3f) * 2f);
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), new Vector3(1f, 2f, 3f) / 2f);
        Assert.Equal(new Vector3(-1f, -2f, -3f), -new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector3(5f, 7f, 9f), new Vector3(1f, 2f, 3f) + new Vector3(4f, 5f, 6f));
        // The constructor with two arguments leaves z at zero.
        Assert.Equal(new Vector3(1f, 2f, 0f), new Vector3(1f, 2f));
        Assert.Equal(5f, new Vector3(3f, 4f, 0f).magnitude);
        Assert.Equal(25f, new Vector3(3f, 4f, 0f).sqrMagnitude);
        Assert.Equal(new Vector3(0.6f, 0.8f, 0f), new Vector3(3f, 4f, 0f).normalized);
        // A vector as short as 1e-6 has no usable direction, so normalized gives exactly zero
        // rather than a unit vector.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0f, 0f).normalized);
        Assert.True(float.IsPositiveInfinity(Vector3.positiveInfinity.y));
        var v = new Vector3(1f, 2f, 3f);
        Assert.Equal(3f, v[2]);
        // The indexer writes to the variable itself: index 1 is y. Valid indexes are 0 to 2, and 3
        // throws.
        v[1] = 7f;
        Assert.Equal(7f, v.y);
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);
        v.Set(4f, 5f, 6f);
        Assert.Equal(new Vector3(4f, 5f, 6f), v);
    }

    /// <summary>
    /// The order of the operands matters, as swapping them negates the result. For up and forward,
    /// x is 1 * 1 - 0 * 0 = 1, which is right.
    /// </summary>
    [Fact]
    public void Cross_is_left_handed_Unity_style()
    {
        Assert.Equal(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
        Assert.Equal(Vector3.up, Vector3.Cross(Vector3.forward, Vector3.right));
        Assert.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
    }

    /// <summary>
    /// Each row holds the from vector, the to vector, the axis and the expected degrees. The sign
    /// is that of the cross product of from and to measured along the axis. In the -45 row, (1, 0,
    /// 0) cross (1, 0, 1) is (0, -1, 0), which points against up, so the angle is negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 90f)]    // forward -> right about up: clockwise seen from above
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, 0f, 1f, 0f, -90f)]  // forward -> left about up
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, -1f, 0f, -90f)]  // flipping the axis flips the sign
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 90f)]    // right -> up about forward
    [InlineData(1f, 0f, 0f, 1f, 0f, 1f, 0f, 1f, 0f, -45f)]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, 0f)]
    public void SignedAngle_sign_follows_the_axis(float fx, float fy, float fz, float tx, float ty, float tz, float ax, float ay, float az, float expected)
    {
        var angle = Vector3.SignedAngle(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz), new Vector3(ax, ay, az));
        MathAssert.Near(expected, angle, 1e-3f);
    }

    [Fact]
    public void SignedAngle_agrees_with_Euler_yaw()
    {
        // The steps run over -170, -150 and so on to 170. They stay clear of 180, where a half
        // turn either way gives the same direction and the sign would be ambiguous.
        for (var yaw = -170f; yaw <= 170f; yaw += 20f)
        {
            var dir = Quaternion.Euler(0f, yaw, 0f) * Vector3.forward;
            MathAssert.Near(yaw, Vector3.SignedAngle(Vector3.forward, dir, Vector3.up), 1e-2f, $"yaw {yaw}");
        }
    }

    [Fact]
    public void Vector2_SignedAngle_is_counter_clockwise_positive()
    {
        // From right to up the planar cross product is 1 * 1 - 0 * 0 = 1, hence the positive sign;
        // turning to down gives -1.
        MathAssert.Near(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 1e-4f);
        MathAssert.Near(-90f, Vector2.SignedAngle(Vector2.right, Vector2.down), 1e-4f);
        MathAssert.Near(45f, Vector2.Angle(Vector2.right, Vector2.one), 1e-4f);
        // A zero vector has no direction; the result is defined as 0 and not NaN.
        Assert.Equal(0f, Vector2.Angle(Vector2.zero, Vector2.one));
    }

    [Fact]
    public void Angle_is_unsigned_in_degrees()
    {
        // Left lies at -90 when measured with a sign about up, but Angle reports only the size, so
        // its results lie between 0 and 180.
        MathAssert.Near(90f, Vector3.Angle(Vector3.forward, Vector3.left), 1e-4f);
        MathAssert.Near(180f, Vector3.Angle(Vector3.forward, Vector3.back), 1e-4f);
        // Lengths cancel out, so a vector and its triple point the same way; the wider tolerance
        // leaves room for rounding.
        MathAssert.Near(0f, Vector3.Angle(Vector3.one, Vector3.one * 3f), 1e-2f);
        Assert.Equal(0f, Vector3.Angle(Vector3.zero, Vector3.up));
    }

    [Fact]
    public void Slerp_of_vectors_turns_direction_and_blends_length()
    {
        var mid = Vector3.Slerp(Vector3.right, Vector3.forward, 0.5f);
        MathAssert.Near(new Vector3(MathF.Sqrt(0.5f), 0f, MathF.Sqrt(0.5f)), mid);
        // Length and direction are blended separately: halfway from 2 to 4 is 3, at 45 degrees. A
        // straight blend would give (1, 0, 2), about 2.24 long and 63 degrees from right, and
        // would fail both checks.
        var scaled = Vector3.Slerp(new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 4f), 0.5f);
        MathAssert.Near(3f, scaled.magnitude, 1e-5f);
        MathAssert.Near(45f, Vector3.Angle(Vector3.right, scaled), 1e-3f);
        // The factor 5 is clamped to 1, so the result stops at the end vector.
        Assert.True(Vector3.Slerp(Vector3.right, Vector3.forward, 5f) == Vector3.forward);
        // Opposite vectors do not determine a plane to turn in, and a straight blend would pass
        // through zero. The test therefore accepts any unit vector at a right angle to the start.
        var opposite = Vector3.Slerp(Vector3.right, Vector3.left, 0.5f);
        MathAssert.Near(1f, opposite.magnitude, 1e-5f);
        MathAssert.Near(90f, Vector3.Angle(Vector3.right, opposite), 1e-3f);
    }

    [Fact]
    public void Lerp_MoveTowards_ClampMagnitude()
    {
        Assert.Equal(new Vector3(5f, 0f, 0f), Vector3.Lerp(Vector3.zero, new Vector3(10f, 0f, 0f), 0.5f));
        // Lerp clamps the factor 3 to 1 and ends at the target, while LerpUnclamped carries on
        // past it: a factor of 2 gives 20.
        Assert.Equal(new Vector3(10f, 0f, 0f), Vector3.Lerp(Vector3.zero, new Vector3(10f, 0f, 0f), 3f));
        Assert.Equal(new Vector3(20f, 0f, 0f), Vector3.LerpUnclamped(Vector3.zero, new Vector3(10f, 0f, 0f), 2f));
        Assert.Equal(new Vector3(0f, 3f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(0f, 10f, 0f), 3f));
        // A step of 30 is longer than the remaining 10, so the move lands on the target and does
        // not overshoot.
        Assert.Equal(new Vector3(0f, 10f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(0f, 10f, 0f), 30f));
        // The length 5 is scaled down to 1. The next line shows that a vector already within the
        // limit comes back unchanged.
        Assert.True(Vector3.ClampMagnitude(new Vector3(3f, 4f, 0f), 1f) == new Vector3(0.6f, 0.8f, 0f));
        Assert.Equal(new Vector3(3f, 4f, 0f), Vector3.ClampMagnitude(new Vector3(3f, 4f, 0f), 10f));
        Assert.Equal(new Vector2(1.5f, 0f), Vector2.MoveTowards(Vector2.zero, Vector2.right * 4f, 1.5f));
        Assert.True(Vector2.ClampMagnitude(new Vector2(3f, 4f), 2.5f) == new Vector2(1.5f, 2f));
    }

    [Fact]
    public void Project_Reflect_Scale_MinMax_Distance()
    {
        // The length of the second vector cancels out: the dot product is 10, divided by the
        // squared length 25 and multiplied by 5, which gives 2.
        Assert.Equal(new Vector3(2f, 0f, 0f), Vector3.Project(new Vector3(2f, 3f, 4f), Vector3.right * 5f));
        // Projecting on a zero vector would divide by zero; the result is defined as zero.
        Assert.Equal(Vector3.zero, Vector3.Project(new Vector3(2f, 3f, 4f), Vector3.zero));
        Assert.Equal(new Vector3(2f, 0f, 4f), Vector3.ProjectOnPlane(new Vector3(2f, 3f, 4f), Vector3.up));
        // The dot product with up is -1, so twice up is added: y goes from -1 to 1 and x is
        // untouched.
        Assert.Equal(new Vector3(1f, 1f, 0f), Vector3.Reflect(new Vector3(1f, -1f, 0f), Vector3.up));
        Assert.Equal(new Vector3(2f, 6f, 12f), Vector3.Scale(new Vector3(1f, 2f, 3f), new Vector3(2f, 3f, 4f)));
        Assert.Equal(new Vector3(1f, 2f, 1f), Vector3.Min(new Vector3(1f, 5f, 1f), new Vector3(3f, 2f, 9f)));
        Assert.Equal(new Vector3(3f, 5f, 9f), Vector3.Max(new Vector3(1f, 5f, 1f), new Vector3(3f, 2f, 9f)));
        Assert.Equal(5f, Vector3.Distance(Vector3.zero, new Vector3(0f, 3f, 4f)));
        Assert.Equal(32f, Vector3.Dot(new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f)));
        // A quarter turn counter-clockwise: (x, y) becomes (-y, x).
        Assert.Equal(new Vector2(-2f, 1f), Vector2.Perpendicular(new Vector2(1f, 2f)));
        Assert.Equal(new Vector2(3f, 8f), Vector2.Scale(new Vector2(1f, 2f), new Vector2(3f, 4f)));
        Assert.Equal(new Vector2(1f, 2f), Vector2.Min(new Vector2(1f, 5f), new Vector2(3f, 2f)));
        Assert.Equal(new Vector2(3f, 5f), Vector2.Max(new Vector2(1f, 5f), new Vector2(3f, 2f)));
        Assert.Equal(11f, Vector2.Dot(new Vector2(1f, 2f), new Vector2(3f, 4f)));
        Assert.Equal(5f, Vector2.Distance(Vector2.zero, new Vector2(3f, 4f)));
    }

    [Fact]
    public void SmoothDamp_reaches_the_target_without_overshoot()
    {
        var pos = Vector3.zero;
        var vel = Vector3.zero;
        var target = new Vector3(10f, 0f, 0f);
        // 600 steps of 1/60 s make 10 s, over thirty times the smoothing time of 0.3 s, which is
        // ample for settling. The velocity must be carried from call to call through ref; starting
        // it from zero each time would lose the motion built up so far.
        for (var i = 0; i < 600; i++)
        {
            pos = Vector3.SmoothDamp(pos, target, ref vel, 0.3f, Mathf.Infinity, 1f / 60f);
            // Checked at each step, since an overshoot that swings back would not show in the
            // final position.
            Assert.True(pos.x <= 10f + 1e-4f);
        }
        Assert.True(pos == target || Vector3.Distance(pos, target) < 1e-3f, pos.ToString("F6"));
    }

    [Fact]
    public void Vector2_and_Vector3_convert_implicitly()
    {
        Vector3 v3 = new Vector2(1f, 2f);
        Assert.Equal(new Vector3(1f, 2f, 0f), v3);
        // Going down to two components drops z without a cast, and going up fills it with zero.
        Vector2 v2 = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector2(1f, 2f), v2);
    }

    [Fact]
    public void ToString_uses_F2_invariant()
    {
        Assert.Equal("(1.00, 2.50, -3.25)", new Vector3(1f, 2.5f, -3.25f).ToString());
        Assert.Equal("(1.000, 2.500, -3.250)", new Vector3(1f, 2.5f, -3.25f).ToString("F3"));
        Assert.Equal("(0.00, -1.00)", Vector2.down.ToString());
        // One decimal rounds 0.125 to 0.1 and 0.26 to 0.3.
        Assert.Equal("(0.1, 0.3)", new Vector2(0.125f, 0.26f).ToString("F1"));
    }

    [Fact]
    public void Vector2_basics()
    {
        Assert.Equal(new Vector2(0f, 1f), Vector2.up);
        Assert.Equal(new Vector2(-1f, 0f), Vector2.left);
        Assert.Equal(new Vector2(0.6f, 0.8f), new Vector2(3f, 4f).normalized);
        // Multiplying two Vector2 values works per component, 1 * 3 and 2 * 4, and is not a dot
        // product.
        Assert.Equal(new Vector2(3f, 8f), new Vector2(1f, 2f) * new Vector2(3f, 4f));
        Assert.Equal(new Vector2(2f, 4f), 2f * new Vector2(1f, 2f));
        Assert.Equal(new Vector2(5f, 5f), Vector2.Lerp(Vector2.zero, new Vector2(10f, 10f), 0.5f));
        Assert.Equal(new Vector2(10f, 10f), Vector2.Lerp(Vector2.zero, new Vector2(10f, 10f), 2f));
        Assert.Equal(new Vector2(20f, 20f), Vector2.LerpUnclamped(Vector2.zero, new Vector2(10f, 10f), 2f));
        var v = new Vector2(1f, 2f);
        // Normalize changes the variable in place, whereas normalized returns a new value.
        v.Normalize();
        MathAssert.Near(1f, v.magnitude, 1e-6f);
        Assert.Throws<IndexOutOfRangeException>(() => v[2]);
    }
}
