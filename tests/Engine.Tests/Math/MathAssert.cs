namespace Orv.Engine.Tests.MathTypes;

/// Assertion helpers shared by the math tests.
internal static class MathAssert
{
    /// Same rotation: |Dot| near 1 (q and -q count as the same) and the basis vectors land in the same places.
    public static void SameRotation(Quaternion expected, Quaternion actual, string? context = null)
    {
        var dot = System.Math.Abs(Quaternion.Dot(expected.normalized, actual.normalized));
        Assert.True(dot > 0.999999f, $"{context} expected rotation {expected:F6}, got {actual:F6} (|dot| = {dot:R})");
        foreach (var axis in new[] { Vector3.right, Vector3.up, Vector3.forward })
        {
            var e = expected * axis;
            var a = actual * axis;
            Assert.True(e == a, $"{context} {axis} goes to {e:F6} under the expected rotation, {a:F6} under the actual one");
        }
    }

    /// Same vector within <paramref name="tolerance"/> per component.
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f, string? context = null)
    {
        Assert.True(
            System.Math.Abs(expected.x - actual.x) <= tolerance &&
            System.Math.Abs(expected.y - actual.y) <= tolerance &&
            System.Math.Abs(expected.z - actual.z) <= tolerance,
            $"{context} expected {expected:F6}, got {actual:F6}");
    }

    /// Same float within <paramref name="tolerance"/>.
    public static void Near(float expected, float actual, float tolerance = 1e-5f, string? context = null) =>
        Assert.True(System.Math.Abs(expected - actual) <= tolerance, $"{context} expected {expected:R}, got {actual:R}");

    /// Each angle in [0, 360) and equal to the expected one modulo 360, within <paramref name="tolerance"/> degrees.
    public static void SameAngles(Vector3 expected, Vector3 actual, float tolerance = 1e-3f, string? context = null)
    {
        InRange(actual, context);
        for (var i = 0; i < 3; i++)
        {
            var delta = System.Math.Abs(Mathf.DeltaAngle(expected[i], actual[i]));
            Assert.True(delta <= tolerance, $"{context} expected angles {expected:F4}, got {actual:F4}");
        }
    }

    /// Each Euler angle in [0, 360).
    public static void InRange(Vector3 angles, string? context = null)
    {
        for (var i = 0; i < 3; i++)
        {
            Assert.True(angles[i] >= 0f && angles[i] < 360f, $"{context} angle {i} of {angles:R} is outside [0, 360)");
        }
    }
}
