/*
 * Checks the arithmetic linking anchors, pivot, anchored position and size to a rect, a local
 * position and world corners. The helpers build a rect under a 400 x 200 parent centred on the
 * origin, so expected values can be worked out by hand. Later tests run the link from other ends:
 * resizing the parent, writing the world position, and swapping a plain Transform for a
 * RectTransform on a live object.
 */
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.UI;

public sealed class RectTransformTests : WorldFixture
{
    /// <summary>
    /// The parent is set while the object still has its plain Transform, and the RectTransform then
    /// takes over that place in the hierarchy.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.transform.SetParent(parent, false);
        }

        return go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// With the pivot at its centre, local x runs from -200 to 200 and y from -100 to 100.
    /// </summary>
    private static RectTransform Parent()
    {
        var p = Rect("Parent");
        p.sizeDelta = new Vector2(400, 200);
        return p;
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect (x, y, w, h) and local position, in a 400 x 200
    // parent whose pivot is its centre.
    public static TheoryData<float[], float[], float[]> Layouts => new()
    {
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 50, 40], [-25, -20, 50, 40], [10, 20] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10], [-190, -95, 380, 190], [0, 0] },
        { [0, 0, 0, 0, 0, 0, 5, 5, 30, 30], [0, 0, 30, 30], [-195, -95] },
        { [1, 1, 1, 1, 1, 1, -5, -5, 30, 30], [-30, -30, 30, 30], [195, 95] },
        { [0, 0.5f, 1, 0.5f, 0, 0.5f, 10, 0, -20, 30], [0, -15, 380, 30], [-190, 0] },
    };

    /// <summary>
    /// Size is the anchor span plus sizeDelta: in the second row 400 - 20 by 200 - 10 gives 380 x
    /// 190. The rect starts at minus pivot times size, here (-190, -95). The local position is the
    /// anchor point plus anchoredPosition: in the third row (-200, -100) plus (5, 5) gives (-195,
    /// -95).
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_give_the_rect_and_the_local_position(float[] set, float[] rect, float[] local)
    {
        var child = Rect("Child", Parent());
        child.anchorMin = new Vector2(set[0], set[1]);
        child.anchorMax = new Vector2(set[2], set[3]);
        child.pivot = new Vector2(set[4], set[5]);
        child.anchoredPosition = new Vector2(set[6], set[7]);
        child.sizeDelta = new Vector2(set[8], set[9]);

        Assert.Equal(new Rect(rect[0], rect[1], rect[2], rect[3]), child.rect);
        Assert.Equal(new Vector3(local[0], local[1], 0), child.localPosition);
    }

    [Fact]
    public void World_corners_follow_the_parent_chain_in_order_bottom_left_top_left_top_right_bottom_right()
    {
        var parent = Parent();
        parent.position = new Vector3(100, 50, 0);
        parent.localScale = new Vector3(2, 2, 1);
        var child = Rect("Child", parent);
        child.sizeDelta = new Vector2(50, 40);
        child.anchoredPosition = new Vector2(10, 20);

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);

        // The parent's scale of 2 puts the child's centre at (100 + 20, 50 + 40) and doubles its
        // half size to 50 x 40, so x runs from 70 to 170 and y from 50 to 130.
        Assert.Equal(
            [new Vector3(70, 50, 0), new Vector3(70, 130, 0), new Vector3(170, 130, 0), new Vector3(170, 50, 0)],
            corners);
        Assert.True(child.ContainsWorldPoint(new Vector3(120, 90, 0)));
        Assert.False(child.ContainsWorldPoint(new Vector3(171, 90, 0)));
        // An array with room for fewer than four corners is rejected.
        Assert.Throws<ArgumentException>(() => child.GetWorldCorners(new Vector3[3]));
    }

    [Fact]
    public void Children_keep_their_anchored_positions_and_margins_when_the_parent_resizes()
    {
        var parent = Parent();
        var stretched = Rect("Stretched", parent);
        stretched.anchorMin = Vector2.zero;
        stretched.anchorMax = Vector2.one;
        // Stretched anchors with -20 leave a margin of 10 on each side.
        stretched.sizeDelta = new Vector2(-20, -20);
        var corner = Rect("Corner", stretched);
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.one;
        corner.anchoredPosition = new Vector2(-5, -5);

        // The change must pass down two levels. Stretched becomes 780 x 380, its top right corner
        // moves to (390, 190), and Corner stays 5 inside that at (385, 185).
        parent.sizeDelta = new Vector2(800, 400);

        Assert.Equal(new Rect(-390, -190, 780, 380), stretched.rect);
        Assert.Equal(new Vector3(385, 185, 0), corner.localPosition);
        Assert.Equal(new Vector2(-5, -5), corner.anchoredPosition);
    }

    [Fact]
    public void Writing_the_position_directly_moves_the_anchored_position_with_it()
    {
        var child = Rect("Child", Parent());
        child.anchorMin = child.anchorMax = Vector2.zero;

        // The anchors are at the parent's bottom left, (-200, -100), so the anchored position
        // becomes (50, 40). It has no z, so the depth is kept in localPosition.
        child.position = new Vector3(-150, -60, 3);

        Assert.Equal(new Vector2(50, 40), child.anchoredPosition);
        Assert.Equal(3f, child.localPosition.z);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_in_place()
    {
        var root = new GameObject("Root");
        var go = new GameObject("Ui");
        go.transform.SetParent(root.transform, false);
        var a = new GameObject("A");
        var b = new GameObject("B");
        a.transform.SetParent(go.transform, false);
        b.transform.SetParent(go.transform, false);
        go.transform.localPosition = new Vector3(1, 2, 3);
        go.transform.localEulerAngles = new Vector3(0, 0, 30);
        go.transform.localScale = new Vector3(2, 2, 2);
        // Kept to show that the replaced component no longer counts as alive, while its parent,
        // children and local values carry over.
        var old = go.transform;

        var rect = go.AddComponent<RectTransform>();

        Assert.Same(rect, go.transform);
        Assert.Same(rect, go.GetComponent<Transform>());
        // Adding a second time returns the existing component and does not replace it again.
        Assert.Same(rect, go.AddComponent(typeof(RectTransform)));
        Assert.False(old);
        Assert.Same(root.transform, rect.parent);
        Assert.Same(rect, root.transform.GetChild(0));
        Assert.Equal(["A", "B"], rect.Cast<Transform>().Select(t => t.name));
        Assert.All(rect.Cast<Transform>(), t => Assert.Same(rect, t.parent));
        Assert.Equal(new Vector3(1, 2, 3), rect.localPosition);
        // Root has no rect, so the anchored position equals the local x and y.
        Assert.Equal(new Vector2(1, 2), rect.anchoredPosition);
        Assert.True(Quaternion.Euler(0, 0, 30) == rect.localRotation);
        Assert.Equal(new Vector3(2, 2, 2), rect.localScale);
        // A plain Transform cannot be added to an object that already has one of either kind.
        Assert.Throws<ArgumentException>(() => go.AddComponent<Transform>());
    }
}
