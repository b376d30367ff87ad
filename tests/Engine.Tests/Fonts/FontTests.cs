/*
 * Checks which font supplies each character, how glyphs are measured, and what happens when a
 * fallback or the font itself is unusable. The fonts come from BuiltinFonts: Latin and Chinese
 * alone, or Sans, which chains them. Lookups remember their results, so several tests ask once,
 * change or destroy a fallback, and ask again. The atlas version serves as a witness that nothing
 * was rasterised. No world is stepped here: Object.Destroy shows its effect on these fonts at
 * once.
 */
namespace Orv.Engine.Tests.Fonts;

/// <summary>A dynamic font's glyphs: the fallback chain, metrics, and fonts that cannot be drawn.</summary>
public sealed class FontTests
{
    /// <summary>
    /// Each row holds a label for the test list, the character, and the name of the font expected
    /// to supply it; null means that no font of the chain has it.
    /// </summary>
    public static TheoryData<string, char, string?> Sources => new()
    {
        { "Latin letter", 'A', BuiltinFonts.LatinName },
        { "digit", '7', BuiltinFonts.LatinName },
        { "Cyrillic", 'Ж', BuiltinFonts.LatinName },
        { "Chinese", '中', BuiltinFonts.ChineseName },
        { "full-width comma", '，', BuiltinFonts.ChineseName },
        { "kana", 'の', BuiltinFonts.ChineseName },
        { "in neither font", '\uE000', null },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Each_character_comes_from_the_first_font_of_the_chain_that_has_it(string name, char c, string? source)
    {
        _ = name;
        var font = BuiltinFonts.CreateSans();

        var glyph = font.GetGlyph(c);

        Assert.Equal(source, glyph.Source?.name);
        Assert.Equal(source != null, font.HasCharacter(c));
    }

    [Fact]
    public void The_shipped_fonts_need_each_other_for_mixed_text()
    {
        Assert.False(BuiltinFonts.CreateLatin().HasCharacter('中'));
        Assert.False(BuiltinFonts.CreateChinese().HasCharacter('A'));
    }

    [Fact]
    public void Fallback_glyphs_share_the_primary_baseline_and_scale_with_the_pixel_height()
    {
        var small = BuiltinFonts.CreateSans(16);
        var large = BuiltinFonts.CreateSans(64);

        // 'H' and '中' both stand on the baseline: their bottoms are within two pixels at 32 px.
        var font = BuiltinFonts.CreateSans();
        var h = font.GetGlyph('H');
        var zh = font.GetGlyph('中');
        // OffsetY + Height is a glyph's bottom edge, so the difference compares where the two
        // glyphs end and not how tall they are.
        Assert.InRange(zh.OffsetY + zh.Height - (h.OffsetY + h.Height), -2, 4);

        // The Chinese font's line is 1.31 em against the Latin font's 1.16: rasterised taller, their ems match.
        Assert.Equal((32, 36), (h.RasterSize, zh.RasterSize));
        // One em of the Latin font at 32 px is 32 / 1.16, about 27.6, and the Chinese glyph
        // advances by that much. Its raster size follows from 32 * 1.31 / 1.16, about 36.
        Assert.InRange(zh.Advance, 27f, 28f);
        // The sizes differ by a factor of 4. Widths are checked loosely, since glyph boxes end on
        // whole pixels and rounding weighs heavily at 16 px; advances are held to about one
        // percent.
        Assert.InRange(large.GetGlyph('中').Width / (float)small.GetGlyph('中').Width, 3.4f, 4.6f);
        Assert.InRange(large.GetGlyph('H').Advance / small.GetGlyph('H').Advance, 3.95f, 4.05f);
    }

    [Fact]
    public void MeasureText_adds_advances_and_counts_lines()
    {
        var font = BuiltinFonts.CreateSans();
        var ab = font.GetGlyph('A').Advance + font.GetGlyph('中').Advance;

        var one = font.MeasureText("A中", 16);
        var two = font.MeasureText("A中\nA", 16);

        // Glyph advances are stored at the font's default 32 px, so measuring at 16 halves them.
        Assert.Equal(ab / 2f, one.x, 3);
        Assert.Equal(16f, one.y);
        // The width is that of the widest line, so the shorter second line adds height and nothing
        // else.
        Assert.Equal(one.x, two.x, 3);
        Assert.Equal(32f, two.y);
        Assert.Equal(new Vector2(0f, 0f), font.MeasureText("", 16));
    }

    [Fact]
    public void Changing_the_fallbacks_looks_again_for_characters_no_font_had()
    {
        var font = BuiltinFonts.CreateLatin();
        Assert.False(font.HasCharacter('中'));

        // The font itself and the null are dropped on assignment, which leaves one entry. The
        // assignment must also discard the remembered answer that '中' is missing.
        font.fallbackFonts = [BuiltinFonts.CreateChinese(), font, null!];

        Assert.Single(font.fallbackFonts);
        Assert.True(font.HasCharacter('中'));
    }

    [Fact]
    public void A_line_asked_about_every_frame_follows_changes_of_the_fallbacks()
    {
        var font = BuiltinFonts.CreateLatin();
        var chinese = BuiltinFonts.CreateChinese();
        const string line = "A中";
        var gap = font.MeasureText(line, 32).x;
        // Asking twice gives a remembered result the chance to be used before the fallbacks
        // change.
        Assert.Equal(gap, font.MeasureText(line, 32).x);

        font.fallbackFonts = [chinese];
        font.RequestCharactersInTexture(line);
        var found = font.MeasureText(line, 32).x;
        var version = font.atlasVersion;
        // Everything is in the atlas already, so this repeat must leave the version alone; a new
        // version on each frame would mean needless texture updates.
        font.RequestCharactersInTexture(line);

        // Nothing is assigned to fallbackFonts this time: the font has to notice by itself that a
        // fallback has died.
        Object.Destroy(chinese);
        var again = font.MeasureText(line, 32).x;

        // A character no font has advances by half the pixel height, here 32 / 2 = 16.
        Assert.Equal(font.GetGlyph('A').Advance + 16f, gap, 3);
        Assert.NotEqual(gap, found);
        Assert.Equal(version, font.atlasVersion);
        Assert.Equal(gap, again, 3);
    }

    [Fact]
    public void A_destroyed_fallback_is_skipped_and_a_destroyed_font_requests_nothing()
    {
        var font = BuiltinFonts.CreateSans();
        Object.Destroy(font.fallbackFonts[0]);
        Assert.False(font.HasCharacter('中'));

        Object.Destroy(font);
        font.RequestCharactersInTexture("abc");

        // Zero means that no glyph ever reached the atlas; the HasCharacter question above did not
        // rasterise anything either.
        Assert.Equal(0, font.atlasVersion);
        Assert.True(font.data.IsEmpty);
    }

    /// <summary>
    /// Each row gives a label, the file's bytes and a part of the expected message. The truncated
    /// row keeps a genuine start of the Latin font, so it passes the signature check and fails
    /// later.
    /// </summary>
    public static TheoryData<string, byte[], string> Undrawable => new()
    {
        { "empty", [], "too short" },
        { "collection", [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12], "font collection (.ttc)" },
        { "CFF outlines", [.. "OTTO"u8, 0, 0, 0, 0, 0, 0, 0, 0], "CFF outlines" },
        { "not a font", [.. "PK\u0003\u0004"u8, 1, 2, 3, 4, 5, 6, 7, 8], "not a TrueType file" },
        { "truncated", BuiltinFonts.CreateLatin().data[..4000].ToArray(), "runs past the end" },
    };

    [Theory]
    [MemberData(nameof(Undrawable))]
    public void A_font_that_cannot_be_drawn_logs_one_clear_error_and_draws_nothing(string name, byte[] data, string reason)
    {
        _ = name;
        // Installed before the font is made, so an error is caught whether it is logged on
        // construction or on first use.
        using var log = MemoryLogSink.Install();
        var font = new Font(data) { name = "bad" };

        font.RequestCharactersInTexture("Hello 你好");
        // The second request must stay silent, or text drawn each frame would fill the log.
        font.RequestCharactersInTexture("again");

        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Font \"bad\" cannot be drawn: ", error);
        Assert.Contains(reason, error);
        Assert.False(font.HasCharacter('H'));
        Assert.Equal(0, font.atlasVersion);
        // Even a font that draws nothing gives each character a width of half the font size, so
        // layout can go on.
        Assert.Equal(font.fontSize / 2f, font.GetGlyph('H').Advance);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(Font.MaxFontSize + 1)]
    public void Pixel_heights_outside_the_supported_range_are_refused(int size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BuiltinFonts.CreateSans(size));
    }

    [Fact]
    public void A_font_file_loads_by_path_and_is_named_after_it()
    {
        // The process id keeps test runs in parallel processes from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"orv-font-{Environment.ProcessId}.ttf");
        File.WriteAllBytes(path, BuiltinFonts.CreateLatin().data.ToArray());
        try
        {
            var font = Font.LoadFromFile(path, 20);

            Assert.Equal(Path.GetFileNameWithoutExtension(path), font.name);
            Assert.Equal(20, font.fontSize);
            Assert.True(font.HasCharacter('A'));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
