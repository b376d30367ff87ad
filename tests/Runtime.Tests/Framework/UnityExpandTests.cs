/*
 * Checks the extension helpers for transforms, game objects and vectors, and the two ways to keep
 * an object over a scene load. Tree builds the small hierarchy for the search test through Child;
 * the other tests make their own objects. A UiWorld has to be entered before any object is
 * created, so it is the first statement of each test.
 */
using Framework;
using Orv.Engine;

namespace Orv.Runtime.Tests.Framework;

public sealed class UnityExpandTests
{
    private static GameObject Tree()
    {
        // a(b(c, a), d) with c inactive
        var a = new GameObject("a");
        var b = Child(a, "b");
        Child(b, "c").SetActive(false);
        // This second "a" lies below the root of the same name, so a search for "a" has two
        // matches and their order can be checked.
        Child(b, "a");
        Child(a, "d");
        return a;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void Recursive_finds_walk_the_object_then_its_descendants_depth_first_inactive_included()
    {
        using var ui = new UiWorld();
        var a = Tree();

        Assert.Same(a.transform, a.transform.FindRecurive("a"));
        Assert.Equal("c", a.transform.FindRecurive("c")!.name);
        // Names are compared with case: "c" is found although inactive, "C" is not.
        Assert.Null(a.transform.FindRecurive("C"));
        Assert.Equal([a.transform, a.transform.Find("b/a")!], a.transform.FindMultiRecurive("a"));
        Assert.Empty(a.transform.FindMultiRecurive("zz"));

        a.SetLayerRecurive(5);
        Assert.All(a.transform.DepthFirst(), t => Assert.Equal(5, t.gameObject.layer));
    }

    [Fact]
    public void Component_pose_and_vector_helpers()
    {
        using var ui = new UiWorld();
        var go = new GameObject("x");
        var added = go.GetOrAddCmpt<ClientTag>();
        Assert.Same(added, go.GetOrAddCmpt<ClientTag>());
        Assert.True(added.colliderTrigger);
        Assert.True(go.AddComponent<ClientServerBothTag>().colliderTrigger);

        var parent = new GameObject("p");
        // The parent's scale of 2 makes local and world values differ, so the expected Vector3.one
        // can only be the local scale.
        parent.transform.localScale = new Vector3(2, 2, 2);
        go.transform.SetParent(parent.transform);
        go.transform.localPosition = new Vector3(1, 2, 3);
        go.transform.localEulerAngles = new Vector3(10, 20, 30);
        go.transform.localScale = new Vector3(4, 5, 6);
        go.transform.Reset();
        Assert.Equal((Vector3.zero, Quaternion.identity, Vector3.one), (go.transform.localPosition, go.transform.localRotation, go.transform.localScale));

        Assert.Equal(new Vector3(1, 0, 3), new Vector3(1, 2, 3).YZero());
    }

    [Fact]
    public void Dont_destroy_helpers_keep_objects_over_a_single_scene_load()
    {
        using var ui = new UiWorld();
        SceneManager.AddBuildScene("Next", () => { });
        var kept = new GameObject("Kept");
        kept.AddComponent<DonDestroy>();
        var marked = new GameObject("Marked");
        marked.DonDestoryOnLoad();
        var lost = new GameObject("Lost");

        // No frame is stepped before the assertions, so both ways of keeping an object must
        // already be in force here and the load must destroy the rest at once.
        SceneManager.LoadScene("Next");

        Assert.True(kept);
        Assert.True(marked);
        Assert.False(lost);
    }
}
