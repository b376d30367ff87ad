/*
 * Tests the filter as plain data and the panel through a HostHarness. The harness tests share one
 * pattern: WithTraffic builds a session with some entries, scripted input is set for a coming
 * frame of the panels' clock, Step runs the frames, and the result is read from the draw commands
 * of the last frame. Drawn rows carry only text, so the helpers at the end tell labels apart by
 * place, font size and height, and match them back to entries. Input must be attached before the
 * Step that is to see it.
 */
using Orv.Engine;
using Orv.Engine.Hosting;
using Orv.Host.Traffic;
using Orv.Host.Ui;

namespace Orv.Host.Tests.Traffic;

/// <summary>The traffic tab: filters, selection with its full text, copying, and keeping the newest row in view.</summary>
public sealed class TrafficPanelTests
{
    /// <summary>
    /// The helpers look for labels inside this rectangle, so it holds only while the harness draws
    /// at the default screen size with the panels shown.
    /// </summary>
    private static readonly Rect Side = PanelLayout.Compute(Screen.DefaultWidth, Screen.DefaultHeight, true).Side;

    /// <summary>
    /// The payload is the same for each entry, so a filter test can tell entries apart only by
    /// direction and state.
    /// </summary>
    private static TrafficEntry Entry(long seq, TrafficDirection dir, string state) =>
        new(seq, (int)seq, dir, HostCall.GameCommand, seq, state, "{}");

    private static readonly TrafficEntry[] Sample =
    [
        Entry(1, TrafficDirection.Out, "m2as-orv-mg-sdk-game-object-ready"),
        Entry(2, TrafficDirection.In, "a2ms-notify-load-game"),
        Entry(3, TrafficDirection.Out, "m2as-login"),
        Entry(4, TrafficDirection.In, "m2as-login"),
        Entry(5, TrafficDirection.Game, "login"),
        Entry(6, TrafficDirection.Out, "M2AS-LOGIN-EXPIRED"),
    ];

