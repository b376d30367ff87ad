/*
 * Checks the conversion from the engine's left-handed space, where forward is +z, to Raylib's
 * right-handed one, where it is -z. The main test sends a local point through the engine's
 * Transform and through the matrix from RaylibSpace.Model, and expects both to end at the same
 * place. The others pin the axis directions and which scales turn a shape inside out.
 */
using N = System.Numerics;

namespace Orv.Engine.Desktop.Tests;

public sealed class RaylibSpaceTests
{
    /// <summary>
    /// Each row is position, Euler angles, scale and a local point. The first rows change one thing
    /// at a time, so a failure there points at the part that is wrong; the last has a negative z
    /// scale, which mirrors.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Transforms => new()
    {
        { Vector3.zero, Vector3.zero, Vector3.one, new Vector3(0, 0, 1) },
        { new Vector3(1, 2, 3), Vector3.zero, Vector3.one, new Vector3(0.5f, 0, 0) },
        { Vector3.zero, new Vector3(0, 90, 0), Vector3.one, new Vector3(0, 0, 1) },
        { Vector3.zero, new Vector3(90, 0, 0), Vector3.one, new Vector3(0, 0, 1) },
        { Vector3.zero, new Vector3(0, 0, 90), Vector3.one, new Vector3(1, 0, 0) },
        { new Vector3(-4, 1, 7), new Vector3(30, -60, 15), new Vector3(2, 0.5f, 3), new Vector3(0.3f, -0.2f, 0.4f) },
        { Vector3.zero, new Vector3(10, 20, 30), new Vector3(1, 1, -1), new Vector3(0, 0.5f, 0.5f) },
    };

    /// <summary>A point drawn through the Raylib model matrix lands where the engine's own transform puts it,
    /// mirrored into Raylib's right-handed space.</summary>
    [Theory]
    [MemberData(nameof(Transforms))]
    public void Model_matrix_agrees_with_the_engine_transform(Vector3 position, Vector3 euler, Vector3 scale, Vector3 local)
    {
        using var world = new World();
        Vector3 expected;
        Transform t;
        using (world.Enter())
        {
            t = new GameObject("t").transform;
            t.position = position;
            t.rotation = Quaternion.Euler(euler.x, euler.y, euler.z);
            t.localScale = scale;
            expected = t.TransformPoint(local);
        }

        // The object has no parent, so lossyScale here is the localScale set above.
        var model = RaylibSpace.Model(t.position, t.rotation, t.lossyScale, N.Matrix4x4.Identity);
        // Raylib's matrix is column-vector; transpose back to apply it with System.Numerics.
        var drawn = N.Vector3.Transform(RaylibSpace.Point(local), N.Matrix4x4.Transpose(model));

        // The expected point goes through the same Point conversion as the input, so the two are
        // compared in Raylib's space. The tolerance absorbs float rounding in the rotations.
        var want = RaylibSpace.Point(expected);
        Assert.True(N.Vector3.Distance(want, drawn) < 1e-4f, $"expected {want}, drawn at {drawn}");
    }

    [Fact]
    public void Engine_forward_is_raylib_minus_z()
    {
        Assert.Equal(new N.Vector3(0, 0, -1), RaylibSpace.Direction(Vector3.forward));
        Assert.Equal(new N.Vector3(1, 0, 0), RaylibSpace.Direction(Vector3.right));
    }

    /// <summary>
    /// An odd number of negative axes mirrors and an even number cancels out: (-1, -1, 1) is only a
    /// half turn, while (1, 1, -2) mirrors whatever its size.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, false)]
    [InlineData(-1, 1, 1, true)]
    [InlineData(-1, -1, 1, false)]
    [InlineData(1, 1, -2, true)]
    public void Mirroring_follows_the_sign_of_the_scale(float x, float y, float z, bool mirrors)
        => Assert.Equal(mirrors, RaylibSpace.Mirrors(new Vector3(x, y, z)));
}
