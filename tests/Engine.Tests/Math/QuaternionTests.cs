/*
 * Covers the quaternion operations apart from Euler read-back: equality, interpolation, look and
 * axis rotations, inverse, stepping, normalising and text. Most checks use the == operator, which
 * accepts a small difference in angle, so finer claims go through MathAssert or Quaternion.Angle.
 * Several tests rotate a known vector and compare directions, which also works where the exact
 * quaternion is not determined. Degenerate input, such as zero directions, zero axes and opposite
 * vectors, must still give a usable rotation.
 */
namespace Orv.Engine.Tests.MathTypes;

public class QuaternionTests
{
    [Fact]
    public void Identity_leaves_vectors_alone()
    {
        var v = new Vector3(1f, -2f, 3f);
        Assert.Equal(v, Quaternion.identity * v);
        Assert.Equal(new Quaternion(0f, 0f, 0f, 1f), Quaternion.identity);
    }

    [Fact]
    public void Equality_operator_uses_dot_and_Equals_is_exact()
    {
        var a = Quaternion.Euler(10f, 20f, 30f);
        var b = Quaternion.Euler(10f, 20f, 30.01f);
        // The dot product is the cosine of half the angle between the rotations. At 0.01 degrees
        // apart it is almost 1, but at 1 degree it is about 0.99996 and fails. The limit is near
        // 0.16 degrees, which is the precision of every == check here.
        Assert.True(a == b); // Dot > 0.999999
        Assert.False(a.Equals(b));
        Assert.False(a == Quaternion.Euler(10f, 20f, 31f));
        Assert.True(a != Quaternion.Euler(10f, 20f, 31f));

        // q and -q are the same rotation but Dot is -1, so == is false (as in Unity); Angle treats them as equal.
        var negated = new Quaternion(-a.x, -a.y, -a.z, -a.w);
        Assert.False(a == negated);
        Assert.Equal(0f, Quaternion.Angle(a, negated));
        Assert.Equal(a.GetHashCode(), new Quaternion(a.x, a.y, a.z, a.w).GetHashCode());
    }

