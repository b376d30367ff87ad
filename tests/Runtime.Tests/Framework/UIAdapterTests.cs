/*
 * Checks the match value that UIAdapter gives a CanvasScaler on its first frame, and which scaler
 * it picks: the one on its own object, else one on an active descendant. A test enters a UiWorld,
 * sets the screen size, builds the objects and only then calls Step, because the adapter acts on
 * the first frame and not when it is added. Scalers present at that frame start at a match of 0.5,
 * which the adapter is not expected to produce, so an untouched scaler can be told from one set to
 * 0 or 1.
 */
using Framework;
using Orv.Engine;

namespace Orv.Runtime.Tests.Framework;

public sealed class UIAdapterTests
{
    /// <summary>
    /// Without expand, a screen narrower than the reference gives 0 and a wider one gives 1:
    /// 1080/2400 = 0.45 is below 1080/1920 = 0.5625, while 1536/2048 = 0.75 is above it. With
    /// expand the two results swap. At equal aspect the orientation decides: 540x960 gives 1 and
    /// 960x540 gives 0, again swapped by expand.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, float> Matches => new()
    {
        // reference, screen, expand -> match
        { 1080, 1920, 1080, 2400, false, 0f },
        { 1080, 1920, 1080, 2400, true, 1f },
        { 1080, 1920, 1536, 2048, false, 1f },
        { 1080, 1920, 1536, 2048, true, 0f },
        { 1920, 1080, 2400, 1080, false, 1f },
        { 1920, 1080, 2400, 1080, true, 0f },
        { 1920, 1080, 1536, 2048, false, 0f },
        { 1920, 1080, 1536, 2048, true, 1f },
        { 1080, 1920, 540, 960, false, 1f },
        { 1080, 1920, 540, 960, true, 0f },
        { 1920, 1080, 960, 540, false, 0f },
        { 1920, 1080, 960, 540, true, 1f },
        { 1000, 1000, 1200, 1000, false, 1f },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Init_on_the_first_frame_picks_the_match_for_the_screen_aspect(int rx, int ry, int w, int h, bool expand, float match)
    {
        using var ui = new UiWorld();
        Screen.SetSize(ui.World, w, h);
        var go = new GameObject("Canvas", typeof(Canvas), typeof(CanvasScaler));
        var scaler = go.GetComponent<CanvasScaler>()!;
        scaler.referenceResolution = new Vector2(rx, ry);
        scaler.matchWidthOrHeight = 0.5f;
        // Set explicitly so that the last assertion can show that the adapter leaves the scale
        // mode as it found it.
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        // expand is assigned after AddComponent and still counts, because nothing reads it before
        // the first frame.
        go.AddComponent<UIAdapter>().expand = expand;

        Assert.Equal(0.5f, scaler.matchWidthOrHeight);
        ui.Step();

        Assert.Equal(match, scaler.matchWidthOrHeight);
        Assert.Equal(CanvasScaler.ScaleMode.ConstantPixelSize, scaler.uiScaleMode);
    }

    [Fact]
    public void Init_finds_a_scaler_on_an_active_descendant_and_the_setters_change_the_canvas_only()
    {
        using var ui = new UiWorld();
        Screen.SetSize(ui.World, 1080, 2400);
        var root = new GameObject("Root", typeof(Canvas));
        var child = new GameObject("Child", typeof(CanvasScaler));
        child.transform.SetParent(root.transform);
        var scaler = child.GetComponent<CanvasScaler>()!;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        var adapter = root.AddComponent<UIAdapter>();
        ui.Step();
        // 0.45 is below the reference's 0.5625, so the descendant's scaler gets 0.
        Assert.Equal(0f, scaler.matchWidthOrHeight);

        adapter.SetDepth(7);
        adapter.SetRenderMode(RenderMode.WorldSpace);
        var canvas = root.GetComponent<Canvas>()!;
        Assert.Equal((7, RenderMode.WorldSpace), (canvas.sortingOrder, canvas.renderMode));

        // The own object has no scaler: the descendant's keeps its resolution, and Init does not run again.
        adapter.SetReSolution(new Vector2(100, 100));
        Assert.Equal(new Vector2(1080, 1920), scaler.referenceResolution);
        var own = root.AddComponent<CanvasScaler>();
        // The same call now reaches the scaler just added to the root, so SetReSolution works on
        // the adapter's own object at the time of the call, not on the scaler found in the first
        // frame.
        adapter.SetReSolution(new Vector2(720, 1280));
        ui.Step();
        Assert.Equal(new Vector2(720, 1280), own.referenceResolution);
        Assert.Equal(0f, own.matchWidthOrHeight);
    }

    [Fact]
    public void Init_takes_its_own_scaler_before_a_descendants_and_does_not_follow_a_later_screen_change()
    {
        using var ui = new UiWorld();
        Screen.SetSize(ui.World, 1080, 2400);
        var root = new GameObject("Root", typeof(Canvas), typeof(CanvasScaler));
        var child = new GameObject("Child", typeof(CanvasScaler));
        child.transform.SetParent(root.transform);
        var own = root.GetComponent<CanvasScaler>()!;
        var below = child.GetComponent<CanvasScaler>()!;
        foreach (var s in new[] { own, below })
        {
            s.referenceResolution = new Vector2(1080, 1920);
            s.matchWidthOrHeight = 0.5f;
        }

        root.AddComponent<UIAdapter>();
        ui.Step();
        // The new aspect of 0.75 would give 1 if the choice were made again, so the 0 expected
        // below proves that it is made once.
        Screen.SetSize(ui.World, 1536, 2048);
        ui.Step(2);

        Assert.Equal((0f, 0.5f), (own.matchWidthOrHeight, below.matchWidthOrHeight));
    }

    [Fact]
    public void A_scaler_only_on_an_inactive_descendant_is_left_alone()
    {
        using var ui = new UiWorld();
        Screen.SetSize(ui.World, 1080, 2400);
        var root = new GameObject("Root", typeof(Canvas));
        var child = new GameObject("Child", typeof(CanvasScaler));
        child.transform.SetParent(root.transform);
        child.SetActive(false);
        var scaler = child.GetComponent<CanvasScaler>()!;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;

        root.AddComponent<UIAdapter>();
        ui.Step();

        Assert.Equal(0.5f, scaler.matchWidthOrHeight);
        // Exactly one warning, naming the adapter's object, tells that no usable scaler was found.
        Assert.Single(ui.Log.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("UIAdapter on 'Root'", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_scaler_or_canvas_it_warns_and_changes_nothing()
    {
        using var ui = new UiWorld();
        var adapter = new GameObject("Bare").AddComponent<UIAdapter>();
        ui.Step();
        adapter.SetDepth(3);
        adapter.SetReSolution(new Vector2(1, 1));

        // The count covers the frame and both setter calls together.
        Assert.Equal(2, ui.Log.Entries.Count(e => e.Type == LogType.Warning && e.Message.StartsWith("UIAdapter on 'Bare'", StringComparison.Ordinal)));
    }
}
