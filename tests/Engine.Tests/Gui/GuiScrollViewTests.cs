/*
 * Tests the layout and fixed-rect scroll views by stepping a world and reading two results: the
 * vector a view returns, and the rectangles and clips in that world's GuiCommandList. ServerList
 * draws thirty rows in a view too short for them and stores each returned vector for the next
 * frame, so the caller holds the scroll position. Other tests hand their own drawing code to
 * Drawn. Scripted mouse moves, turns and clicks are attached before the frames run, and the
 * assertions read the state left by the last frame. Several expectations need at least two frames,
 * because a view is limited by what the earlier frame measured.
 */
using Orv.Engine.Hosting;

namespace Orv.Engine.Tests.Gui;

/// <summary>Scroll views: a server list with more rows than fit, its position carried through the caller's vector,
/// the mouse wheel, clipping, and presses on rows inside it.</summary>
public sealed class GuiScrollViewTests
{
    // The list below the row of buttons and the label fills the rest of the 300×500 area at (10, 10).
    private static readonly Rect View = new(10, 62, 300, 448);
    /// <summary>
    /// Enough rows to overflow the view: only rows 0 to 15 fit in its 448 px.
    /// </summary>
    private const int Servers = 30;
    /// <summary>
    /// The distance from the top of one row to the top of the next: a 24 px button and a 4 px gap,
    /// so row i starts at 62 + 28 * i when unscrolled.
    /// </summary>
    private const float Row = 24 + 4;
    /// <summary>
    /// Thirty buttons but only 29 gaps, as none follows the last row: 720 + 116 = 836.
    /// </summary>
    private const float Content = Servers * 24 + (Servers - 1) * 4;
    /// <summary>
    /// The furthest scroll that still fills the view: 836 - 448 = 388. A change to the row count or
    /// to the area's height moves it.
    /// </summary>
    private const float MaxScroll = Content - 448;

    private sealed class ServerList : Behaviour
    {
        /// <summary>
        /// Passed in and overwritten on each draw. Setup can seed it before the first frame, and
        /// tests read it as the final position.
        /// </summary>
        public Vector2 scrollViewPos;
        /// <summary>
        /// Gets one entry per OnGUI call, taken right after BeginScrollView, so the sequence shows
        /// on which frame a position was corrected.
        /// </summary>
        public readonly List<Vector2> Returned = new();
        public readonly List<(int Frame, int Server)> Connected = new();

        protected override void OnGUI()
        {
            GUILayout.BeginArea(new Rect(10, 10, 300, 500));
            GUILayout.BeginHorizontal();
            GUILayout.Button("Find Servers");
            GUILayout.Button("Start Host");
            GUILayout.Button("Start Server");
            GUILayout.EndHorizontal();
            GUILayout.Label($"Discovered Servers [{Servers}]:");
            // The result has to be stored back: wheel turns and limits arrive only through the
            // returned vector, so dropping it would lose them on the next frame.
            scrollViewPos = GUILayout.BeginScrollView(scrollViewPos);
            Returned.Add(scrollViewPos);
            for (var i = 0; i < Servers; i++)
            {
                // The call both draws the row and answers whether it was clicked, so each row must
                // be called on each frame, even when it lies outside the view.
                if (GUILayout.Button(Address(i)))
                {
                    Connected.Add((Time.frameCount, i));
                }
            }

            GUILayout.EndScrollView();
            GUILayout.EndArea();
        }
    }

    private static string Address(int i) => $"192.168.0.{i}";

    /// <summary>
    /// The object has to be made while the world is entered. The start position is set before any
    /// step, so the first frame already uses it. The caller owns the returned world and disposes
    /// it.
    /// </summary>
    private static (World World, ServerList List) Setup(Vector2 start = default)
    {
        var world = new World("gui-scroll") { RethrowExceptions = true };
        using (world.Enter())
        {
            var list = new GameObject("hud").AddComponent<ServerList>();
            list.scrollViewPos = start;
            return (world, list);
        }
    }

