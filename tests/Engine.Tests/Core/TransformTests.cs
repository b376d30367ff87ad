/*
 * Checks how local and world poses convert into each other, and how parenting changes order and
 * pose. Chain builds the shared three-level hierarchy, with rotation on each level and scale on
 * the top one, and the tests read or set world values on its parts. Near compares vectors within a
 * tolerance, because the values pass through several float rotations.
 */
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Core;

public sealed class TransformTests : WorldFixture
{
    /// <summary>
    /// The tolerance is an absolute distance, not a relative one. A NaN in either vector makes the
    /// comparison false, so it fails too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True((expected - actual).magnitude < tolerance, $"expected {expected:F5}, got {actual:F5}");

    private static (Transform A, Transform B, Transform C) Chain()
    {
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        var c = new GameObject("C").transform;
        b.SetParent(a);
        c.SetParent(b);
        // Local values are set after parenting, so nothing SetParent does to a pose can change
        // them.
        a.localPosition = new Vector3(1, 2, 3);
        a.localRotation = Quaternion.Euler(0, 90, 0);
        a.localScale = new Vector3(2, 2, 2);
        b.localPosition = new Vector3(0, 1, 0);
        b.localRotation = Quaternion.Euler(30, 0, 0);
        c.localPosition = new Vector3(0, 0, 1);
        c.localRotation = Quaternion.Euler(0, 0, 45);
        return (a, b, c);
    }

    [Fact]
    public void World_pose_goes_through_three_levels()
    {
        var (_, _, c) = Chain();
        // B at A + rotY90(scale 2 * (0,1,0)) = (1,4,3); C is 1 unit along B's forward, scaled by 2.
        var bForward = Quaternion.Euler(0, 90, 0) * (Quaternion.Euler(30, 0, 0) * Vector3.forward);
        Near(new Vector3(1, 4, 3) + bForward * 2f, c.position);
        Assert.True(Quaternion.Euler(0, 90, 0) * Quaternion.Euler(30, 0, 0) * Quaternion.Euler(0, 0, 45) == c.rotation);
        // A alone is scaled, so the factor 2 reaches C unchanged through B. The same factor turns
        // C's local distance of 1 into 2 above.
        Near(new Vector3(2, 2, 2), c.lossyScale);
    }

    [Theory]
    [InlineData(5f, -3f, 7f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-100f, 0.5f, 42f)]
    public void Setting_world_values_round_trips_through_local(float x, float y, float z)
    {
        var (_, _, c) = Chain();
        var target = new Vector3(x, y, z);
        c.position = target;
        Near(target, c.position);

        // The same three numbers serve as angles in degrees here, so the last row also covers a
        // turn of -100.
        var rot = Quaternion.Euler(x, y, z);
        c.rotation = rot;
        Assert.True(rot == c.rotation);

        var local = c.localPosition;
        // The local position is just a handy sample point: both calls work in C's own space, not
        // in its parent's.
        Near(local, c.InverseTransformPoint(c.TransformPoint(local)));
    }

    [Fact]
    public void SetParent_keeps_world_pose_or_local_pose()
    {
        var (a, _, _) = Chain();
        var free = new GameObject("Free").transform;
        free.position = new Vector3(10, 0, 0);
        free.rotation = Quaternion.Euler(0, 45, 0);

        free.SetParent(a, worldPositionStays: true);
        Near(new Vector3(10, 0, 0), free.position);
        Assert.True(Quaternion.Euler(0, 45, 0) == free.rotation);
        // Keeping the world pose includes scale: under A, which is scaled by 2, the local scale
        // has to become a half.
        Near(Vector3.one, free.lossyScale);

        free.SetParent(null, worldPositionStays: false);
        // With no parent, local and world position are the same thing. The kept local values now
        // count as world values, so the object may jump.
        Near(free.localPosition, free.position);
        Assert.Equal(SceneManager.GetActiveScene(), free.gameObject.scene);
    }

    [Fact]
    public void Children_keep_order_and_depth_first_includes_inactive()
    {
        var root = new GameObject("R").transform;
        var names = new[] { "A", "B", "C" };
        foreach (var n in names)
        {
            new GameObject(n).transform.SetParent(root);
        }

        var a1 = new GameObject("A1").transform;
        a1.SetParent(root.GetChild(0));
        a1.gameObject.SetActive(false);
        // Moves C from the end to the front: A, B, C becomes C, A, B, which puts A at index 1.
        root.GetChild(2).SetAsFirstSibling();

        Assert.Equal(new[] { "C", "A", "B" }, root.Cast<Transform>().Select(t => t.name));
        Assert.Equal(new[] { "R", "C", "A", "A1", "B" }, root.DepthFirst().Select(t => t.name));
        Assert.Equal(1, root.GetChild(1).GetSiblingIndex());
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var (a, _, c) = Chain();
        // C is a grandchild of A, so the check must climb the whole chain of parents; a loop would
        // leave walks up or down the tree without an end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }
}
