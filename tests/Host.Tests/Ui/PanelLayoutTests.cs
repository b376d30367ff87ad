/*
 * Covers where the panels sit, first as plain arithmetic and then in a running host.
 * PanelLayout.Compute turns a window size and the shown flag into three rectangles, and the first
 * tests check those alone. The later ones step a HostHarness, hand the viewport to
 * DesktopRunner.ApplyScreens or script key presses, and compare the drawn GUI commands with the
 * same computed layout. Panel commands are in window coordinates, while the game's start at the
 * viewport's own corner.
 */
using Orv.Engine;
using Orv.Engine.Desktop;
using Orv.Engine.Hosting;
using Orv.Host.Ui;

namespace Orv.Host.Tests.Ui;

/// <summary>The panels dock around the game's viewport; the game's screen is the viewport and nothing of the panels
/// is drawn inside it.</summary>
public sealed class PanelLayoutTests
{
    /// <summary>
    /// Each row lists x, y, width and height for the controls, the side panel and the viewport, in
    /// that order. The widths of a three-column row add up to the window: 300 + 596 + 384 = 1280.
    /// In the 800×600 row the side panel shares the right column with the game: 280 + 520 = 800
    /// across and 360 + 240 = 600 down.
    /// </summary>
    [Theory]
    // A wide window: controls left, traffic and log right, the game between.
    [InlineData(1280, 720, true, 0, 0, 300, 720, 896, 0, 384, 720, 300, 0, 596, 720, false)]
    [InlineData(1024, 600, true, 0, 0, 300, 600, 717, 0, 307, 600, 300, 0, 417, 600, false)]
    // Too narrow for three columns: the side panel goes below the game.
    [InlineData(800, 600, true, 0, 0, 280, 600, 280, 360, 520, 240, 280, 0, 520, 360, true)]
    // Hidden: the game has the whole window.
    [InlineData(1280, 720, false, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1280, 720, false)]
    [InlineData(1024, 600, false, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1024, 600, false)]
    public void Panels_dock_at_the_sides_and_the_game_gets_the_rest(int w, int h, bool shown,
        float cx, float cy, float cw, float ch, float sx, float sy, float sw, float sh, float vx, float vy, float vw, float vh, bool bottom)
    {
        var layout = PanelLayout.Compute(w, h, shown);

        Assert.Equal(new Rect(cx, cy, cw, ch), layout.Controls);
        Assert.Equal(new Rect(sx, sy, sw, sh), layout.Side);
        Assert.Equal(new Rect(vx, vy, vw, vh), layout.Viewport);
        Assert.Equal(bottom, layout.SideAtBottom);
    }