    /// <summary>
    /// Compares the whole text, so row 1 is not confused with row 10. Single throws unless exactly
    /// one command matches, which also checks that clipped rows are still recorded and that earlier
    /// frames' rows are gone.
    /// </summary>
    private static GuiCommand ServerButton(World world, int i)
        => GuiCommandList.Of(world).Commands.Single(c => c.Text == Address(i));

    [Fact]
    public void The_list_fills_the_rest_of_the_area_and_rows_past_its_end_are_clipped()
    {
        var (world, _) = Setup();
        using var w = world;
        world.Step(0.02f);

        for (var i = 0; i < Servers; i++)
        {
            var button = ServerButton(world, i);
            // Content taller than the view leaves 8 px at the right for the bar.
            Assert.Equal(new Rect(10, 62 + i * Row, 292, 24), button.Rect);
            Assert.Equal(View, button.Clip);
        }

        // Row 15 ends at 62 + 420 + 24 = 506, inside the view's end at 510. Row 16 starts at 62 +
        // 448 = 510, exactly on that end, so nothing of it shows.
        Assert.True(ServerButton(world, 15).Rect.yMax <= View.yMax);
        Assert.True(ServerButton(world, 16).Rect.yMin >= View.yMax);
        // The bar comes as two plain rectangles, the full-height track first and then the thumb.
        // The thumb's share of the track equals the view's share of the content: 448 * 448 / 836
        // is about 240 px, at the top because nothing is scrolled.
        var bars = GuiCommandList.Of(world).Commands.Where(c => c.Kind == GuiCommandKind.Rect).ToArray();
        Assert.Equal(new Rect(302, 62, 8, 448), bars[0].Rect);
        Assert.Equal(new Rect(302, 62, 8, 448 * 448 / Content), bars[1].Rect);
    }

    [Fact]
    public void A_list_that_fits_has_no_bar_and_spans_the_view()
    {
        using var world = new World("gui-scroll") { RethrowExceptions = true };
        var returned = Vector2.zero;
        using (world.Enter())
        {
            new GameObject("hud").AddComponent<Drawn>().Draw = () =>
            {
                GUILayout.BeginArea(new Rect(10, 10, 300, 500));
                // A constant 50 is passed on each frame, so the zero expected below must come from
                // the view limiting it and not from a stored value.
                returned = GUILayout.BeginScrollView(new Vector2(0, 50));
                GUILayout.Button("a");
                GUILayout.EndScrollView();
                GUILayout.EndArea();
            };
        }

        // The second frame is the one that counts: by then the first has measured a 24 px content,
        // which leaves no room to scroll.
        new HeadlessRunner(world).Run(2);

        var commands = GuiCommandList.Of(world).Commands;
        // Comparing the whole command list proves two things at once: the button keeps the full
        // 300 px width, and no bar rectangles were recorded.
        Assert.Equal([new Rect(10, 10, 300, 24)], commands.Select(c => c.Rect));
        Assert.Equal(Vector2.zero, returned);
    }

