/*
 * Feeds small fonts built in memory to the font reader and checks which it refuses and with what
 * message. TinyFont.Build numbers the given outlines from 1, after a glyph 0 of its own, and maps
 * 'A' to glyph 1 and 'B' to glyph 2; the numbers in the expected messages rely on that. One test
 * pairs each refused font with a sound one, and the other checks an accepted font that sits right
 * on the point limit.
 */
using Orv.TestSupport.Fonts;
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Fonts;

/// <summary>Fonts whose outlines would crash the native rasteriser (it recurses into composites and trusts every
/// count) are refused when read, with one clear line, and never reach it.</summary>
public sealed class HostileFontTests : WorldFixture
{
    /// <summary>
    /// In the fourth row neither glyph is too big alone: glyph 2 uses glyph 1 twice, and 2 * 10,000
    /// points exceed 16,384. In the nesting row glyphs 1 to 10 each name the next one, and glyph 11
    /// is the square that ends the chain.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileFonts => new()
    {
        { "a composite naming itself", TinyFont.Build(TinyFont.Composite(1)), "its glyph 1 is made of itself" },
        { "two composites naming each other", TinyFont.Build(TinyFont.Composite(2), TinyFont.Composite(1)), "is made of itself" },
        { "a glyph of 65,534 points", TinyFont.Build(TinyFont.WithPoints(65_534)), "its glyph 1 has 65534 points, over the limit of 16384" },
        { "parts adding up past the limit", TinyFont.Build(TinyFont.WithPoints(10_000), TinyFont.Composite(1, 1)),
            "its glyph 2 has over 16384 points with its parts" },
        { "a composite naming a glyph the font lacks", TinyFont.Build(TinyFont.Composite(7)), "its glyph 1 names glyph 7, which it does not have" },
        { "composites nested 10 deep", TinyFont.Build([.. Enumerable.Range(2, 10).Select(next => TinyFont.Composite(next)), TinyFont.Square()]),
            "its composite glyphs nest deeper than 8" },
        { "points claimed without their data", TinyFont.Build(TinyFont.Square()[..20]), "its glyph 1 runs past its outline" },
    };

    [Theory]
    [MemberData(nameof(HostileFonts))]
    public void A_font_with_a_dangerous_outline_is_refused_with_one_line_and_the_others_go_on(string what, byte[] file, string reason)
    {
        ExpectError(reason);
        var bad = new Font(file) { name = "bad" };
        var good = new Font(TinyFont.Build(TinyFont.Square(), TinyFont.Composite(1))) { name = "good" };
        // The two fonts name each other as fallbacks, so a lookup must also come to an end on a
        // circular chain.
        good.fallbackFonts = [bad];
        bad.fallbackFonts = [good];

        Assert.False(bad.CanBeDrawn, what);
        bad.RequestCharactersInTexture("AB");
        good.RequestCharactersInTexture("AB");

        var error = Assert.Single(Log.Lines(LogType.Error));
        Assert.StartsWith("Font \"bad\" cannot be drawn: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.True(good.CanBeDrawn);
        Assert.All("AB", c => Assert.True(good.GetGlyph(c).Width > 0, $"{c} of the good font"));
        // A refused font still answers through its fallback: its characters come from the good
        // font.
        Assert.All("AB", c => Assert.Same(good, bad.GetGlyph(c).Source));
    }

    [Fact]
    public void A_composite_of_simple_glyphs_is_a_sound_font()
    {
        // 16,384 points are exactly the limit and still pass. Three outlines and glyph 0 make the
        // count of 4.
        var face = FontFace.Open(TinyFont.Build(TinyFont.Square(), TinyFont.Composite(1, 1), TinyFont.WithPoints(16_384)));

        Assert.Equal(4, face.GlyphCount);
        Assert.Equal(2, face.FindGlyph('B'));
    }
}
