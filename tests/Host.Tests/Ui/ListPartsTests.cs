using Orv.Host.Ui;

namespace Orv.Host.Tests.Ui;

/// <summary>The pieces the list panels are made of: scrolling that follows the newest row, fitting text, frame times.</summary>
public sealed class ListPartsTests
{
    [Theory]
    // Following: the last rows, whatever was scrolled before.
    [InlineData(100, 10, new int[0], 90, true)]
    // Up by 5 stops following; down past the end follows again.
    [InlineData(100, 10, new[] { -5 }, 85, false)]
    [InlineData(100, 10, new[] { -5, 3 }, 88, false)]
    [InlineData(100, 10, new[] { -5, 50 }, 90, true)]
    // Never above the first row.
    [InlineData(100, 10, new[] { -500 }, 0, false)]
    // Fewer rows than room: from the first, and following.
    [InlineData(4, 10, new[] { -3 }, 0, true)]
    [InlineData(0, 10, new[] { -3 }, 0, true)]
    public void Scrolling_stops_following_above_the_end_and_follows_again_at_it(int total, int rows, int[] scrolls, int first, bool following)
    {
        var list = new ScrollList();
        foreach (var s in scrolls)
        {
            list.Scroll(s, total, rows);
        }

        Assert.Equal((first, following), (list.Window(total, rows).First, list.Following));
    }

    [Fact]
    public void A_scrolled_view_stays_put_as_rows_arrive_and_home_and_end_jump()
    {
        var list = new ScrollList();
        list.Scroll(-20, 100, 10);
        Assert.Equal((70, 10), list.Window(150, 10));

        list.End();
        Assert.Equal((140, 10), list.Window(150, 10));
        list.Home();
        Assert.Equal((0, 10), list.Window(150, 10));
    }

    [Theory]
    // Nothing selected: the newest row.
    [InlineData(-1, -1, 99, 90, true)]
    [InlineData(99, -1, 98, 90, true)]
    // Moving above the view scrolls it up to the selection.
    [InlineData(0, 1, 1, 1, false)]
    [InlineData(5, -1, 4, 4, false)]
    // Kept at the ends.
    [InlineData(99, 1, 99, 90, true)]
    [InlineData(0, -1, 0, 0, false)]
    public void Moving_the_selection_keeps_it_in_view(int selected, int delta, int expected, int first, bool following)
    {
        // Keys differ from positions, as sequence numbers do once old rows are dropped.
        var keys = Enumerable.Range(0, 100).Select(KeyAt).ToList();
        var list = new ScrollList { Selected = selected < 0 ? null : KeyAt(selected) };

        list.MoveSelection(delta, keys, 10);

        Assert.Equal((KeyAt(expected), first, following), (list.Selected, list.Window(keys.Count, 10).First, list.Following));
    }

    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("exactly10!", 10, "exactly10!")]
    [InlineData("a little too long", 10, "a little …")]
    [InlineData("two\nlines\tand a tab", 40, "two lines and a tab")]
    // A surrogate pair is never cut in half.
    [InlineData("abcdefgh\U0001F600z", 10, "abcdefgh…")]
    // Wide characters take two columns.
    [InlineData("[Resource]缓存当前资源加载信息", 16, "[Resource]缓存…")]
    [InlineData("缓存当前", 8, "缓存当前")]
    [InlineData("缓存当前", 7, "缓存当…")]
    public void A_row_is_cut_to_its_columns_on_one_line(string text, int columns, string expected)
    {
        Assert.Equal(expected, TextFit.Truncate(text, columns));
    }

    [Theory]
    [InlineData("abcdefghij", 4, 10, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab\ncdefg", 4, 10, new[] { "ab", "cdef", "g" })]
    [InlineData("abcdefghijkl", 4, 2, new[] { "abcd", "efg…" })]
    [InlineData("", 4, 3, new[] { "" })]
    [InlineData("缓存当前资源", 4, 10, new[] { "缓存", "当前", "资源" })]
    [InlineData("a\U0001F600\U0001F600", 2, 10, new[] { "a", "\U0001F600", "\U0001F600" })]
    public void The_selected_rows_text_is_wrapped_to_its_columns(string text, int columns, int maxLines, string[] expected)
    {
        Assert.Equal(expected, TextFit.Wrap(text, columns, maxLines));
    }

    [Fact]
    public void Frame_stats_average_the_last_frames_and_ignore_nonsense()
    {
        var stats = new FrameStats();
        Assert.Equal((0f, 0f), (stats.Fps, stats.AverageMs));

        for (var i = 0; i < FrameStats.Window; i++)
        {
            stats.Add(1f / 30f);
        }

        stats.Add(float.NaN);
        stats.Add(-1f);
        Assert.Equal(30f, stats.Fps, 2);
        stats.Add(0.1f);
        Assert.Equal(100f, stats.WorstMs, 2);
        Assert.Equal((59f / 30f + 0.1f) / 60f * 1000f, stats.AverageMs, 2);
    }

    private static long KeyAt(int index) => 1000L + index * 10L;
}