    /// <summary>
    /// Both conditions must hold: "game" with "ready" gives nothing, because the one state
    /// containing "ready" belongs to an outgoing entry. An empty text matches each state.
    /// </summary>
    [Theory]
    [InlineData("all", "", new long[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData("out", "", new long[] { 1, 3, 6 })]
    [InlineData("in", "", new long[] { 2, 4 })]
    [InlineData("game", "", new long[] { 5 })]
    // State text matches anywhere in the state, ignoring case.
    [InlineData("all", "login", new long[] { 3, 4, 5, 6 })]
    [InlineData("out", "Login", new long[] { 3, 6 })]
    [InlineData("all", "notify-load", new long[] { 2 })]
    [InlineData("game", "ready", new long[] { })]
    public void The_filter_keeps_rows_of_its_direction_whose_state_contains_the_text(string dir, string text, long[] expected)
    {
        var direction = TrafficFilter.Directions.Single(d => TrafficFilter.NameOf(d) == dir);

        Assert.Equal(expected, new TrafficFilter(direction, text).Apply(Sample).Select(e => e.Seq));
    }

    [Fact]
    public void The_direction_button_steps_through_all_directions_and_back()
    {
        var names = new List<string>();
        var filter = new TrafficFilter();
        // There are four directions, so the fifth reading must show the first again.
        for (var i = 0; i < 5; i++)
        {
            names.Add(TrafficFilter.NameOf(filter.Direction));
            filter = filter.NextDirection();
        }

        Assert.Equal(["all", "in", "out", "game", "all"], names);
    }

    [Fact]
    public void Typing_a_state_filter_shows_only_matching_rows_and_the_shortcut_letters_do_not_fire()
    {
        using var host = WithTraffic();
        // Loading the game has already sent app commands, so the test compares counts before and
        // after instead of expecting zero.
        var before = host.Calls(HostCall.AppCommand).Count();

        host.ClickPanel("state filter…", frames: 2);
        // "d" and "p" are the destroy and pause keys; typed into the field they are only text.
        new ScriptedInput().Type("login", host.Panels.Clock.frameCount + 1).PressKey(KeyCode.D, host.Panels.Clock.frameCount + 1).AttachTo(host.Panels);
        host.Step(2);
        new ScriptedInput().PressKey(KeyCode.Return, host.Panels.Clock.frameCount + 1).Type("\n", host.Panels.Clock.frameCount + 1).AttachTo(host.Panels);
        host.Step(2);

        var rows = RowLabels(host);
        // Assert.All passes on an empty list, so this check is needed to show that rows were drawn
        // at all.
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.Contains("login", r, StringComparison.OrdinalIgnoreCase));
        Assert.Equal(before, host.Calls(HostCall.AppCommand).Count());
        Assert.False(host.View.Typing);
    }

    [Fact]
    public void A_clicked_row_is_selected_its_full_payload_shows_below_and_copy_puts_its_line_on_the_clipboard()
    {
        using var host = WithTraffic();
        var panel = TrafficOf(host);
        // The marker "-end" sits behind 400 characters, so it can be seen only where the text is
        // shown whole.
        var longData = "{\"blob\":\"" + new string('x', 400) + "-end\"}";
        host.Session.SendAppCommand("a2ms-long-payload", longData);
        host.Step(3);

        // The row is cut to the panel's width...
        var rowIndex = RowLabels(host).FindIndex(r => r.Contains("a2ms-long-payload", StringComparison.Ordinal));
        Assert.True(rowIndex >= 0);
        // The text as drawn, already cut, is kept because it is the key by which the label's
        // rectangle is found below.
        var row = RowLabels(host)[rowIndex];
        Assert.EndsWith("…", row);
        Assert.DoesNotContain("-end", row);

        var label = GuiCommandList.Of(host.Panels).Commands.First(c => c.Kind == GuiCommandKind.Label && c.Text == row);
        host.ClickPanelAt(label.Rect.center, frames: 2);

        // ...and the selected row's whole text is wrapped into the details box.
        Assert.Equal("a2ms-long-payload", panel.Selected?.State);
        var details = DetailLines(host);
        Assert.True(details.Count > 2);
        Assert.Contains("-end", string.Concat(details));
        // Joining the wrapped lines without a separator must give the row's text back, so wrapping
        // may neither drop nor add a character.
        Assert.Equal(TrafficRow.Text(panel.Selected!), string.Concat(details));

        host.ClickPanel("Copy", frames: 2);
        Assert.Equal([panel.Selected!.ToLine()], host.Copied);

        // Control is held for two frames and C goes down in the second, so the modifier is already
        // down when the shortcut is read.
        new ScriptedInput().PressKey(KeyCode.LeftControl, host.Panels.Clock.frameCount + 1, 2)
            .PressKey(KeyCode.C, host.Panels.Clock.frameCount + 2).AttachTo(host.Panels);
        host.Step(3);
        Assert.Equal(2, host.Copied.Count);
    }

    [Fact]
    public void The_newest_row_stays_in_view_until_the_user_scrolls_up_and_comes_back_at_the_end()
    {
        using var host = WithTraffic();
        for (var i = 0; i < 80; i++)
        {
            // Eighty rows are more than the list can show, so following and scrolling make a
            // visible difference.
            host.Session.SendAppCommand("a2ms-row-" + i, "{}");
        }

        host.Step(3);
        Assert.Contains("a2ms-row-79", RowLabels(host)[^1]);

        // The wheel over the list scrolls it up; new rows then stay out of view.
        Wheel(host, new Vector2(Side.center.x, Side.center.y), 2f);
        Assert.False(TrafficOf(host).List.Following);
        // Sent while the list is scrolled up, this entry must not pull the view back down.
        host.Session.SendAppCommand("a2ms-newest", "{}");
        host.Step(3);
        Assert.DoesNotContain(RowLabels(host), r => r.Contains("a2ms-newest", StringComparison.Ordinal));

        // Page down and End bring the newest row back, and it follows again.
        new ScriptedInput().PressKey(KeyCode.End, host.Panels.Clock.frameCount + 1).AttachTo(host.Panels);
        host.Step(2);
        Assert.True(TrafficOf(host).List.Following);
        host.Session.SendAppCommand("a2ms-after-end", "{}");
        host.Step(3);
        Assert.Contains("a2ms-after-end", RowLabels(host)[^1]);

        // The wheel outside the list does nothing.
        Wheel(host, new Vector2(10f, 10f), 2f);
        Assert.True(TrafficOf(host).List.Following);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_and_page_keys_scroll()
    {
        using var host = WithTraffic();
        for (var i = 0; i < 60; i++)
        {
            host.Session.SendAppCommand("a2ms-row-" + i, "{}");
        }

        host.Step(3);
        var panel = TrafficOf(host);
        // Nothing is selected yet, so the first Up only provides a starting point. The checks
        // after it are relative to that entry's sequence number.
        Press(host, KeyCode.UpArrow);
        var newest = panel.Selected!;
        Press(host, KeyCode.UpArrow);
        // The list is unfiltered, so neighbouring rows differ by exactly one in Seq.
        Assert.Equal(newest.Seq - 1, panel.Selected!.Seq);
        Press(host, KeyCode.DownArrow);
        Assert.Equal(newest.Seq, panel.Selected!.Seq);

        Press(host, KeyCode.PageUp);
        Assert.False(panel.List.Following);
        Press(host, KeyCode.Home);
        // Home must bring the oldest entry of the session to the top row; Page Down must then move
        // it off again.
        Assert.Equal(host.Session.Traffic[0].Seq, RowSeqs(host, panel)[0]);
        Press(host, KeyCode.PageDown);
        Assert.NotEqual(host.Session.Traffic[0].Seq, RowSeqs(host, panel)[0]);
    }

    // A harness whose traffic holds the ready notification, a load and a login round trip.
    private static HostHarness WithTraffic()
    {
        // The caller owns the harness and disposes it. The request is only queued here, and the
        // four frames below let it go out and be answered.
        var host = new HostHarness();
        host.LoadGame();
        host.Session.EnqueueGameRequest(GameRequest.Parse("login", out _)!);
        host.Step(4);
        return host;
    }

    /// <summary>
    /// Searches the objects of the panels' world for the one with a SidePanel; First throws if
    /// there is none.
    /// </summary>
    private static TrafficPanel TrafficOf(HostHarness host) => host.Panels.GameObjects
        .Select(g => g.GetComponent<SidePanel>()).First(p => p != null)!.Traffic!;

    /// <summary>
    /// The key goes down in the next frame, and the second step draws a frame after it, so callers
    /// can read the updated rows at once.
    /// </summary>
    private static void Press(HostHarness host, KeyCode key)
    {
        new ScriptedInput().PressKey(key, host.Panels.Clock.frameCount + 1).AttachTo(host.Panels);
        host.Step(2);
    }

    /// <summary>
    /// The mouse is moved for the same frame that receives the scroll, since the position decides
    /// whether the list reacts. Positive notches scroll towards older rows.
    /// </summary>
    private static void Wheel(HostHarness host, Vector2 at, float notches)
    {
        new ScriptedInput().MoveMouse(at, host.Panels.Clock.frameCount + 1).AttachTo(host.Panels);
        InputState.Of(host.Panels).AddScroll(new Vector2(0f, notches));
        host.Step(2);
    }

    // The list's rows: labels in the side panel drawn in a row style, between the header and the details box.
    private static List<string> RowLabels(HostHarness host) => [.. GuiCommandList.Of(host.Panels).Commands
        .Where(c => c.Kind == GuiCommandKind.Label && Side.Contains(c.Rect.center) && c.FontSize == PanelStyles.ListFontSize
            && c.Rect.height == PanelStyles.LineHeight)
        .Select(c => c.Text)];

    /// <summary>
    /// Finds the entry behind each drawn row: the ellipsis is stripped from the label, and the
    /// first entry whose row text starts with the rest is taken. Where several entries share that
    /// beginning, the earliest in the session wins.
    /// </summary>
    private static List<long> RowSeqs(HostHarness host, TrafficPanel panel)
    {
        var rows = RowLabels(host);
        return [.. rows.Select(text => host.Session.Traffic.First(e => TextFit.Truncate(TrafficRow.Text(e), 1000).StartsWith(text.TrimEnd('…'), StringComparison.Ordinal)).Seq)];
    }

    /// <summary>
    /// Same search as RowLabels, but with the detail font size and line height, which keep the
    /// wrapped lines apart from the list's rows.
    /// </summary>
    private static List<string> DetailLines(HostHarness host) => [.. GuiCommandList.Of(host.Panels).Commands
        .Where(c => c.Kind == GuiCommandKind.Label && Side.Contains(c.Rect.center) && c.FontSize == PanelStyles.Detail.fontSize
            && c.Rect.height == DetailBox.LineHeight)
        .Select(c => c.Text)];
}
