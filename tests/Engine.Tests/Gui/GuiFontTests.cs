/*
 * Runs a panel without a window and reads the recorded GUI commands to see which font each one
 * carries. The world is entered to create the panel, then the runner plays the frames, and the
 * list read afterwards holds the last frame's commands alone.
 */
using Orv.Engine.Hosting;

namespace Orv.Engine.Tests.Gui;

/// <summary>GUI text with a font of its own.</summary>
public sealed class GuiFontTests
{
    /// <summary>
    /// Covers three cases in drawing order: no style, the style itself, and a copy of the style,
    /// which must carry the font along.
    /// </summary>
    private sealed class Panel : Behaviour
    {
        public GUIStyle? Style;

        protected override void OnGUI()
        {
            GUI.Label(new Rect(0, 0, 200, 20), "Plain");
            GUI.Label(new Rect(0, 20, 200, 20), "得分 Score", Style);
            GUI.Button(new Rect(0, 40, 200, 20), "开始", Style is null ? null : new GUIStyle(Style));
        }
    }

    [Fact]
    public void A_style_font_rides_on_its_commands_and_has_its_characters_before_anything_draws()
    {
        // Lets an exception from OnGUI fail the test and not just end up in a log.
        using var world = new World("gui-font") { RethrowExceptions = true };
        var font = BuiltinFonts.CreateSans(24);
        using (world.Enter())
        {
            new GameObject("panel").AddComponent<Panel>().Style = new GUIStyle { font = font };
        }

        new HeadlessRunner(world).Run(2);

        var commands = GuiCommandList.Of(world).Commands;
        Assert.Equal([null, font, font], commands.Select(c => c.Font));
        Assert.All("得分Score开始", c => Assert.True(font.GetGlyph(c).InTexture));
        // 'P' occurs in the unstyled label alone, so it must not take up room in this font's
        // atlas.
        Assert.False(font.GetGlyph('P').InTexture);
    }

    [Fact]
    public void A_destroyed_style_font_falls_back_to_the_window_font()
    {
        using var world = new World("gui-font") { RethrowExceptions = true };
        var font = BuiltinFonts.CreateSans(24);
        Object.Destroy(font);
        using (world.Enter())
        {
            new GameObject("panel").AddComponent<Panel>().Style = new GUIStyle { font = font };
        }

        new HeadlessRunner(world).Run(1);

        // A null font on a command stands for the window font, so a dead font must not travel with
        // the command.
        Assert.All(GuiCommandList.Of(world).Commands, c => Assert.Null(c.Font));
    }
}