    /// <summary>
    /// Columns are the case name, the start vector, the vector returned on the first frame and the
    /// one returned on later frames.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2> Positions => new()
    {
        // The first frame has no earlier view to measure, so only negatives are cut; the drawing is kept in range.
        { "inside the content", new Vector2(0, 100), new Vector2(0, 100), new Vector2(0, 100) },
        { "past the end", new Vector2(0, 5000), new Vector2(0, 5000), new Vector2(0, MaxScroll) },
        { "before the start", new Vector2(-20, -50), Vector2.zero, Vector2.zero },
        { "sideways in content that is not wider", new Vector2(30, 0), new Vector2(30, 0), Vector2.zero },
        { "not a number", new Vector2(float.NaN, float.PositiveInfinity), Vector2.zero, Vector2.zero },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_position_round_trips_through_the_callers_vector(string _, Vector2 start, Vector2 first, Vector2 later)
    {
        var (world, list) = Setup(start);
        using var w = world;
        world.Step(0.02f);
        // The row's distance above its unscrolled place at 62 is the scroll used for drawing. It
        // is read before the second step, since the command list holds only the latest frame.
        var drawnFirst = 62 - ServerButton(world, 0).Rect.y;
        world.Step(0.02f);
        world.Step(0.02f);

        Assert.Equal([first, later, later], list.Returned);
        Assert.Equal(later, list.scrollViewPos);
        // For a start of 5000 the first frame returns 5000 but draws at 388, so the returned and
        // the drawn position are checked apart.
        Assert.Equal(Math.Min(later.y, MaxScroll), drawnFirst, 3);
        Assert.Equal(62 + 3 * Row - later.y, ServerButton(world, 3).Rect.y, 3);
    }

    /// <summary>
    /// Each unit of wheel delta moves the view 40 px, and a negative y scrolls down: -2 gives 80. A
    /// turn of -3 and then 1 gives 120 - 40 = 80, while -100 would give 4000 and stops at 388. The
    /// last two mouse points lie above the view's top at 62 and right of the area's edge at 310.
    /// </summary>
    public static TheoryData<string, Vector2, (int Frame, Vector2 Delta)[], float> Wheels => new()
    {
        { "turned towards the user scrolls down", new Vector2(100, 200), [(3, new Vector2(0, -2))], 2 * 40 },
        { "several turns add up", new Vector2(100, 200), [(3, new Vector2(0, -2)), (4, new Vector2(0, -1))], 3 * 40 },
        { "back up again", new Vector2(100, 200), [(3, new Vector2(0, -3)), (5, new Vector2(0, 1))], 2 * 40 },
        { "stops at the end", new Vector2(100, 200), [(3, new Vector2(0, -100))], MaxScroll },
        { "stops at the start", new Vector2(100, 200), [(3, new Vector2(0, 5))], 0 },
        { "over the row of buttons it does nothing", new Vector2(100, 20), [(3, new Vector2(0, -2))], 0 },
        { "outside the area it does nothing", new Vector2(315, 200), [(3, new Vector2(0, -2))], 0 },
    };

    [Theory]
    [MemberData(nameof(Wheels))]
    public void The_mouse_wheel_over_the_view_scrolls_it(string _, Vector2 mouse, (int Frame, Vector2 Delta)[] turns, float expected)
    {
        var (world, list) = Setup();
        using var w = world;
        // The mouse is placed on frame 1, ahead of the earliest turn on frame 3, so the view under
        // it is settled before the wheel moves.
        var input = new ScriptedInput().MoveMouse(mouse, 1);
        foreach (var (frame, delta) in turns)
        {
            input.Scroll(delta, frame);
        }

        input.AttachTo(world);
        // Six frames leave at least one after the latest turn, on frame 5, so the drawn row is
        // checked once the new position has settled.
        new HeadlessRunner(world).Run(6);

        Assert.Equal(new Vector2(0, expected), list.scrollViewPos);
        Assert.Equal(62 - expected, ServerButton(world, 0).Rect.y, 3);
    }

    /// <summary>
    /// With a scroll of 100, a press at y 80 falls at content y 80 - 62 + 100 = 118, inside row 4,
    /// which spans 112 to 136. Row 17's centre is at 62 + 476 + 12 = 550, past the view's end at
    /// 510. The gap case presses at 88, between row 0's end at 86 and row 1's start at 90.
    /// </summary>
    public static TheoryData<string, float, Vector2, int[]> Presses => new()
    {
        { "a row in view", 0, new Vector2(100, 62 + 5 * Row + 12), [5] },
        { "the row scrolled under the mouse", 100, new Vector2(100, 80), [4] },
        { "a row laid out below the view is clipped", 0, new Vector2(100, 62 + 17 * Row + 12), [] },
        { "the gap between rows", 0, new Vector2(100, 62 + 24 + 2), [] },
        { "the bar beside the rows", 0, new Vector2(306, 100), [] },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_on_a_row_inside_the_view_reaches_that_row_only(string _, float scroll, Vector2 at, int[] expected)
    {
        var (world, list) = Setup(new Vector2(0, scroll));
        using var w = world;
        new ScriptedInput().Click(at, 3).AttachTo(world);
        new HeadlessRunner(world).Run(5);

        // A click scripted for frame 3 is reported on frame 4, when the button is released. An
        // empty expected array demands that no row at all was reported.
        Assert.Equal(expected.Select(s => (4, s)), list.Connected);
    }

    private sealed class Drawn : Behaviour
    {
        public Action Draw = () => { };

        protected override void OnGUI() => Draw();
    }

    /// <summary>
    /// The mouse visits three places in turn, each followed by a turn of a different size, so a
    /// turn that reached the wrong view would show in the totals.
    /// </summary>
    [Fact]
    public void The_wheel_moves_only_the_innermost_view_under_the_mouse()
    {
        using var world = new World("gui-scroll") { RethrowExceptions = true };
        Vector2 outer = default, inner = default, beside = default;
        using (world.Enter())
        {
            new GameObject("hud").AddComponent<Drawn>().Draw = () =>
            {
                GUILayout.BeginArea(new Rect(0, 0, 400, 200));
                GUILayout.BeginHorizontal();
                // The outer view takes the left 200 px and the inner one its top 100 px. Each
                // content holds a 1000 px box, so all three views have room to scroll and none
                // stops a turn at its limit.
                outer = GUILayout.BeginScrollView(outer, GUILayout.Width(200));
                inner = GUILayout.BeginScrollView(inner, GUILayout.Height(100));
                GUILayout.Box("tall", GUILayout.Height(1000));
                GUILayout.EndScrollView();
                GUILayout.Box("tall", GUILayout.Height(1000));
                GUILayout.EndScrollView();
                beside = GUILayout.BeginScrollView(beside);
                GUILayout.Box("tall", GUILayout.Height(1000));
                GUILayout.EndScrollView();
                GUILayout.EndHorizontal();
                GUILayout.EndArea();
            };
        }

        // At (50, 50) the inner and outer views overlap and only the inner moves, by 40. At (50,
        // 150) the mouse is below the inner view, so the outer moves by 80. At (300, 50) it is
        // over the right-hand view, which moves by 120.
        new ScriptedInput().MoveMouse(new Vector2(50, 50), 1).Scroll(new Vector2(0, -1), 3)
            .MoveMouse(new Vector2(50, 150), 4).Scroll(new Vector2(0, -2), 5)
            .MoveMouse(new Vector2(300, 50), 6).Scroll(new Vector2(0, -3), 7).AttachTo(world);
        new HeadlessRunner(world).Run(8);

        Assert.Equal((new Vector2(0, 80), new Vector2(0, 40), new Vector2(0, 120)), (outer, inner, beside));
    }

    [Fact]
    public void A_fixed_rect_view_places_its_calls_in_content_coordinates()
    {
        using var world = new World("gui-scroll") { RethrowExceptions = true };
        // Starts beyond the end on purpose: content of 400 in a view of 100 allows at most 300,
        // which the vector must settle to.
        var position = new Vector2(0, 1000);
        var clicks = new List<int>();
        using (world.Enter())
        {
            new GameObject("hud").AddComponent<Drawn>().Draw = () =>
            {
                position = GUI.BeginScrollView(new Rect(10, 10, 100, 100), position, new Rect(0, 0, 100, 400));
                if (GUI.Button(new Rect(0, 350, 100, 20), "deep"))
                {
                    clicks.Add(Time.frameCount);
                }

                GUI.EndScrollView();
                // Drawn after EndScrollView to show that both the scroll offset and the clip are
                // lifted: it must land at (0, 0) with a null clip.
                GUI.Label(new Rect(0, 0, 50, 20), "after");
            };
        }

        // Fully scrolled, the button's content y 350 shows at 10 + 350 - 300.
        new ScriptedInput().Click(new Vector2(50, 70), 3).AttachTo(world);
        new HeadlessRunner(world).Run(4);

        var commands = GuiCommandList.Of(world).Commands;
        Assert.Equal(new Vector2(0, 300), position);
        Assert.Equal((new Rect(10, 60, 100, 20), (Rect?)new Rect(10, 10, 100, 100)), (commands[0].Rect, commands[0].Clip));
        Assert.Equal((new Rect(0, 0, 50, 20), (Rect?)null), (commands[^1].Rect, commands[^1].Clip));
        Assert.Equal([4], clicks);
    }
}
