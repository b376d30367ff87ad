namespace Orv.Engine.Tests.Fonts;

/// <summary>Texts for font tests.</summary>
internal static class FontSamples
{
    /// <summary>Printable ASCII, space included.</summary>
    public static readonly string Ascii = string.Concat(Enumerable.Range(32, 95).Select(i => (char)i));

    /// <summary><paramref name="count"/> distinct common Chinese characters, from <paramref name="skip"/> on
    /// (all in the shipped Chinese font).</summary>
    public static string Chinese(int count, int skip = 0) =>
        string.Concat(Enumerable.Range(0x4E00 + skip, count).Select(i => (char)i));

    /// <summary>Fails when two glyph rectangles (with their padding) overlap or one leaves the atlas.</summary>
    public static void AssertLayoutSound(Font font)
    {
        var (_, width, height, _, glyphs) = font.SnapshotAtlas();
        var p = FontAtlas.Padding;
        foreach (var g in glyphs)
        {
            Assert.True(g.X - p >= 0 && g.Y - p >= 0 && g.X + g.Width + p <= width && g.Y + g.Height + p <= height,
                $"glyph U+{g.Codepoint:X4} at ({g.X},{g.Y}) {g.Width}x{g.Height} leaves the {width}x{height} atlas");
        }

        var sorted = glyphs.OrderBy(g => g.Y).ToArray();
        for (var i = 0; i < sorted.Length; i++)
        {
            var a = sorted[i];
            for (var j = i + 1; j < sorted.Length && sorted[j].Y - p < a.Y + a.Height + p; j++)
            {
                var b = sorted[j];
                var apart = a.X + a.Width + p <= b.X - p || b.X + b.Width + p <= a.X - p
                    || a.Y + a.Height + p <= b.Y - p || b.Y + b.Height + p <= a.Y - p;
                Assert.True(apart, $"glyphs U+{a.Codepoint:X4} and U+{b.Codepoint:X4} overlap");
            }
        }
    }
}
