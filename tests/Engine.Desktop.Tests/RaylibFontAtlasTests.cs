/*
 * Checks the glyph bitmaps and the atlas that RaylibFontAtlas makes against the sizes and
 * positions that the engine's Font worked out without Raylib. The first test rasterises sets of
 * characters and compares bitmap sizes. The second fills a font's texture, refreshes the atlas,
 * forces a re-pack and refreshes again, looking at the pixels each time. Refresh has to run after
 * characters are requested, since Cut and AssertInkOnlyInsideGlyphs read the atlas's pixels at the
 * rectangles the font holds at that moment.
 */
using EngineFont = Orv.Engine.Font;

namespace Orv.Engine.Desktop.Tests;

/// <summary>Raylib's rasteriser against the engine's headless layout; needs no window.</summary>
public sealed class RaylibFontAtlasTests
{
    public static TheoryData<string, int, string> Texts => new()
    {
        { "ASCII small", 14, Ascii },
        { "ASCII", 32, Ascii },
        { "ASCII large", 72, Ascii },
        { "Latin accents and Cyrillic", 32, "ÀÉÎõüçßĳŒЖЯж" },
        { "Chinese", 32, Chinese(300) },
        { "Chinese odd size", 27, Chinese(300, 5000) },
        { "full-width punctuation", 32, "，。！？：；「」『』（）" },
    };

    /// <summary>
    /// Code points 33 ('!') to 126 ('~'): the space at 32 is left out.
    /// </summary>
    private static string Ascii => string.Concat(Enumerable.Range(33, 94).Select(i => (char)i));

    [Theory]
    [MemberData(nameof(Texts))]
    public void Raylib_bitmaps_have_exactly_the_sizes_the_engine_laid_out(string name, int pixelHeight, string text)
    {
        _ = name;
        var font = BuiltinFonts.CreateSans(pixelHeight);
        var glyphs = text.Select(c => font.GetGlyph(c)).ToArray();
        Assert.All(glyphs, g => Assert.NotNull(g.Source));

        // Mismatches are gathered instead of asserted one at a time, so a failure lists each glyph
        // that differs.
        var wrong = new List<string>();
        // One Rasterise call takes a single source and size, so glyphs are grouped by both. The
        // Zip below pairs by position and so relies on bitmaps coming back in the order of the
        // code points.
        foreach (var group in glyphs.GroupBy(g => (Source: g.Source!, g.RasterSize)))
        {
            var codepoints = group.Select(g => g.Codepoint).ToArray();
            var bitmaps = RaylibFontAtlas.Rasterise(group.Key.Source, group.Key.RasterSize, codepoints);
            foreach (var (g, b) in group.Zip(bitmaps))
            {
                if ((g.Width, g.Height) != (b.Width, b.Height))
                {
                    wrong.Add($"U+{g.Codepoint:X4}: engine {g.Width}x{g.Height}, Raylib {b.Width}x{b.Height}");
                }
            }
        }

        Assert.Empty(wrong);
    }

    [Fact]
    public void Atlas_pixels_hold_each_glyph_inside_its_rectangle_and_follow_a_re_pack()
    {
        var font = BuiltinFonts.CreateSans();
        font.RequestCharactersInTexture("Ag中文");
        var atlas = new RaylibFontAtlas(font);
        Assert.True(atlas.Refresh());
        // No character was requested since the last call, so there is nothing to redo and Refresh
        // returns false.
        Assert.False(atlas.Refresh());
        var before = Cut(atlas, font.GetGlyph('中'));
        AssertInkOnlyInsideGlyphs(font, atlas);

        // Asks for U+4E64 to U+4FF3, enough to make the texture grow. '中' is U+4E2D, below that
        // range, so its pixels must survive the re-pack from the earlier request.
        font.RequestCharactersInTexture(Chinese(400, 100));

        Assert.True(atlas.Refresh());
        Assert.Equal((1024, 512), (atlas.Width, atlas.Height));
        Assert.Equal((font.material.mainTexture!.width, font.material.mainTexture.height), (atlas.Width, atlas.Height));
        Assert.Equal(before, Cut(atlas, font.GetGlyph('中')));
        AssertInkOnlyInsideGlyphs(font, atlas);
        Assert.Equal(0, atlas.Mismatches);
    }

    private static string Chinese(int count, int skip = 0) =>
        string.Concat(Enumerable.Range(0x4E00 + skip, count).Select(i => (char)i));

    /// <summary>
    /// Copies a glyph's alpha out of the atlas, row by row. A pixel takes two bytes with alpha
    /// second, hence the "* 2 + 1".
    /// </summary>
    private static byte[] Cut(RaylibFontAtlas atlas, FontGlyph g)
    {
        Assert.True(g.InTexture);
        var cut = new byte[g.Width * g.Height];
        for (var row = 0; row < g.Height; row++)
        {
            for (var col = 0; col < g.Width; col++)
            {
                cut[row * g.Width + col] = atlas.Pixels[((g.Y + row) * atlas.Width + g.X + col) * 2 + 1];
            }
        }

        return cut;
    }

    private static void AssertInkOnlyInsideGlyphs(EngineFont font, RaylibFontAtlas atlas)
    {
        var inside = new bool[atlas.Width * atlas.Height];
        var (_, _, _, _, glyphs) = font.SnapshotAtlas();
        foreach (var g in glyphs)
        {
            // Without this an entirely blank atlas would pass the check below, which only looks
            // for ink in the wrong place.
            Assert.True(Cut(atlas, g).Count(a => a > 128) >= 4, $"U+{g.Codepoint:X4} has no ink");
            for (var row = 0; row < g.Height; row++)
            {
                for (var col = 0; col < g.Width; col++)
                {
                    inside[(g.Y + row) * atlas.Width + g.X + col] = true;
                }
            }
        }

        for (var i = 0; i < inside.Length; i++)
        {
            Assert.True(inside[i] || atlas.Pixels[i * 2 + 1] == 0, $"ink outside every glyph at ({i % atlas.Width},{i / atlas.Width})");
        }
    }
}