    [Theory]
    [InlineData(320, 240)]
    [InlineData(640, 480)]
    [InlineData(959, 541)]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(5000, 300)]
    public void The_docks_and_the_viewport_tile_the_window_without_overlapping(int w, int h)
    {
        var layout = PanelLayout.Compute(w, h, true);
        Rect[] parts = [layout.Controls, layout.Side, layout.Viewport];

        var window = new Rect(0, 0, w, h);
        // Three checks together prove the tiling: each part lies in the window, the areas add up
        // to the window's area, and no two parts overlap. Dropping one of them would let a gap or
        // an overlap pass.
        Assert.All(parts, r => Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= w && r.yMax <= h, $"{r} leaves {window}"));
        Assert.Equal((double)w * h, parts.Sum(r => (double)r.width * r.height), 3);
        for (var i = 0; i < parts.Length; i++)
        {
            // Starting at i + 1 compares each pair once and never a part with itself.
            for (var j = i + 1; j < parts.Length; j++)
            {
                Assert.False(parts[i].Overlaps(parts[j]), $"{parts[i]} overlaps {parts[j]}");
            }
        }

        Assert.True(layout.Viewport.width >= 1 && layout.Viewport.height >= 1);
    }

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1024, 600, true)]
    [InlineData(800, 600, true)]
    [InlineData(1280, 720, false)]
    public void The_game_sees_the_viewport_as_its_screen_and_the_panels_draw_only_in_their_docks(int w, int h, bool shown)
    {
        using var host = new HostHarness();
        // Set before the first step, so no frame is drawn in the other state.
        host.View.PanelsShown = shown;
        host.Step();

        var view = DesktopRunner.ApplyScreens(host.World, host.Panels, w, h, host.View.Viewport);
        // The new sizes reach the drawn GUI when it is laid out again, so the command lists are
        // read after these steps.
        host.Step(2);

        var layout = PanelLayout.Compute(w, h, shown);
        Assert.Equal(layout.Viewport, new Rect(view.x, view.y, view.width, view.height));
        // Screen reports the size of the world that is entered, here the game's.
        using (host.World.Enter())
        {
            Assert.Equal(((int)layout.Viewport.width, (int)layout.Viewport.height), (Screen.width, Screen.height));
        }

        // The start scene's own GUI is laid out on that screen.
        var screen = new Rect(0, 0, layout.Viewport.width, layout.Viewport.height);
        // An empty list would satisfy the check on every command, so it is ruled out first.
        var game = GuiCommandList.Of(host.World).Commands;
        Assert.NotEmpty(game);
        Assert.All(game, c => Assert.True(Inside(c.Rect, screen), $"game GUI {c.Kind} '{c.Text}' at {c.Rect} leaves {screen}"));

        var panels = GuiCommandList.Of(host.Panels).Commands;
        if (shown)
        {
            Assert.Contains(panels, c => c.Text.StartsWith("Traffic (", StringComparison.Ordinal));
            Assert.All(panels, c => Assert.True(Inside(c.Rect, layout.Controls) || Inside(c.Rect, layout.Side),
                $"panel {c.Kind} '{c.Text}' at {c.Rect} is outside its dock"));
        }
        else
        {
            // Only the way back: a small button in the corner.
            var only = Assert.Single(panels);
            Assert.Equal("panels (F1)", only.Text);
            // Less than one percent of the window: at 1280×720 the button must cover under 9216
            // square pixels.
            Assert.True(only.Rect.width * only.Rect.height < 0.01f * w * h);
        }
    }

    [Fact]
    public void F1_and_the_buttons_hide_and_show_the_panels()
    {
        using var host = new HostHarness();
        host.Step();

        // The key is scheduled for the next frame, counted on the panels' clock because the panels
        // read it. The second step draws the result.
        new ScriptedInput().PressKey(KeyCode.F1, host.Panels.Clock.frameCount + 1).AttachTo(host.Panels);
        host.Step(2);
        Assert.False(host.View.PanelsShown);

        host.ClickPanel("panels (F1)", frames: 2);
        Assert.True(host.View.PanelsShown);

        host.ClickPanel("hide (F1)", frames: 2);
        Assert.False(host.View.PanelsShown);
        // With the panels hidden the viewport is the whole window again.
        Assert.Equal(new Rect(0, 0, Screen.DefaultWidth, Screen.DefaultHeight), host.View.Viewport(Screen.DefaultWidth, Screen.DefaultHeight));
    }

    [Fact]
    public void F3_shows_the_frame_time_overlay_in_the_games_corner_and_F11_asks_for_full_screen_once()
    {
        using var host = new HostHarness();
        host.Step();
        // Both keys go down in frame 2, which falls within the three steps below.
        new ScriptedInput().PressKey(KeyCode.F3, 2).PressKey(KeyCode.F11, 2).AttachTo(host.Panels);
        host.Step(3);

        var viewport = PanelLayout.Compute(Screen.DefaultWidth, Screen.DefaultHeight, true).Viewport;
        var lines = host.PanelLabelsIn(viewport);
        Assert.Equal(3, lines.Count);
        // The harness advances 1/60 s a frame, hence 60.0 and 1000 / 60 = 16.67 ms. The heap size
        // varies between runs, so its line is matched by form.
        Assert.StartsWith("FPS   60.0", lines[0]);
        Assert.StartsWith("frame 16.67 ms", lines[1]);
        Assert.Matches(@"^heap  \d+\.\d MB$", lines[2]);
        // Taking the request also clears it: one key press answers true once and false after that.
        Assert.True(host.View.TakeFullscreenRequest());
        Assert.False(host.View.TakeFullscreenRequest());
    }

    /// <summary>
    /// Edges may touch, and 0.01 px of slack on each side absorbs float rounding.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.01f && inner.yMin >= outer.yMin - 0.01f
        && inner.xMax <= outer.xMax + 0.01f && inner.yMax <= outer.yMax + 0.01f;
}