    [Fact]
    public void Slerp_midpoint_is_half_the_turn()
    {
        var a = Quaternion.identity;
        var b = Quaternion.Euler(0f, 90f, 0f);
        var mid = Quaternion.Slerp(a, b, 0.5f);
        Assert.True(mid == Quaternion.Euler(0f, 45f, 0f), mid.ToString());
        // The dot product of a quaternion with itself is its squared length, so this checks that
        // the result stays normalised.
        MathAssert.Near(1f, Mathf.Sqrt(Quaternion.Dot(mid, mid)), 1e-6f);

        // The short way even when b is given in the other hemisphere.
        var bNeg = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        // SameRotation is used because the result may come out with either sign.
        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), Quaternion.Slerp(a, bNeg, 0.5f));

        // A generic pair: the midpoint is equally far from both ends, at half the angle.
        var c = Quaternion.Euler(30f, 60f, -20f);
        var d = Quaternion.Euler(-50f, 200f, 80f);
        var m = Quaternion.Slerp(c, d, 0.5f);
        var total = Quaternion.Angle(c, d);
        MathAssert.Near(total / 2f, Quaternion.Angle(c, m), 0.05f);
        MathAssert.Near(total / 2f, Quaternion.Angle(m, d), 0.05f);
    }

    [Fact]
    public void Slerp_clamps_and_SlerpUnclamped_extrapolates()
    {
        var a = Quaternion.identity;
        var b = Quaternion.Euler(0f, 40f, 0f);
        // Factors outside 0 to 1 stop at the ends, while the unclamped form carries on: 2 × 40 =
        // 80 degrees.
        Assert.True(Quaternion.Slerp(a, b, 2f) == b);
        Assert.True(Quaternion.Slerp(a, b, -1f) == a);
        Assert.True(Quaternion.SlerpUnclamped(a, b, 2f) == Quaternion.Euler(0f, 80f, 0f));
        Assert.True(Quaternion.Lerp(a, b, 1f) == b);
        Assert.True(Quaternion.Lerp(a, b, 0.5f) == Quaternion.Euler(0f, 20f, 0f)); // symmetric pair: nlerp midpoint is exact
    }

    [Fact]
    public void LookRotation_points_forward_along_the_view()
    {
        Assert.True(Quaternion.LookRotation(Vector3.forward) == Quaternion.identity);
        Assert.True(Quaternion.LookRotation(Vector3.right) == Quaternion.Euler(0f, 90f, 0f));
        Assert.True(Quaternion.LookRotation(Vector3.back) * Vector3.forward == Vector3.back);
        // With the right axis given as up, the view rolls by -90 degrees around forward.
        Assert.True(Quaternion.LookRotation(Vector3.forward, Vector3.right) * Vector3.up == Vector3.right);
        MathAssert.SameRotation(Quaternion.Euler(0f, 0f, -90f), Quaternion.LookRotation(Vector3.forward, Vector3.right));

        var dir = new Vector3(1f, 2f, -3f);
        var q = Quaternion.LookRotation(dir);
        Assert.True(q * Vector3.forward == dir.normalized);
        // The right axis stays horizontal and the up axis leans up.
        MathAssert.Near(0f, (q * Vector3.right).y, 1e-6f);
        Assert.True((q * Vector3.up).y > 0f);

        var up = new Vector3(0.2f, 1f, 0.3f);
        var q2 = Quaternion.LookRotation(dir, up);
        Assert.True(q2 * Vector3.forward == dir.normalized);
        // The direction and this up vector are not perpendicular (0.2 + 2 - 0.9 = 1.3), so the
        // rotated up axis cannot match it. The up vector only fixes the roll, by keeping the right
        // axis at a right angle to it.
        MathAssert.Near(0f, Vector3.Dot(q2 * Vector3.right, up), 1e-5f);
    }

    [Fact]
    public void LookRotation_degenerate_inputs()
    {
        // A zero direction gives identity.
        Assert.True(Quaternion.LookRotation(Vector3.zero) == Quaternion.identity);
        // Looking straight up or down is parallel to the default up vector, which leaves the roll
        // open, so only the forward axis is checked.
        Assert.True(Quaternion.LookRotation(Vector3.up) * Vector3.forward == Vector3.up);
        Assert.True(Quaternion.LookRotation(Vector3.down) * Vector3.forward == Vector3.down);
        Assert.True(Quaternion.LookRotation(Vector3.right, Vector3.zero) * Vector3.forward == Vector3.right);
    }

    [Fact]
    public void AngleAxis_and_ToAngleAxis_round_trip()
    {
        var axis = new Vector3(1f, 2f, 2f).normalized;
        // The axis is five times unit length, so the result is right only if AngleAxis normalises
        // it.
        var q = Quaternion.AngleAxis(70f, axis * 5f);
        q.ToAngleAxis(out var angle, out var back);
        MathAssert.Near(70f, angle, 1e-3f);
        MathAssert.Near(axis, back);
        Assert.True(Quaternion.AngleAxis(90f, Vector3.up) == Quaternion.Euler(0f, 90f, 0f));
        // A zero axis has no direction to turn about and gives identity.
        Assert.True(Quaternion.AngleAxis(30f, Vector3.zero) == Quaternion.identity);

        Quaternion.identity.ToAngleAxis(out var a0, out var ax0);
        Assert.Equal(0f, a0);
        // No turn has no axis of its own, so the right axis is returned as a fixed choice instead
        // of NaN.
        Assert.Equal(Vector3.right, ax0);
    }

    [Fact]
    public void FromToRotation_turns_one_direction_onto_another()
    {
        var from = new Vector3(1f, 0.5f, -2f);
        var to = new Vector3(-3f, 1f, 0.25f);
        var q = Quaternion.FromToRotation(from, to);
        // A rotation keeps length, so both vectors are normalised before comparing.
        Assert.True(q * from.normalized == to.normalized);
        // Equal angles show that it is the shortest turn, with no extra twist around the target.
        MathAssert.Near(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.identity, q), 1e-3f);

        Assert.True(Quaternion.FromToRotation(Vector3.up, Vector3.up) == Quaternion.identity);
        // Opposite vectors have a zero cross product, so the turn needs some perpendicular axis
        // instead. Trying several directions catches a fixed helper axis that happens to be
        // parallel to one of them.
        foreach (var v in new[] { Vector3.up, Vector3.right, Vector3.forward, new Vector3(1f, 1f, 1f) })
        {
            var opposite = Quaternion.FromToRotation(v, -v);
            Assert.True(opposite * v.normalized == -v.normalized, v.ToString());
        }
    }

    [Fact]
    public void Inverse_undoes_the_rotation()
    {
        var q = Quaternion.Euler(12f, 34f, 56f);
        Assert.True(Quaternion.Inverse(q) * q == Quaternion.identity);
        var v = new Vector3(3f, -1f, 2f);
        Assert.True(Quaternion.Inverse(q) * (q * v) == v);
    }

    [Fact]
    public void Angle_and_RotateTowards()
    {
        // The dot product here is cos 45°, and the angle is twice that half-angle.
        MathAssert.Near(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f)), 1e-3f);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.identity, Quaternion.identity));

        var target = Quaternion.Euler(0f, 90f, 0f);
        var step = Quaternion.RotateTowards(Quaternion.identity, target, 30f);
        Assert.True(step == Quaternion.Euler(0f, 30f, 0f));
        // A step larger than the remaining 90 degrees ends on the target and does not pass it.
        Assert.True(Quaternion.RotateTowards(Quaternion.identity, target, 1000f) == target);
    }

    [Fact]
    public void Normalize_gives_unit_length()
    {
        var q = new Quaternion(1f, 2f, 3f, 4f).normalized;
        MathAssert.Near(1f, Quaternion.Dot(q, q), 1e-6f);
        // A zero quaternion has no length to divide by, so normalising it gives identity.
        Assert.Equal(Quaternion.identity, new Quaternion(0f, 0f, 0f, 0f).normalized);
        var m = new Quaternion(0f, 0f, 0f, 2f);
        // Normalize changes the variable in place, while the normalized property returns the
        // result.
        m.Normalize();
        Assert.Equal(Quaternion.identity, m);
    }

    [Fact]
    public void ToString_uses_F5_invariant()
    {
        Assert.Equal("(0.00000, 0.00000, 0.00000, 1.00000)", Quaternion.identity.ToString());
        // A caller's format is applied to each component and replaces the five decimals.
        Assert.Equal("(0.5, -0.5, 0.5, 0.5)", new Quaternion(0.5f, -0.5f, 0.5f, 0.5f).ToString("0.#"));
    }

    [Fact]
    public void Indexer_reads_and_writes_components()
    {
        var q = new Quaternion(1f, 2f, 3f, 4f);
        // Indices 0 to 3 map to x, y, z and w, and index 4 must throw.
        Assert.Equal(4f, q[3]);
        q[0] = 9f;
        Assert.Equal(9f, q.x);
        Assert.Throws<IndexOutOfRangeException>(() => q[4]);
    }
}
