/*
 * Checks the scalar helpers of Mathf against fixed values, with weight on the edges: wrapping,
 * half-way rounding, clamped factors, empty input and very small numbers. Results that are exact
 * in float use Assert.Equal, and the others go through MathAssert.Near. The SmoothDamp test is the
 * stateful one, since each call feeds the next through the value and the ref velocity.
 */
namespace Orv.Engine.Tests.MathTypes;

public class MathfTests
{
    /// <summary>
    /// The tolerance grows with the larger input, about one millionth of it: at 1000000 it is 1, so
    /// a gap of 0.5 passes and 2 fails. Against zero it shrinks to almost nothing, so even 1e-6
    /// counts as different.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1000000f, 1000000.5f, true)]
    [InlineData(1000000f, 1000002f, false)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-40f, false)]
    [InlineData(0f, 1e-6f, false)]
    [InlineData(-1f, 1f, false)]
    [InlineData(-5f, -5.000001f, true)]
    public void Approximately_follows_Unity(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
        Assert.Equal(expected, Mathf.Approximately(b, a));
    }

    [Fact]
    public void Approximately_uses_eight_epsilons_near_zero()
    {
        Assert.True(Mathf.Approximately(0f, float.Epsilon * 7f));
        // The limit itself is excluded: seven epsilons pass and eight do not.
        Assert.False(Mathf.Approximately(0f, float.Epsilon * 8f));
    }

    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(0f, 360f, 0f)]
    [InlineData(3.5f, 1f, 0.5f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    [InlineData(5f, 2.5f, 0f)]
    [InlineData(-370f, 360f, 350f)]
    public void Repeat_wraps_into_range(float t, float length, float expected)
    {
        // The result lies from 0 up to but not including the length, for negative input too: -370
        // + 2 × 360 = 350.
        MathAssert.Near(expected, Mathf.Repeat(t, length), 1e-4f);
    }

    /// <summary>
    /// Results lie above -180 and up to 180. A half turn is reported as +180 in either direction,
    /// and 181 becomes -179.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(1080f, 90f, 90f)]
    [InlineData(-90f, 90f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(45f, 45f, 0f)]
    public void DeltaAngle_is_the_shortest_turn(float current, float target, float expected)
    {
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target), 1e-3f);
    }

    [Fact]
    public void Sign_of_zero_is_one()
    {
        // Zero counts as positive, including negative zero, unlike System.Math.Sign, which returns
        // 0.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(1f, Mathf.Sign(-0f));
        Assert.Equal(-1f, Mathf.Sign(-3f));
        Assert.Equal(1f, Mathf.Sign(2f));
    }

    [Fact]
    public void Rounding_clamping_and_interpolation()
    {
        // Halves round to the even neighbour, so 2.5 goes down and 3.5 goes up.
        Assert.Equal(2f, Mathf.Round(2.5f));
        Assert.Equal(4f, Mathf.Round(3.5f));
        Assert.Equal(-2, Mathf.RoundToInt(-2.5f));
        Assert.Equal(-3, Mathf.FloorToInt(-2.5f));
        Assert.Equal(-2, Mathf.CeilToInt(-2.5f));
        Assert.Equal(5, Mathf.Clamp(9, 0, 5));
        Assert.Equal(0.25f, Mathf.Clamp(0.25f, 0f, 1f));
        Assert.Equal(1f, Mathf.Clamp01(7f));
        Assert.Equal(0f, Mathf.Clamp01(-7f));
        Assert.Equal(7.5f, Mathf.Lerp(5f, 10f, 0.5f));
        Assert.Equal(10f, Mathf.Lerp(5f, 10f, 2f));
        Assert.Equal(15f, Mathf.LerpUnclamped(5f, 10f, 2f));
        Assert.Equal(0.5f, Mathf.InverseLerp(5f, 10f, 7.5f));
        Assert.Equal(1f, Mathf.InverseLerp(5f, 10f, 70f));
        // An empty range gives 0 instead of dividing by zero.
        Assert.Equal(0f, Mathf.InverseLerp(5f, 5f, 5f));
        MathAssert.Near(365f, Mathf.LerpAngle(350f, 20f, 0.5f), 1e-4f); // Unity does not wrap the result
        MathAssert.Near(-25f, Mathf.LerpAngle(10f, -60f, 0.5f), 1e-4f);
        Assert.Equal(3f, Mathf.MoveTowards(0f, 10f, 3f));
        Assert.Equal(10f, Mathf.MoveTowards(9f, 10f, 3f));
        // Like LerpAngle, it does not wrap: 350 + 10 stays 360.
        MathAssert.Near(360f, Mathf.MoveTowardsAngle(350f, 20f, 10f), 1e-4f);
        // The value climbs to 2 and comes back, so 3 lands on 1.
        Assert.Equal(1f, Mathf.PingPong(3f, 2f));
        Assert.Equal(0.5f, Mathf.PingPong(0.5f, 2f));
        Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f));
        Assert.Equal(1f, Mathf.SmoothStep(0f, 1f, 3f));
        Assert.Equal(3f, Mathf.Min(5f, 3f, 4f));
        Assert.Equal(5, Mathf.Max(5, 3, 4));
        // No arguments gives 0 instead of an exception.
        Assert.Equal(0f, Mathf.Max(System.Array.Empty<float>()));
        Assert.Equal(float.Epsilon, Mathf.Epsilon);
        MathAssert.Near(180f, Mathf.PI * Mathf.Rad2Deg, 1e-4f);
        MathAssert.Near(Mathf.PI, 180f * Mathf.Deg2Rad, 1e-6f);
        Assert.True(Mathf.IsPowerOfTwo(64));
        Assert.Equal(128, Mathf.NextPowerOfTwo(65));
        Assert.Equal(64, Mathf.ClosestPowerOfTwo(70));
    }

    [Fact]
    public void SmoothDamp_converges_without_overshoot()
    {
        var value = 0f;
        var velocity = 0f;
        // 600 steps of 1/60 second make ten seconds, or 40 smoothing times, enough to settle
        // within the tolerance.
        for (var i = 0; i < 600; i++)
        {
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.25f, Mathf.Infinity, 1f / 60f);
            Assert.True(value <= 10f);
        }
        MathAssert.Near(10f, value, 1e-3f);

        var limited = 0f;
        // Cleared so that speed left over from the first run does not affect the capped one.
        velocity = 0f;
        limited = Mathf.SmoothDamp(limited, 100f, ref velocity, 0.1f, 5f, 0.1f);
        // A top speed of 5 over 0.1 seconds allows a move of at most 0.5, plus a little for
        // rounding.
        Assert.True(limited <= 5f * 0.1f + 1e-4f, limited.ToString("R"));
    }
}
