/*
 * Measures the text the host and the sample game draw, at several window sizes, against the boxes
 * it is drawn in. Each test makes a folder of games, opens a harness on it at the given size,
 * brings the panels into a crowded state and reads the GUI commands of the last frame. Layout and
 * measurement have to use the same font, so Open and AssertFits make the same choice by whether
 * the window's font file exists. Panel rectangles are in window coordinates and the game's are
 * relative to the viewport.
 */
using Orv.Engine;
using Orv.Host.Tests.Games;
using Orv.Engine.Hosting;
using Orv.TestSupport.Files;
using Orv.Engine.Desktop;
using Orv.Host.Modes;
using Orv.Host.Ui;

namespace Orv.Host.Tests.Ui;

/// <summary>At every window size from 800×600 to 1920×1080 no text of the host's panels, its banners or the sample
/// game's HUD is wider than its box, measured in the window's own font; the HUD stays in the game's view, clear of
/// the frame-time box.</summary>
public sealed class PanelTextFitTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void With_the_sample_game_and_the_frame_times_every_text_fits(int w, int h)
    {
        using var games = GamesFolder();
        using var host = Open(games.Path, w, h);
        host.Session.LoadGame(SampleGameTests.HelloGame);
        // Longer than a row of the log tab, so the row fits only if the panel cuts it.
        Debug.LogError("an error with a long text that the log tab shows in its row, cut to its width in the panel");
        Debug.LogWarning("a warning");
        host.View.OverlayShown = true;
        host.Step(10);
        // Proves that the sample game is running. Without it the checks below could pass on the
        // start scene's text.
        Assert.NotNull(host.Find("HelloGame Box"));
        var layout = PanelLayout.Compute(w, h, true);

        var panels = Texts(host.Panels);
        Assert.Contains(panels, c => c.Text.StartsWith("FPS", StringComparison.Ordinal));
        AssertFits(panels, new Rect(0, 0, w, h));
        // The viewport is allowed as well, because the frame times are drawn by the panels over
        // the game.
        Assert.All(panels, c => Assert.True(Inside(c.Rect, layout.Controls) || Inside(c.Rect, layout.Side) || Inside(c.Rect, layout.Viewport),
            $"'{c.Text}' at {c.Rect} is in no dock"));

        var game = Texts(host.World);
        var hud = Assert.Single(game, c => c.Kind == GuiCommandKind.Box && c.Text.StartsWith("HelloGame", StringComparison.Ordinal));
        // The game's commands start at the viewport's corner, so the limit is a rectangle of the
        // viewport's size at 0, 0.
        AssertFits(game, new Rect(0, 0, layout.Viewport.width, layout.Viewport.height));
        var frameBox = FrameTimeBox(host, layout.Viewport);
        Assert.False(hud.Rect.Overlaps(frameBox), $"the HUD {hud.Rect} runs under the frame times {frameBox}");
        Assert.Contains(game, c => c.Text == "scene: bundle arena");
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void With_a_failed_load_and_many_games_every_text_fits(int w, int h)
    {
        using var games = GamesFolder();
        using var host = Open(games.Path, w, h);
        // The folder does not exist, so the load fails, and its long name forces the banner to
        // wrap.
        host.Session.LoadGame(Path.Combine(games.Path, "a-folder-that-is-not-there-with-a-name-long-enough-to-wrap-over-lines"));
        host.Step(4);
        var layout = PanelLayout.Compute(w, h, true);

        var panels = Texts(host.Panels);
        AssertFits(panels, new Rect(0, 0, w, h));
        // The frame times are not switched on here, so the panel texts inside the viewport are the
        // banner's. More than one is expected: what failed, and why.
        var banner = panels.Where(c => Inside(c.Rect, layout.Viewport)).ToList();
        Assert.True(banner.Count > 1, string.Join(" | ", panels.Select(c => c.Text)));
        Assert.Contains(banner, c => c.Text.StartsWith("game 1 did not load (a-folder", StringComparison.Ordinal));
        Assert.Contains(banner, c => c.Text.StartsWith("folder not found: ", StringComparison.Ordinal));

        // More folders than rows: the list scrolls and ends above the next heading.
        var rows = panels.Where(c => c.Kind == GuiCommandKind.Button && c.Text.Contains("Load ", StringComparison.Ordinal)).ToList();
        // Seven folders exist, so a full list has to be limited to GamesShown rows. The lower
        // bound of 2 keeps the list from shrinking to a single row in a low window.
        Assert.InRange(rows.Count, 2, HostPanel.GamesShown);
        Assert.Contains(panels, c => c.Text == "▼");
        var heading = Assert.Single(panels, c => c.Text == "App to game");
        Assert.All(rows, r => Assert.True(r.Rect.yMax <= heading.Rect.y));
        // The folder's path is longer than its label and keeps its end, so the last 24 characters
        // are compared.
        Assert.Contains(panels, c => c.Kind == GuiCommandKind.Label && c.Text.EndsWith(games.Path[^24..], StringComparison.Ordinal));
    }

    [Fact]
    public void The_wheel_over_the_games_list_scrolls_it()
    {
        using var games = GamesFolder();
        using var host = Open(games.Path, 1280, 720);
        var first = FirstGame(host);

        // Pointer and wheel are scheduled for the same frame, with the pointer over the first row,
        // so that the wheel turn goes to the list.
        new ScriptedInput().MoveMouse(host.PanelButton(first).Rect.center, host.Panels.Clock.frameCount + 1)
            .Scroll(new Vector2(0f, -2f), host.Panels.Clock.frameCount + 1).AttachTo(host.Panels);
        host.Step(2);

        // A scroll of -2 brings game-03 to the top, and one click on ▲ goes back a single row to
        // game-02.
        Assert.Equal("Load game-03", FirstGame(host));
        host.ClickPanel("▲", frames: 3);
        Assert.Equal("Load game-02", FirstGame(host));
    }

    /// <summary>
    /// The first button in drawing order is the top row. Leading '&gt;' and spaces are stripped, so
    /// a marked row compares like an unmarked one.
    /// </summary>
    private static string FirstGame(HostHarness host) => GuiCommandList.Of(host.Panels).Commands
        .First(c => c.Kind == GuiCommandKind.Button && c.Text.Contains("Load ", StringComparison.Ordinal)).Text.TrimStart('>', ' ');

    // Seven game folders, two with names longer than any panel.
    private static TempFolder GamesFolder()
    {
        // The caller owns the folder and disposes it. Two-digit numbers keep the names in order,
        // and the "zz" prefix sorts the long names last.
        var dir = new TempFolder();
        for (var i = 1; i <= 5; i++)
        {
            Directory.CreateDirectory(Path.Combine(dir.Path, $"game-{i:00}"));
        }

        Directory.CreateDirectory(Path.Combine(dir.Path, "zz-a-game-folder-with-a-very-long-name-indeed"));
        Directory.CreateDirectory(Path.Combine(dir.Path, "zz-another-game-folder-with-a-very-long-name"));
        return dir;
    }

    private static HostHarness Open(string games, int w, int h)
    {
        var host = new HostHarness(new HostSettings { BaseDirectory = games, GamesFolder = "." });
        // The font is set on both worlds before the first step, so that no frame is laid out with
        // another one. When the file is missing the lists keep their own layout font.
        if (File.Exists(WindowMode.MonospaceFont))
        {
            // Measured in the font the window draws the panels and the game's GUI in.
            var font = Font.LoadFromFile(WindowMode.MonospaceFont);
            GuiCommandList.Of(host.World).LayoutFont = font;
            GuiCommandList.Of(host.Panels).LayoutFont = font;
        }

        host.Step();
        // The first step runs at the default size. The window size is applied after it, and two
        // more steps lay everything out again.
        DesktopRunner.ApplyScreens(host.World, host.Panels, w, h, host.View.Viewport);
        host.Step(2);
        return host;
    }

    private static Rect FrameTimeBox(HostHarness host, Rect viewport)
    {
        var first = GuiCommandList.Of(host.Panels).Commands.First(c => c.Text.StartsWith("FPS", StringComparison.Ordinal));
        // Several filled rectangles can lie behind the FPS line, and the last one drawn is the
        // nearest to the text.
        var box = GuiCommandList.Of(host.Panels).Commands.Last(c => c.Kind == GuiCommandKind.Rect && c.Rect.Contains(first.Rect.center));
        // Moved into the game's coordinates, so it can be compared with the HUD. With the viewport
        // at x = 300, a box at window x = 310 becomes 10.
        return new Rect(box.Rect.x - viewport.x, box.Rect.y - viewport.y, box.Rect.width, box.Rect.height);
    }

    /// <summary>
    /// The "or" joins the three kinds inside one "is" pattern, so the length test applies to each
    /// of them. Commands without text are left out because they have nothing to measure.
    /// </summary>
    private static List<GuiCommand> Texts(World world) =>
        [.. GuiCommandList.Of(world).Commands.Where(c => c.Text.Length > 0 && c.Kind is GuiCommandKind.Label or GuiCommandKind.Button or GuiCommandKind.Box)];

    private static void AssertFits(IEnumerable<GuiCommand> commands, Rect screen)
    {
        // Has to follow the same condition as Open, or texts would be measured in another font
        // than they were laid out in.
        var font = File.Exists(WindowMode.MonospaceFont) ? Font.LoadFromFile(WindowMode.MonospaceFont) : BuiltinFonts.CreateSans();
        Assert.All(commands, c =>
        {
            var size = font.MeasureText(c.Text, c.FontSize);
            var pad = c.Kind == GuiCommandKind.Label ? GUI.LabelPadding : GUI.ControlPadding;
            // Padding counts on both sides. With a padding of 4, a text 90 px wide needs 98 px and
            // passes in a box of 97.5, thanks to the half pixel allowed for rounding.
            Assert.True(size.x + 2f * pad <= c.Rect.width + 0.5f, $"'{c.Text}' needs {size.x + 2f * pad:F1} px, has {c.Rect.width:F1}");
            // Height is compared with the font size alone, with one pixel of slack.
            Assert.True(c.FontSize <= c.Rect.height + 1f, $"'{c.Text}' is {c.FontSize} px high in {c.Rect.height:F1}");
            Assert.True(Inside(c.Rect, screen), $"'{c.Text}' at {c.Rect} leaves {screen}");
        });
    }

    /// <summary>
    /// Edges may touch, with 0.01 px of slack for float rounding.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.01f && inner.yMin >= outer.yMin - 0.01f
        && inner.xMax <= outer.xMax + 0.01f && inner.yMax <= outer.yMax + 0.01f;
}
