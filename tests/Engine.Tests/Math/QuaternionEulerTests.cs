/*
 * Checks how Quaternion.Euler builds a rotation from degrees and what eulerAngles reads back. Many
 * triples describe the same rotation, so tests compare angles only where the expected triple is
 * known, and otherwise rebuild a quaternion from the angles read and compare rotations. Read-back
 * angles lie in [0, 360), with pitch kept within 90 degrees of level and roll set to zero when
 * pitch is straight up or down. The later tests fix the turning directions and the order: roll,
 * then pitch, then yaw.
 */
namespace Orv.Engine.Tests.MathTypes;

public class QuaternionEulerTests
{
    /// <summary>
    /// Each pitch here is below 90 or above 270, the range in which the triple read back is the one
    /// put in.
    /// </summary>
    public static TheoryData<float, float, float> OrdinaryAngles => new()
    {
        { 0f, 0f, 0f },
        { 10f, 0f, 0f },
        { 0f, 20f, 0f },
        { 0f, 0f, 30f },
        { 10f, 20f, 30f },
        { 45f, 45f, 45f },
        { 80f, 170f, 350f },
        { 89f, 1f, 2f },
        { 271f, 300f, 100f },
        { 30f, 180f, 270f },
        { 5f, 359f, 1f },
    };

    [Theory]
    [MemberData(nameof(OrdinaryAngles))]
    public void Ordinary_angles_read_back_unchanged(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        MathAssert.SameAngles(new Vector3(x, y, z), q.eulerAngles, context: $"Euler({x}, {y}, {z})");
    }

