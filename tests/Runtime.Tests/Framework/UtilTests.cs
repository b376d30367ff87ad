using Framework;
using Orv.Engine;

namespace Orv.Runtime.Tests.Framework;

public sealed class UtilTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Truncations => new()
    {
        // input, two decimals, one decimal
        { new Vector3(1.239f, -1.239f, 1.005f), new Vector3(1.23f, -1.23f, 1.0f), new Vector3(1.2f, -1.2f, 1.0f) },
        { new Vector3(1.15f, 0.07f, -0.05f), new Vector3(1.15f, 0.07f, -0.05f), new Vector3(1.1f, 0f, 0f) },
        { new Vector3(-0.999f, 0.999f, 12.3456f), new Vector3(-0.99f, 0.99f, 12.34f), new Vector3(-0.9f, 0.9f, 12.3f) },
        { new Vector3(float.NaN, float.PositiveInfinity, 3e9f), new Vector3(float.NaN, float.PositiveInfinity, 3e9f), new Vector3(float.NaN, float.PositiveInfinity, 3e9f) },
        { new Vector3(-2.2e7f, 21474836f, -21474836.48f), new Vector3(-2.2e7f, 21474836f, -21474836.48f), new Vector3(-2.2e7f, 21474836f, -21474836.48f) },
    };

    [Theory]
    [MemberData(nameof(Truncations))]
    public void Vectors_are_truncated_toward_zero_in_single_precision(Vector3 input, Vector3 two, Vector3 one)
    {
        AssertSame(two, Util.SetVector3Keep2Digts(input));
        AssertSame(one, Util.SetVector3Keep1Digts(input));
        var v2 = Util.SetVecor2Keep2Digits(new Vector2(input.x, input.y));
        AssertSame(new Vector3(two.x, two.y, 0f), new Vector3(v2.x, v2.y, 0f));
    }

    [Fact]
    public void The_product_is_taken_in_single_precision_before_truncating()
    {
        // 1.005 is held just below 1.005, so its product stays below 100.5; 0.29 is held just below 0.29 too, but its
        // product rounds to exactly 29 in single precision (in double it would truncate to 28).
        Assert.Equal(1.0f, Util.Truncate(1.005f, 100f));
        Assert.Equal(0.29f, Util.Truncate(0.29f, 100f));
        Assert.Equal(-0.29f, Util.Truncate(-0.29f, 100f));
        Assert.Equal(28, (int)((double)0.29f * 100d));
    }

    private static void AssertSame(Vector3 expected, Vector3 actual)
    {
        // Exact, component by component (NaN equals NaN here).
        Assert.Equal(expected.x, actual.x);
        Assert.Equal(expected.y, actual.y);
        Assert.Equal(expected.z, actual.z);
    }
}
