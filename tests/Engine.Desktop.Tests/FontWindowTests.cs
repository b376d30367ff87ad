/*
 * Checks text drawing by running a small world to its frame limit, loading the screenshot and
 * counting bright pixels in chosen boxes. One test puts Latin and Chinese in a single label and
 * expects ink where each part is measured to land and none around the line. The other gives a
 * label a font file that must be refused, and expects a logged error plus ink from the fallback
 * font. Both need a display and return at once without one.
 */
using Raylib_cs;
using Orv.TestSupport.Fonts;
using Orv.TestSupport.Windows;

namespace Orv.Engine.Desktop.Tests;

using Image = Raylib_cs.Image;

/// <summary>Latin and Chinese text in one GUI line, drawn in a real window and read back from a screenshot.</summary>
public sealed class FontWindowTests
{
    private const string Latin = "Score";
    private const string Chinese = "分数";
    private const string Line = Latin + " " + Chinese + " 120";
    private const int Size = 28;
    private static readonly Rect LabelRect = new(10, 100, 300, 40);

    private sealed class Label : Behaviour
    {
        protected override void OnGUI() => GUI.Label(LabelRect, Line, new GUIStyle { fontSize = Size });
    }

    [Fact]
    public void A_mixed_Latin_and_Chinese_line_draws_both_scripts()
    {
        if (!RaylibWindow.DisplayAvailable)
        {
            return;
        }

        using var world = new World("fonts") { RethrowExceptions = true };
        using (world.Enter())
        {
            new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.black;
            new GameObject("label").AddComponent<Label>();
        }

        using var run = new WindowRun("mixed", 2);
        Assert.Equal(DesktopExitReason.FrameLimitReached, run.Runner.Run(world));

        // Where each part of the line lands, from the same metrics the renderer lays it out with.
        var font = GuiRenderer.CreateGuiFont(null);
        // Text starts 2 pixels inside the label, so x0 is 12. Each further edge comes from
        // measuring a longer prefix of the line; measuring the space along with the Latin part
        // keeps the gap out of both boxes, so ink of one script cannot count for the other.
        var x0 = LabelRect.x + 2;
        var latinEnd = x0 + font.MeasureText(Latin, Size).x;
        var chineseStart = x0 + font.MeasureText(Latin + " ", Size).x;
        var chineseEnd = x0 + font.MeasureText(Latin + " " + Chinese, Size).x;
        var lineEnd = x0 + font.MeasureText(Line, Size).x;
        var top = LabelRect.y + 2;

        var image = Raylib.LoadImage(run.Shot);
        try
        {
            Assert.InRange(Ink(image, x0, latinEnd, top, top + Size), 60, 2000);
            Assert.InRange(Ink(image, chineseStart, chineseEnd, top, top + Size), 60, 2000);
            // Around the line the picture must stay black. With top at 102 and a size of 28, the
            // checks cover rows 0 to 100 and 131 downwards, leaving one row of tolerance above and
            // below the text.
            Assert.Equal(0, Ink(image, lineEnd + 2, WindowRun.Width, 0, WindowRun.Height));
            Assert.Equal(0, Ink(image, 0, WindowRun.Width, 0, top - 1));
            Assert.Equal(0, Ink(image, 0, WindowRun.Width, top + Size + 1, WindowRun.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private sealed class HostileLabel : Behaviour
    {
        public Font? font;

        protected override void OnGUI() => GUI.Label(LabelRect, "ABC", new GUIStyle { fontSize = Size, font = font });
    }

    public static TheoryData<string, byte[]> HostileFonts => new()
    {
        { "a composite naming itself", TinyFont.Build(TinyFont.Composite(1)) },
        { "two composites naming each other", TinyFont.Build(TinyFont.Composite(2), TinyFont.Composite(1)) },
        { "a glyph of 65,534 points", TinyFont.Build(TinyFont.WithPoints(65_534)) },
    };

    // The native rasteriser would recurse until the stack overflows, or read far past the glyph, and take the process.
    [Theory]
    [MemberData(nameof(HostileFonts))]
    public void A_font_the_rasteriser_cannot_survive_never_reaches_it_and_its_text_falls_back(string what, byte[] file)
    {
        if (!RaylibWindow.DisplayAvailable)
        {
            return;
        }

        using var log = MemoryLogSink.Install();
        using var world = new World("hostile-font") { RethrowExceptions = true };
        // The fallback is a Latin font, which is enough because the label draws only "ABC".
        var hostile = new Font(file) { name = "hostile", fallbackFonts = [BuiltinFonts.CreateLatin(Size)] };
        using (world.Enter())
        {
            new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.black;
            new GameObject("label").AddComponent<HostileLabel>().font = hostile;
        }

        using var run = new WindowRun("hostile", 2);
        Assert.Equal(DesktopExitReason.FrameLimitReached, run.Runner.Run(world));

        Assert.Contains(log.Lines(LogType.Error), l => l.StartsWith("Font \"hostile\" cannot be drawn: ", StringComparison.Ordinal));
        var image = Raylib.LoadImage(run.Shot);
        try
        {
            // Ink anywhere in the label shows that the text was still drawn; the case's
            // description is the failure message.
            Assert.True(Ink(image, LabelRect.x, LabelRect.x + LabelRect.width, LabelRect.y, LabelRect.y + LabelRect.height) > 60, what);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Bright pixels (text is white on black) in a box of the screenshot.
    private static int Ink(Image image, float x0, float x1, float y0, float y1)
    {
        var count = 0;
        // Start edges are cut down and end edges rounded up, so partly covered pixels are
        // included: x from 12 to 80.3 reads columns 12 to 80. Clamping to the image keeps the
        // reads within its bounds.
        for (var y = Math.Max(0, (int)y0); y < Math.Min(image.Height, (int)MathF.Ceiling(y1)); y++)
        {
            for (var x = Math.Max(0, (int)x0); x < Math.Min(image.Width, (int)MathF.Ceiling(x1)); x++)
            {
                // Red alone is enough, since white on black has equal channels; the threshold
                // drops faint antialiased edges.
                if (Raylib.GetImageColor(image, x, y).R > 128)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