    [Theory]
    [InlineData(359.99f, 0f, 0f)]
    [InlineData(0f, 359.99f, 0f)]
    [InlineData(0f, 0f, 359.99f)]
    [InlineData(359.99f, 359.99f, 359.99f)]
    [InlineData(0.01f, 359.99f, 0.01f)]
    public void Angles_just_under_360_read_back_unchanged(float x, float y, float z)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        MathAssert.SameAngles(new Vector3(x, y, z), e);
        // Close to the original, not wrapped to a tiny negative or to 360.
        Assert.True(e.x < 360f && e.y < 360f && e.z < 360f);
    }

    [Theory]
    [InlineData(-90f, 0f, 0f, 270f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 0f, -90f, 0f, 0f, 270f)]
    [InlineData(-30f, -45f, -60f, 330f, 315f, 300f)]
    [InlineData(-10f, -350f, -1f, 350f, 10f, 359f)]
    [InlineData(-0.5f, 0f, 0f, 359.5f, 0f, 0f)]
    public void Negative_angles_read_back_in_0_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        MathAssert.SameAngles(new Vector3(ex, ey, ez), e);
        // SameAngles compares modulo 360, so it would accept 359.9999 where 0 is expected. These
        // checks pin the number itself.
        MathAssert.Near(ex, e.x, 1e-3f);
        MathAssert.Near(ey, e.y, 1e-3f);
        MathAssert.Near(ez, e.z, 1e-3f);
    }

    /// <summary>
    /// Whole turns drop out: 725 - 2 × 360 = 5, and -3645 + 11 × 360 = 315. A pitch of 1000 becomes
    /// 280, which is 80 degrees on the negative side and so needs no flipping.
    /// </summary>
    [Theory]
    [InlineData(370f, 400f, 725f, 10f, 40f, 5f)]
    [InlineData(720f, -720f, 1080f, 0f, 0f, 0f)]
    [InlineData(360f, 360f, 360f, 0f, 0f, 0f)]
    [InlineData(1000f, 0f, 0f, 280f, 0f, 0f)]
    [InlineData(0f, 3645f, -3645f, 0f, 45f, 315f)]
    public void Angles_over_360_wrap(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        MathAssert.SameAngles(new Vector3(ex, ey, ez), e);
    }

    /// <summary>
    /// A pitch past vertical is read as (180 - x, y + 180, z + 180), which is the same rotation:
    /// (135, 30, 40) becomes (45, 210, 220).
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 0f, 80f, 180f, 180f)]
    [InlineData(180f, 0f, 0f, 0f, 180f, 180f)]
    [InlineData(135f, 30f, 40f, 45f, 210f, 220f)]
    public void Pitch_beyond_90_reads_back_as_the_equivalent_triple(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.eulerAngles;
        MathAssert.SameAngles(new Vector3(ex, ey, ez), e);
        MathAssert.SameRotation(q, Quaternion.Euler(e));
    }

    public static TheoryData<float, float, float> GimbalAngles()
    {
        var data = new TheoryData<float, float, float>();
        // 270 and 450 are -90 and 90 after wrapping, so both poles are reached from inside and
        // outside the normal range. The loops give 4 × 6 × 5 = 120 cases.
        foreach (var x in new[] { 90f, -90f, 270f, 450f })
        {
            foreach (var y in new[] { 0f, 30f, 45f, 123f, -60f, 359.99f })
            {
                foreach (var z in new[] { 0f, 15f, 90f, -45f, 200f })
                {
                    data.Add(x, y, z);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GimbalAngles))]
    public void Gimbal_cases_read_back_the_same_rotation_with_z_zero(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.eulerAngles;
        var context = $"Euler({x}, {y}, {z}) read back {e:F4}";
        MathAssert.InRange(e, context);
        var expectedX = Mathf.Repeat(x, 360f);
        MathAssert.Near(expectedX, e.x, 1e-3f, context);
        // At a pole, yaw and roll turn about the same vertical line, so only their combination can
        // be recovered and all of it goes into yaw. For example, (90, 30, 15) reads back as (90,
        // 15, 0), and (-90, 30, 15) as (270, 45, 0). Zero is compared exactly because roll must be
        // set, not computed.
        Assert.True(e.z == 0f, context);
        MathAssert.SameRotation(q, Quaternion.Euler(e), context);
        // Deterministic: reading back the read-back rotation gives the same triple.
        MathAssert.SameAngles(e, Quaternion.Euler(e).eulerAngles, 1e-3f, context);
    }

    [Theory]
    [InlineData(89.999f, 10f, 20f)]
    [InlineData(90.001f, 10f, 20f)]
    [InlineData(-89.9999f, 200f, 300f)]
    [InlineData(89.99999f, 45f, 45f)]
    public void Near_gimbal_cases_read_back_the_same_rotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.eulerAngles;
        MathAssert.InRange(e);
        // Roll is not checked here: on either side of the gimbal threshold, the requirement is
        // only that the angles rebuild the same rotation.
        MathAssert.SameRotation(q, Quaternion.Euler(e), $"Euler({x}, {y}, {z}) read back {e:F4}");
    }

    [Fact]
    public void Random_triples_read_back_the_same_rotation()
    {
        // The fixed seed repeats the same triples on each run, so a failure can be reproduced.
        var rng = new System.Random(20240611);
        for (var i = 0; i < 20000; i++)
        {
            // Multiples of 45, values within 5e-4 and within 1e-4 degrees of a multiple of 90 (both sides of the
            // gimbal threshold), and anything in [-720, 720).
            float Pick() => rng.Next(5) switch
            {
                0 => rng.Next(-8, 9) * 45f,
                1 => rng.Next(-4, 5) * 90f + (float)(rng.NextDouble() - 0.5) * 1e-3f,
                2 => rng.Next(-4, 5) * 90f + (float)(rng.NextDouble() - 0.5) * 2e-4f,
                _ => (float)(rng.NextDouble() * 1440.0 - 720.0),
            };
            // Each axis picks its kind separately, which mixes near-pole pitches with ordinary yaw
            // and roll. Kinds 3 and 4 share the default arm, so about two fifths of the values
            // come from the full range.
            var angles = new Vector3(Pick(), Pick(), Pick());
            var q = Quaternion.Euler(angles);
            var e = q.eulerAngles;
            MathAssert.InRange(e);
            // The angles themselves are not compared, since a pitch beyond 90 or at a pole reads
            // back as a different triple.
            MathAssert.SameRotation(q, Quaternion.Euler(e), $"Euler{angles:R} read back {e:R}");
        }
    }

    [Fact]
    public void Setting_eulerAngles_is_Euler()
    {
        var q = Quaternion.identity;
        q.eulerAngles = new Vector3(10f, 20f, 30f);
        Assert.Equal(Quaternion.Euler(10f, 20f, 30f), q);
    }

    [Fact]
    public void Yaw_90_turns_forward_to_right()
    {
        // Positive yaw turns forward to the right, and right to the back.
        Assert.True(Quaternion.Euler(0f, 90f, 0f) * Vector3.forward == Vector3.right);
        Assert.True(Quaternion.Euler(0f, 90f, 0f) * Vector3.right == Vector3.back);
    }

    [Fact]
    public void Pitch_90_turns_forward_down_and_roll_90_turns_right_up()
    {
        // Positive pitch tips forward downwards, while positive roll lifts the right axis.
        Assert.True(Quaternion.Euler(90f, 0f, 0f) * Vector3.forward == Vector3.down);
        Assert.True(Quaternion.Euler(0f, 0f, 90f) * Vector3.right == Vector3.up);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(45f, 45f, 45f)]
    [InlineData(-60f, 170f, 95f)]
    [InlineData(90f, 33f, 12f)]
    public void Euler_is_yaw_times_pitch_times_roll(float x, float y, float z)
    {
        // In a product the rightmost factor acts first, so this applies roll, then pitch, then
        // yaw.
        var composed = Quaternion.Euler(0f, y, 0f) * Quaternion.Euler(x, 0f, 0f) * Quaternion.Euler(0f, 0f, z);
        var euler = Quaternion.Euler(x, y, z);
        // The operator also needs both quaternions to have the same sign, which SameRotation
        // ignores.
        Assert.True(euler == composed, $"{euler} vs {composed}");
        MathAssert.SameRotation(composed, euler);

        // The same vector result step by step: Z first, then X, then Y.
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        var stepwise = Quaternion.Euler(0f, y, 0f) * (Quaternion.Euler(x, 0f, 0f) * (Quaternion.Euler(0f, 0f, z) * v));
        MathAssert.Near(stepwise, euler * v);
    }

    [Fact]
    public void Composition_order_matters()
    {
        // The same three turns in reverse, yaw first and roll last, end in a different
        // orientation.
        var other = Quaternion.Euler(0f, 0f, 30f) * Quaternion.Euler(10f, 0f, 0f) * Quaternion.Euler(0f, 20f, 0f);
        Assert.False(Quaternion.Euler(10f, 20f, 30f) == other);
    }

    [Fact]
    public void Euler_vector_overload_matches()
    {
        Assert.Equal(Quaternion.Euler(1f, 2f, 3f), Quaternion.Euler(new Vector3(1f, 2f, 3f)));
    }
}
