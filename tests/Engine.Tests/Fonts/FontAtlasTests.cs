/*
 * Requests characters from dynamic fonts and checks the atlas that results: its size, which glyphs
 * are in the texture, whether earlier glyphs moved and how often Font.textureRebuilt was raised.
 * The constructor hooks Record to that static event, so _rebuilt gets one entry per raise, in
 * order, until Dispose unhooks it. The log sink lives for the same span and serves the test that
 * counts warnings. FontSamples supplies the texts and checks that no padded glyph rectangles
 * overlap or leave the atlas.
 */
namespace Orv.Engine.Tests.Fonts;

/// <summary>The glyph atlas of a dynamic font, headless, over the shipped fonts.</summary>
public sealed class FontAtlasTests : IDisposable
{
    private readonly List<Font> _rebuilt = new();
    private readonly MemoryLogSink _log = MemoryLogSink.Install();

    public FontAtlasTests()
    {
        // The event is static, so a handler left behind would keep this instance reachable and go
        // on recording the fonts of later tests; Dispose must remove it.
        Font.textureRebuilt += Record;
    }

    public void Dispose()
    {
        Font.textureRebuilt -= Record;
        _log.Dispose();
    }

    /// <summary>
    /// Text that fits the 256x256 starting size raises no event. Growth goes to 512x256 before the
    /// height follows, and a single request raises one event however far it grows: 3000 characters
    /// go straight to 2048x2048 with one.
    /// </summary>
    public static TheoryData<string, int, string, int, int, int> Sizes => new()
    {
        // case, pixel height, text, atlas width, height, rebuild events
        { "nothing", 32, "", 256, 256, 0 },
        { "ASCII small", 16, FontSamples.Ascii, 256, 256, 0 },
        { "ASCII", 32, FontSamples.Ascii, 256, 256, 0 },
        { "ASCII large", 64, FontSamples.Ascii, 512, 256, 1 },
        { "60 Chinese", 32, FontSamples.Chinese(60), 256, 256, 0 },
        { "100 Chinese", 32, FontSamples.Chinese(100), 512, 256, 1 },
        { "1000 Chinese", 32, FontSamples.Chinese(1000), 1024, 1024, 1 },
        { "3000 Chinese", 32, FontSamples.Chinese(3000), 2048, 2048, 1 },
        { "mixed line", 32, "Score 分数 12:30 玩家一号 Ready!", 256, 256, 0 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Atlas_size_after_one_request(string name, int pixelHeight, string text, int width, int height, int events)
    {
        _ = name;
        var font = BuiltinFonts.CreateSans(pixelHeight);

        font.RequestCharactersInTexture(text);

        var texture = font.material.mainTexture!;
        Assert.Equal((width, height), (texture.width, texture.height));
        // Counted by reference because the static event reports whichever font was rebuilt, not
        // just this one.
        Assert.Equal(events, _rebuilt.Count(f => ReferenceEquals(f, font)));
        // A space has no pixels and so never gets a place in the texture; it is left out here.
        Assert.All(text.EnumerateRunes().Where(r => r.Value != ' '), r => Assert.True(font.GetGlyph(r.Value).InTexture));
        FontSamples.AssertLayoutSound(font);
    }

    [Fact]
    public void A_text_that_needs_new_glyphs_grows_the_atlas_once_and_raises_the_event_once()
    {
        var font = BuiltinFonts.CreateSans();
        font.RequestCharactersInTexture(FontSamples.Chinese(60));
        var before = font.GetGlyph(0x4E00);
        Assert.Empty(_rebuilt);

        // Characters 60 to 359 are new and the first 60 are repeated, so the request as a whole
        // needs 360 glyphs in the texture.
        font.RequestCharactersInTexture(FontSamples.Chinese(300, skip: 60) + FontSamples.Chinese(60));

        Assert.Equal([font], _rebuilt);
        Assert.Equal((1024, 512), (font.material.mainTexture!.width, font.material.mainTexture.height));
        Assert.All(FontSamples.Chinese(360).EnumerateRunes(), r => Assert.True(font.GetGlyph(r.Value).InTexture));
        // Growing packs the glyphs afresh, so positions read before the event are stale and have
        // to be read again.
        Assert.NotEqual((before.X, before.Y), (font.GetGlyph(0x4E00).X, font.GetGlyph(0x4E00).Y));
        FontSamples.AssertLayoutSound(font);

        // All 360 are already in the texture, so this request must not raise a second event.
        font.RequestCharactersInTexture(FontSamples.Chinese(360));
        Assert.Single(_rebuilt);
    }

    [Fact]
    public void Glyphs_that_fit_go_into_free_space_without_moving_the_others_or_raising_the_event()
    {
        var font = BuiltinFonts.CreateSans();
        font.RequestCharactersInTexture("Hello");
        var h = font.GetGlyph('H');
        var version = font.atlasVersion;

        // Adds 世, 界, W, r and d, since l and o are there from "Hello". The version rises by one
        // for the whole batch, not per glyph, and a later request that adds nothing leaves it
        // alone.
        font.RequestCharactersInTexture("世界 World");

        Assert.Empty(_rebuilt);
        Assert.Equal((h.X, h.Y), (font.GetGlyph('H').X, font.GetGlyph('H').Y));
        Assert.True(font.GetGlyph('世').InTexture);
        Assert.Equal(version + 1, font.atlasVersion);
        font.RequestCharactersInTexture("Hello 世界");
        Assert.Equal(version + 1, font.atlasVersion);
        FontSamples.AssertLayoutSound(font);
    }

    [Fact]
    public void Tall_glyphs_added_after_short_ones_never_grow_into_the_shelf_below()
    {
        // Short letters fill several shelves with room left at their ends; the tall ones that follow fit there
        // by width but not by height.
        var font = BuiltinFonts.CreateSans(90);
        font.RequestCharactersInTexture("acemnorsuvwxz");
        // Glyphs on one shelf share the same Y, so the number of distinct Y values is the number
        // of shelves.
        var shelves = font.SnapshotAtlas().Glyphs.Select(g => g.Y).Distinct().Count();
        font.RequestCharactersInTexture("l|!Hk");

        // Checks the set-up: with a single shelf there would be none below for a tall glyph to run
        // into, and the test would prove nothing.
        Assert.Equal(3, shelves);

        Assert.Empty(_rebuilt);
        Assert.All("acemnorsuvwxzl|!Hk", c => Assert.True(font.GetGlyph(c).InTexture));
        FontSamples.AssertLayoutSound(font);
    }

    [Fact]
    public void A_full_atlas_keeps_the_current_text_drops_the_rest_and_warns_once()
    {
        // At the largest pixel height about 430 Chinese glyphs fill the largest atlas.
        var font = BuiltinFonts.CreateSans(Font.MaxFontSize);
        var first = FontSamples.Chinese(300);
        var second = FontSamples.Chinese(300, skip: 300);
        font.RequestCharactersInTexture(first);
        // Forgets the events raised while the first text grew the atlas, so that the counts below
        // start from zero.
        _rebuilt.Clear();

        // Both texts together need 600 glyphs, more than fit, so the 300 of the current request
        // stay and the earlier 300 are dropped.
        font.RequestCharactersInTexture(second);

        Assert.Equal([font], _rebuilt);
        Assert.Equal((FontAtlas.MaxSize, FontAtlas.MaxSize), (font.material.mainTexture!.width, font.material.mainTexture.height));
        Assert.All(second.EnumerateRunes(), r => Assert.True(font.GetGlyph(r.Value).InTexture));
        Assert.All(first.EnumerateRunes(), r => Assert.False(font.GetGlyph(r.Value).InTexture));
        FontSamples.AssertLayoutSound(font);

        // Swaps the texts once more: this is a second rebuild, but the warning must not be
        // repeated.
        font.RequestCharactersInTexture(first);
        Assert.True(font.GetGlyph(first[0]).InTexture);
        Assert.Equal(2, _rebuilt.Count);
        Assert.Single(_log.Lines(LogType.Warning), w => w.Contains("atlas is full at 4096x4096", StringComparison.Ordinal));
    }

    [Fact]
    public void A_text_larger_than_the_largest_atlas_keeps_what_fits_and_still_measures_every_character()
    {
        var font = BuiltinFonts.CreateSans(Font.MaxFontSize);
        var huge = FontSamples.Chinese(800);

        font.RequestCharactersInTexture(huge);

        var inTexture = huge.Count(c => font.GetGlyph(c).InTexture);
        // The lower bound sits just under the capacity of about 430 glyphs; the upper one demands
        // that at least one of the 800 was left out.
        Assert.InRange(inTexture, 400, 799);
        Assert.All(huge, c => Assert.True(font.GetGlyph(c).Advance > 0f));
        FontSamples.AssertLayoutSound(font);
    }

    [Fact]
    public void Blanks_controls_and_broken_surrogates_take_no_atlas_space()
    {
        var font = BuiltinFonts.CreateSans();

        font.RequestCharactersInTexture(" \t\n\r\uD800x\uDC00");

        var (_, _, _, _, glyphs) = font.SnapshotAtlas();
        // Both lone surrogates turn into U+FFFD and share one glyph, while the space, tab and line
        // breaks add none.
        Assert.Equal(['x', '\uFFFD'], glyphs.Select(g => (char)g.Codepoint).Order());
        Assert.True(font.GetGlyph(' ').Advance > 0f);
        Assert.Equal(0f, font.GetGlyph('\n').Advance);
    }

    private void Record(Font font) => _rebuilt.Add(font);
}
